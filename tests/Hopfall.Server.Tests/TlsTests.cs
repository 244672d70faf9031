/*
 * Runs the game client and the server against each other over TLS. Before each test
 * InitializeAsync makes a self-signed certificate and writes it twice: with its private key for
 * the server, and alone as the file the client can be told to trust. One test sets that trust file
 * and expects login and records to work over HTTPS and then over a TCP branch. The other leaves it
 * unset and expects the client to refuse the connection.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Hopfall.Tests;

/// <summary>The whole login and the records over TLS, HTTPS and TCP, with a certificate made for the test.</summary>
public sealed class TlsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    TestServer server = null!;
    string folder = "";
    string trust = "";

    public async Task InitializeAsync()
    {
        folder = Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects to an IP address, so the address has to stand among the
        // certificate's alternative names for the host check to pass.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // This identifier is the standard one for server authentication; the false marks the
        // extension as not critical.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Valid from a day ago to a day ahead, so a small difference between clocks does not
        // matter.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(folder, "server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pkcs12, "pfx-pass"));
        trust = Path.Combine(folder, "trust.pem");
        // Only the public certificate goes here. Being self-signed, it is its own root, so
        // trusting this one file is enough.
        await File.WriteAllTextAsync(trust, certificate.ExportCertificatePem());
        server = await TestServer.StartAsync(o => { o.CertificateFile = pfx; o.CertificatePassword = "pfx-pass"; o.OperatorKey = "op-key"; }, folder);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void TheGame_LogsInAndRecords_OverHttps_AndOverTlsToATcpBranch()
    {
        Assert.StartsWith("https://127.0.0.1:", server.Server.HttpAddress);
        // GameConfig is static and outlives the test, so the old value is put back in the finally
        // block.
        var before = GameConfig.TlsTrustFile;
        GameConfig.TlsTrustFile = trust;
        try
        {
            foreach (var tcp in new[] { false, true })
            {
                // Changed while the server is running: the second round works only because the
                // server reads this option anew for a client that logs in.
                server.Options.BranchServerAddress = tcp ? server.Server.TcpAddress : "";
                using var world = new GameWorld(1f / 60f);
                GameConfig.TcpTls = tcp;
                GameConfig.HttpIP = server.Server.HttpAddress;
                // Touching Instance starts the game, so the addresses and the TLS switch have to
                // be set before it.
                _ = GameMain.Instance;
                Assert.True(world.StepUntilReal(() => GameMain.Instance.IsLoginComplete), world.LogText);
                Tools.NormalGameRecord("Tls_Check");
                var user = long.Parse(UserDataRoot.Instance.GetUserData().GetUserInfo().UserId!, System.Globalization.CultureInfo.InvariantCulture);
                // The record travels in the background, so the world is stepped until the server's
                // store shows it.
                Assert.True(world.StepUntilReal(() => server.Server.Store.RecordsOf(user).Any(r => r.EventId == "Tls_Check")), world.LogText);
                Assert.Equal("Game_Enter", server.Server.Store.RecordsOf(user)[0].EventId);
                // Shows that the second round really went through the socket and did not pass over
                // HTTPS again.
                if (tcp) Assert.Contains("Socket receive ok", world.LogText);
            }
        }
        finally { GameConfig.TlsTrustFile = before; }
    }

    [Fact]
    public async Task AnUntrustedCertificate_IsRefused_AndTheOperatorsCookieIsSecure()
    {
        using var world = new GameWorld(1f / 60f);
        GameConfig.HttpIP = server.Server.HttpAddress;
        _ = GameMain.Instance;
        Assert.True(world.StepUntilReal(() => world.LogText.Contains("configuration fetch failed (The remote certificate was rejected"), 10), world.LogText);
        Assert.DoesNotContain("主控地址", world.LogText);

        // This client accepts the certificate because the cookie is the subject here. Its own
        // cookie handling is off, and the header is read straight from the answer.
        using var http = new HttpClient(new HttpClientHandler { UseCookies = false, ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        using var answer = await http.GetAsync(server.Server.HttpAddress + "/stats?key=op-key");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Single also demands that exactly one cookie is set. Attribute names may come in either
        // case, hence the lowering.
        Assert.Contains("secure", answer.Headers.GetValues("Set-Cookie").Single().ToLowerInvariant());
    }
}
