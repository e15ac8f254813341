using System.Security.Cryptography;
using System.Text;

namespace Ninefold.Identity;

/// <summary>
/// Keeps this installation's device key: a P-256 key in <c>identity/device-key.pem</c> under the folder it is given,
/// PKCS#8 in PEM (<c>-----BEGIN PRIVATE KEY-----</c>). The first load makes the key; later loads read it back. On Unix
/// the key folder is 0700 and the file 0600 from the moment it exists; a file or folder found open to other users is
/// narrowed to its owner with a warning (the key stays the account's, but may have been copied). A file that cannot be
/// read or holds no P-256 private key fails the load with a <see cref="DeviceKeyException"/> and is left as it is.
/// </summary>
public sealed class DeviceKeyStore
{
    /// <summary>The folder of the key inside the folder given to the store.</summary>
    public const string FolderName = "identity";

    /// <summary>The name of the key file.</summary>
    public const string FileName = "device-key.pem";

    private const string PemLabel = "PRIVATE KEY";
    private const int MaximumFileLength = 16 * 1024;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyContents = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Action<string> _warn;

    /// <summary>
    /// A store under <paramref name="folder"/> (the game gives its per-user data folder); <paramref name="warn"/> hears
    /// about permissions it had to narrow.
    /// </summary>
    public DeviceKeyStore(string folder, Action<string>? warn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        KeyFolder = Path.Combine(Path.GetFullPath(folder), FolderName);
        KeyFile = Path.Combine(KeyFolder, FileName);
        _warn = warn ?? (_ => { });
    }

    /// <summary>The folder that holds the key file.</summary>
    public string KeyFolder { get; }

    /// <summary>The full path of the key file.</summary>
    public string KeyFile { get; }

    /// <summary>
    /// The device key, made and saved when there is none yet. The caller owns and disposes it. Throws
    /// <see cref="DeviceKeyException"/> when the file cannot be read, is damaged, or a new key cannot be saved.
    /// </summary>
    public ECDsa LoadOrCreate()
    {
        if (ReadFile() is { } existing)
        {
            return Import(existing);
        }

        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            if (TrySave(key))
            {
                return key;
            }
        }
        catch
        {
            key.Dispose();
            throw;
        }

        // Another start of the game saved its key first; that one is the account.
        key.Dispose();
        return Import(ReadFile() ?? throw Unreadable(new FileNotFoundException(null, KeyFile)));
    }

    private byte[]? ReadFile()
    {
        try
        {
            NarrowToOwner();
            using var stream = new FileStream(KeyFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaximumFileLength)
            {
                throw Damaged("it is far too long for a key");
            }

            var contents = new byte[stream.Length];
            stream.ReadExactly(contents);
            return contents;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(e);
        }
    }

    private void NarrowToOwner()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (Directory.Exists(KeyFolder) && (File.GetUnixFileMode(KeyFolder) & ~OwnerOnlyFolder) != 0)
            {
                File.SetUnixFileMode(KeyFolder, OwnerOnlyFolder);
                _warn($"The device key folder {KeyFolder} was open to other users; it is now the owner's only.");
            }

            if (File.Exists(KeyFile) && (File.GetUnixFileMode(KeyFile) & ~OwnerOnlyContents) != 0)
            {
                File.SetUnixFileMode(KeyFile, OwnerOnlyContents);
                _warn($"The device key file {KeyFile} was readable by other users; it is now readable by its owner only.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceKeyException($"The device key file is open to other users and cannot be made private: {e.Message}", e);
        }
    }

    private ECDsa Import(byte[] contents)
    {
        var text = Encoding.ASCII.GetChars(contents);
        byte[]? der = null;
        var key = ECDsa.Create();
        try
        {
            if (!PemEncoding.TryFind(text, out var fields) || !text.AsSpan()[fields.Label].SequenceEqual(PemLabel))
            {
                throw Damaged("it holds no private key");
            }

            der = new byte[fields.DecodedDataLength];
            if (!Convert.TryFromBase64Chars(text.AsSpan()[fields.Base64Data], der, out var length) || length != der.Length)
            {
                throw Damaged("its key is not readable");
            }

            key.ImportPkcs8PrivateKey(der, out var read);
            if (read != der.Length || !DevicePublicKey.IsP256(key.ExportParameters(includePrivateParameters: false).Curve))
            {
                throw Damaged("it holds another kind of key");
            }

            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw Damaged("its key is not readable", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        finally
        {
            Array.Clear(text);
            Array.Clear(contents);
            if (der != null)
            {
                CryptographicOperations.ZeroMemory(der);
            }
        }
    }

    // The key reaches the disk in a temporary owner-only file and is then moved in only when no key file is there,
    // so a reader never sees half a key and a key already saved is never replaced. (On Unix the move checks and then
    // renames: two first starts within the same instant could still both save, the later one winning.)
    private bool TrySave(ECDsa key)
    {
        var der = key.ExportPkcs8PrivateKey();
        var pem = PemEncoding.Write(PemLabel, der);
        var contents = Encoding.ASCII.GetBytes([.. pem, '\n']);
        var temporary = Path.Combine(KeyFolder, $".{FileName}.{Guid.NewGuid():N}.tmp");
        try
        {
            CreateFolder();
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnlyContents;
            }

            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, KeyFile, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(KeyFile))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceKeyException($"The device key cannot be saved in {KeyFolder}: {e.Message}", e);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(der);
            CryptographicOperations.ZeroMemory(contents);
            Array.Clear(pem);
            TryDelete(temporary);
        }
    }

    private void CreateFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(KeyFolder);
        }
        else
        {
            Directory.CreateDirectory(KeyFolder, OwnerOnlyFolder);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The key is saved or the save failed already; a stray temporary file changes neither.
        }
    }

    private DeviceKeyException Damaged(string reason, Exception? cause = null) =>
        new($"The device key file is damaged: {reason}. Restore {KeyFile} from a backup, or move it away to start a new device account.", cause);

    private DeviceKeyException Unreadable(Exception cause) =>
        new($"The device key file cannot be read: {cause.Message}", cause);
}
