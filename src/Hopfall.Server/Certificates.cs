using System.Security.Cryptography.X509Certificates;

namespace Hopfall.Server;

/// <summary>The certificate the listeners speak TLS with, from the settings.</summary>
public static class Certificates
{
    /// <summary>The certificate with its private key, or none when TLS is off.</summary>
    public static X509Certificate2? Load(ServerOptions options)
    {
        var path = options.CertificateFile;
        if (string.IsNullOrWhiteSpace(path)) return null;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".pfx" or ".p12")
            return X509CertificateLoader.LoadPkcs12FromFile(path, string.IsNullOrEmpty(options.CertificatePassword) ? null : options.CertificatePassword);
        using var pem = X509Certificate2.CreateFromPemFile(path, string.IsNullOrWhiteSpace(options.CertificateKeyFile) ? null : options.CertificateKeyFile);
        // A key read from PEM lives only in memory; some platforms' TLS wants it in a key store form.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }
}
