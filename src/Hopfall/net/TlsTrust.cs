using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Hopfall;

/// <summary>
/// Which server certificates the game accepts: those the system trusts, and those issued by (or equal to)
/// the certificate in <see cref="GameConfig.TlsTrustFile"/>, for a server with a certificate of its own.
/// </summary>
public static class TlsTrust
{
    static readonly ConcurrentDictionary<string, X509Certificate2?> anchors = new(StringComparer.Ordinal);

    public static bool Validate(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an unknown issuer can be made good; a certificate for another name never is.
        if (certificate == null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        var file = GameConfig.TlsTrustFile;
        if (string.IsNullOrEmpty(file)) return false;
        var anchor = anchors.GetOrAdd(file, Load);
        if (anchor == null) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = new X509Certificate2(certificate);
        return chain.Build(presented);
    }

    static X509Certificate2? Load(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Debug.LogWarning("TLS trust file " + path + " cannot be read: " + e.Message);
            return null;
        }
    }
}
