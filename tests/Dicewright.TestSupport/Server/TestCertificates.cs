using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// Self-signed server certificates made at run time for the TLS port (none is ever kept in the
/// repository): the PKCS#12 file a server loads and the PEM certificate a client trusts.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    private TestCertificates(string folder, string pfxPath, string trustPath)
    {
        this.folder = folder;
        this.pfxPath = pfxPath;
        this.trustPath = trustPath;
    }

    public string folder { get; }

    /// <summary>Certificate and key, for the server's Tls:CertificatePath.</summary>
    public string pfxPath { get; }

    /// <summary>The certificate alone, PEM, for a client's trust.</summary>
    public string trustPath { get; }

    /// <summary>A certificate for localhost and 127.0.0.1, valid from yesterday for a month.</summary>
    public static TestCertificates create(string subject = "Dicewright test server")
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-tls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + subject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, critical: true));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var pfx = Path.Combine(folder, "server.pfx");
        var trust = Path.Combine(folder, "server.pem");
        File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pkcs12));
        File.WriteAllText(trust, certificate.ExportCertificatePem());
        return new TestCertificates(folder, pfx, trust);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
