/*
 * Checks that atomic writes through OwnerOnlyFile leave exactly the new content, open to the owner
 * alone, with no temporary file beside it. Each test has a TempFolder of its own, because xUnit
 * builds a new instance per test and disposes it afterwards. The mode checks are skipped on
 * Windows, which has no Unix file modes.
 */
using Ninefold.Platform.Storage;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Storage;

public sealed class OwnerOnlyFileTests : IDisposable
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerAll = OwnerReadWrite | UnixFileMode.UserExecute;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Bytes_go_into_a_new_owner_only_folder_as_an_owner_only_file()
    {
        // Neither parent folder exists yet, so the write itself has to make both levels.
        var path = _folder.Combine("keys", "device", "key.bin");
        byte[] data = [0, 1, 2, 254, 255];

        OwnerOnlyFile.WriteAllBytesAtomic(path, data);

        Assert.Equal(data, File.ReadAllBytes(path));
        Assert.Equal(["keys/device/key.bin".Replace('/', Path.DirectorySeparatorChar)], _folder.Files());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
            Assert.Equal(OwnerAll, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }
    }

    [Fact]
    public void An_existing_readable_file_is_replaced_by_an_owner_only_one()
    {
        var path = _folder.Combine("token");
        // The old text is longer than the 7 new bytes, so overwriting without truncating would
        // leave a tail that the byte comparison catches.
        File.WriteAllText(path, "an older and longer secret");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        OwnerOnlyFile.WriteAllTextAtomic(path, "Ж new\n");

        Assert.Equal("Ж new\n"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal(["token"], _folder.Files());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_no_temporary_file()
    {
        var path = _folder.Combine("occupied");
        // A folder occupies the target path, so the write cannot finish by putting a file there.
        Directory.CreateDirectory(path);

        var error = Record.Exception(() => OwnerOnlyFile.WriteAllBytesAtomic(path, [1, 2, 3]));

        Assert.True(error is IOException or UnauthorizedAccessException, $"unexpected {error}");

        Assert.Empty(_folder.Files());
    }
}
