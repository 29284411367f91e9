using System.Security.Cryptography.X509Certificates;

namespace Dicewright.Server.Hosting;

/// <summary>
/// The TLS port ("GameServer:Tls"): the same frames and requests as the game port inside TLS, so
/// the registration, which carries the new personal key under the shared default key, cannot be
/// read off the wire. Off unless a certificate is configured.
/// </summary>
public sealed class TlsOptions
{
    /// <summary>The certificate: a PKCS#12 file (.pfx, .p12) or a PEM file with <see cref="KeyPath"/>.</summary>
    public string CertificatePath { get; set; } = "";

    /// <summary>The PEM private key of <see cref="CertificatePath"/>; empty when the PEM file holds it too.</summary>
    public string KeyPath { get; set; } = "";

    /// <summary>The password of a PKCS#12 file (never logged).</summary>
    public string Password { get; set; } = "";

    /// <summary>The TLS port: the game port + 2 unless set (a free one with game port 0); 0 picks a free one.</summary>
    public int? Port { get; set; }

    public bool enabled => CertificatePath.Length > 0;

    internal int portFor(int gamePort) => Port ?? (gamePort == 0 ? 0 : gamePort + 2);

    /// <summary>The certificate with its private key, ready for a server handshake.</summary>
    internal X509Certificate2 load()
    {
        var extension = Path.GetExtension(CertificatePath).ToLowerInvariant();
        if (extension is ".pfx" or ".p12")
            return X509CertificateLoader.LoadPkcs12FromFile(CertificatePath, Password.Length == 0 ? null : Password);
        using var pem = X509Certificate2.CreateFromPemFile(CertificatePath, KeyPath.Length == 0 ? null : KeyPath);
        // A key read from PEM lives only in memory; some platforms' TLS wants it as a stored key.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }
}
