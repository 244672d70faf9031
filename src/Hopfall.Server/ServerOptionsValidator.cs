/*
 * Checks the settings and gathers the failures in one list, so that an operator sees them together
 * instead of one per start. Validate runs its tests through the local Need and three named
 * variants of it, which add a line to the shared problems list when a test fails. Ensure runs the
 * same checks for a caller that holds the options itself and turns a failed result into an
 * exception.
 */
using System.Net;
using Microsoft.Extensions.Options;

namespace Hopfall.Server;

/// <summary>Settings that would start a broken or open server stop it instead, with a line that names the setting.</summary>
public sealed class ServerOptionsValidator : IValidateOptions<ServerOptions>
{
    public ValidateOptionsResult Validate(string? name, ServerOptions o)
    {
        var problems = new List<string>();
        void Need(bool ok, string problem)
        {
            if (!ok) problems.Add(problem);
        }
        // Masking with the complement of All finds bits outside the known roles: 8 leaves 8 and is
        // refused, while 5 (Config and Branch) leaves 0 and passes.
        Need(o.Roles != ServerRoles.None && (o.Roles & ~ServerRoles.All) == 0, "Roles must name Config, Main, Branch or All");
        Need(IPAddress.TryParse(o.Host, out _), "Host must be an IP address (" + o.Host + ")");
        Need(o.HttpPort is >= 0 and <= 65535, "HttpPort must be 0 to 65535");
        Need(o.TcpPort is >= -1 and <= 65535, "TcpPort must be -1 to 65535");
        // A blank path passes only together with a PostgreSQL connection string, which then names
        // the store.
        Need(o.PostgresConnectionString.Length > 0 || o.DatabasePath.Trim().Length > 0, "DatabasePath must be set without PostgresConnectionString");
        Need(o.MaxMessageBytes is >= 1024 and <= Protocol.Frames.MaxLength, "MaxMessageBytes must be 1024 to " + Protocol.Frames.MaxLength);
        // The tests state what must hold, so NaN, for which these comparisons are false, is
        // reported too. Integer settings widen to double without loss.
        void AboveZero(string setting, double value) => Need(value > 0, setting + " must be above 0");
        void NotNegative(string setting, double value) => Need(value >= 0, setting + " must not be negative");
        void AtLeastOne(string setting, int value) => Need(value >= 1, setting + " must be at least 1");
        AboveZero(nameof(o.FrameTimeoutSeconds), o.FrameTimeoutSeconds);
        AboveZero(nameof(o.IdleTimeoutSeconds), o.IdleTimeoutSeconds);
        AboveZero(nameof(o.HttpHeadersTimeoutSeconds), o.HttpHeadersTimeoutSeconds);
        AboveZero(nameof(o.HttpKeepAliveSeconds), o.HttpKeepAliveSeconds);
        NotNegative(nameof(o.MinRequestBytesPerSecond), o.MinRequestBytesPerSecond);
        NotNegative(nameof(o.TcpGzipMinBytes), o.TcpGzipMinBytes);
        NotNegative(nameof(o.HttpGzipMinBytes), o.HttpGzipMinBytes);
        NotNegative(nameof(o.AddressRequestsPerSecond), o.AddressRequestsPerSecond);
        NotNegative(nameof(o.AccountRequestsPerSecond), o.AccountRequestsPerSecond);
        NotNegative(nameof(o.AddressRegistrationsPerMinute), o.AddressRegistrationsPerMinute);
        AtLeastOne(nameof(o.AddressRequestBurst), o.AddressRequestBurst);
        AtLeastOne(nameof(o.AccountRequestBurst), o.AccountRequestBurst);
        AtLeastOne(nameof(o.AddressRegistrationBurst), o.AddressRegistrationBurst);
        AtLeastOne(nameof(o.MaxTcpConnections), o.MaxTcpConnections);
        AtLeastOne(nameof(o.MaxTcpConnectionsPerAddress), o.MaxTcpConnectionsPerAddress);
        AtLeastOne(nameof(o.MaxHttpConnections), o.MaxHttpConnections);
        AtLeastOne(nameof(o.MaxHttpConnectionsPerAddress), o.MaxHttpConnectionsPerAddress);
        // The upper bound is 8760 hours; infinity fails it, and NaN fails both comparisons.
        Need(o.SessionLifetimeHours > 0 && o.SessionLifetimeHours <= 24 * 365, "SessionLifetimeHours must be above 0 and at most a year");
        Need(o.RecordRetentionDays >= 0, "RecordRetentionDays must not be negative (0 keeps records for good)");
        AboveZero(nameof(o.CleanupMinutes), o.CleanupMinutes);
        NotNegative(nameof(o.AnswerDelaySeconds), o.AnswerDelaySeconds);
        // Only presence is tested here, and File.Exists is also false for a directory.
        Need(o.CertificateFile.Length == 0 || File.Exists(o.CertificateFile), "CertificateFile " + o.CertificateFile + " does not exist");
        Need(o.CertificateKeyFile.Length == 0 || File.Exists(o.CertificateKeyFile), "CertificateKeyFile " + o.CertificateKeyFile + " does not exist");
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }

    /// <summary>Throws with every problem when the settings are not usable.</summary>
    public static void Ensure(ServerOptions options)
    {
        var result = new ServerOptionsValidator().Validate(null, options);
        // The exception carries the whole list, because Validate does not stop at the first
        // problem.
        if (result.Failed) throw new OptionsValidationException(Options.DefaultName, typeof(ServerOptions), result.Failures);
    }
}
