using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ninefold.Testing;

/// <summary>
/// A self-signed certificate for "localhost", 127.0.0.1 and ::1, made for one test and saved as a PKCS#12 file in an
/// owner-only temporary folder, with the check a client uses to trust exactly this certificate and no other.
/// </summary>
public sealed class TestCertificate : IDisposable
{
    private readonly TempFolder _folder = new("ninefold-certificate-");

    /// <summary>Makes the certificate and its file.</summary>
    public TestCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        Thumbprint = certificate.Thumbprint;
        Path = _folder.Combine("server.pfx");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var file = new FileStream(Path, options);
        file.Write(certificate.Export(X509ContentType.Pfx));
    }

    /// <summary>The PKCS#12 file with the certificate and its private key, no password.</summary>
    public string Path { get; }

    /// <summary>The certificate's SHA-1 thumbprint.</summary>
    public string Thumbprint { get; }

    /// <summary>A certificate check that accepts this certificate, whatever the system thinks of its issuer, and refuses any other.</summary>
    public RemoteCertificateValidationCallback Trust =>
        (_, certificate, _, _) => certificate != null && string.Equals(certificate.GetCertHashString(), Thumbprint, StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes the file.</summary>
    public void Dispose() => _folder.Dispose();
}
