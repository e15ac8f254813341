using System.Text;

namespace Ninefold.Platform.Storage;

/// <summary>
/// Writes files that only their owner may read, such as keys and tokens. On Unix a folder made here is 0700 and the
/// file is 0600 from the moment it exists (an existing folder keeps its mode); on Windows the file takes the folder's
/// access rules. Each write replaces the file whole, through a temporary file in the same folder.
/// </summary>
public static class OwnerOnlyFile
{
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>; throws what the file system throws.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data) =>
        AtomicFile.WriteAllBytes(path, data, ownerOnly: true);

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="contents"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteAllTextAtomic(string path, string contents)
    {
        ArgumentNullException.ThrowIfNull(contents);
        WriteAllBytesAtomic(path, Encoding.UTF8.GetBytes(contents));
    }
}
