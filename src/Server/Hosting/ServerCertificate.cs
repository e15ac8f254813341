using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Ninefold.Server.Hosting;

/// <summary>The certificate the server serves HTTPS and wss with: a PKCS#12 file, or a PEM certificate with its key file.</summary>
internal static class ServerCertificate
{
    /// <summary>
    /// The certificate <paramref name="options"/> names, or none for plain HTTP and ws; throws
    /// <see cref="InvalidOperationException"/> naming the file when it cannot be loaded.
    /// </summary>
    public static X509Certificate2? Load(GameServerOptions options)
    {
        if (options.CertificatePath is not { Length: > 0 } path)
        {
            return null;
        }

        try
        {
            if (options.CertificateKeyPath is not { Length: > 0 } keyPath)
            {
                return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
            }

            return options.CertificatePassword is { Length: > 0 } password
                ? X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath)
                : X509Certificate2.CreateFromPemFile(path, keyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new InvalidOperationException($"The certificate {path} cannot be loaded: {e.Message}", e);
        }
    }
}
