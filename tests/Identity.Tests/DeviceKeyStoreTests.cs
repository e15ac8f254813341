using System.Security.Cryptography;
using System.Text;

using Ninefold.Testing;

namespace Ninefold.Identity.Tests;

public sealed class DeviceKeyStoreTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerAll = OwnerReadWrite | UnixFileMode.UserExecute;

    private readonly TempFolder _folder = new();

    public static TheoryData<string> DamagedFiles => ["empty", "truncated", "not PEM", "bad base64", "public key only", "P-384 key", "RSA key", "binary"];

    private string KeyFile => Path.Combine(_folder.Path, "identity", "device-key.pem");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_first_load_saves_a_P256_private_key_as_PKCS8_PEM_in_an_owner_only_file_and_folder()
    {
        using var key = new DeviceKeyStore(_folder.Path).LoadOrCreate();

        Assert.Equal(["identity/device-key.pem".Replace('/', Path.DirectorySeparatorChar)], _folder.Files());
        var text = File.ReadAllText(KeyFile);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", text);
        using var saved = ECDsa.Create();
        saved.ImportFromPem(text);
        Assert.Equal(key.ExportParameters(true).D, saved.ExportParameters(true).D);
        Assert.Equal(256, saved.KeySize);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(OwnerAll, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
        }
    }

    [Fact]
    public void Later_stores_on_the_same_folder_load_the_same_key_and_leave_the_file_as_it_is()
    {
        using var first = new DeviceKeyStore(_folder.Path).LoadOrCreate();
        var saved = File.ReadAllBytes(KeyFile);

        using var second = new DeviceKeyStore(_folder.Path).LoadOrCreate();
        using var third = new DeviceKeyStore(_folder.Path).LoadOrCreate();

        Assert.Equal(first.ExportParameters(false).Q.X, second.ExportParameters(false).Q.X);
        Assert.Equal(first.ExportParameters(false).Q.Y, third.ExportParameters(false).Q.Y);
        Assert.Equal(saved, File.ReadAllBytes(KeyFile));
        Assert.Single(_folder.Files());
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_key_file_fails_the_load_with_a_clear_message_and_is_left_untouched(string damage)
    {
        var contents = Damaged(damage);
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        File.WriteAllBytes(KeyFile, contents);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(KeyFile, OwnerReadWrite);
        }

        var store = new DeviceKeyStore(_folder.Path);
        var error = Assert.Throws<DeviceKeyException>(() => store.LoadOrCreate());
        Assert.Throws<DeviceKeyException>(() => store.LoadOrCreate());

        Assert.StartsWith("The device key file is damaged: ", error.Message);
        Assert.Contains(KeyFile, error.Message);
        Assert.Equal(contents, File.ReadAllBytes(KeyFile));
        Assert.Single(_folder.Files());
    }

    [Fact]
    public void A_key_file_that_cannot_be_read_fails_the_load_with_a_clear_message()
    {
        Directory.CreateDirectory(KeyFile);

        var error = Assert.Throws<DeviceKeyException>(() => new DeviceKeyStore(_folder.Path).LoadOrCreate());

        Assert.StartsWith("The device key file cannot be read: ", error.Message);
        Assert.True(Directory.Exists(KeyFile));
        Assert.Empty(_folder.Files());
    }

    [Fact]
    public void A_key_file_and_folder_open_to_others_are_narrowed_to_the_owner_with_a_warning_and_the_key_kept()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var original = new DeviceKeyStore(_folder.Path).LoadOrCreate();
        File.SetUnixFileMode(KeyFile, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(Path.GetDirectoryName(KeyFile)!, OwnerAll | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        var warnings = new List<string>();

        using var loaded = new DeviceKeyStore(_folder.Path, warnings.Add).LoadOrCreate();

        Assert.Equal(original.ExportParameters(false).Q.X, loaded.ExportParameters(false).Q.X);
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(OwnerAll, File.GetUnixFileMode(Path.GetDirectoryName(KeyFile)!));
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("device key file", StringComparison.Ordinal) && w.Contains(KeyFile, StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains("PRIVATE KEY", StringComparison.Ordinal));
    }

    private static byte[] Damaged(string damage)
    {
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = p256.ExportPkcs8PrivateKeyPem() + "\n";
        switch (damage)
        {
            case "empty":
                return [];
            case "truncated":
                return Encoding.ASCII.GetBytes(pem[..(pem.Length / 2)]);
            case "not PEM":
                return "my device key\n"u8.ToArray();
            case "bad base64":
                return Encoding.ASCII.GetBytes(pem.Replace(pem.Split('\n')[1][..8], "!!!!????", StringComparison.Ordinal));
            case "public key only":
                return Encoding.ASCII.GetBytes(p256.ExportSubjectPublicKeyInfoPem());
            case "P-384 key":
                using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    return Encoding.ASCII.GetBytes(p384.ExportPkcs8PrivateKeyPem());
                }

            case "RSA key":
                using (var rsa = RSA.Create(2048))
                {
                    return Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem());
                }

            case "binary":
                return p256.ExportPkcs8PrivateKey()[..40];
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }
}
