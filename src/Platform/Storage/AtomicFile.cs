namespace Ninefold.Platform.Storage;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file in the same folder, reach the disk, and are then moved
/// over the target, so a reader sees either the old file or the new one, never a part.
/// </summary>
internal static class AtomicFile
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyContents = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/>, making its folder when missing. With
    /// <paramref name="ownerOnly"/>, on Unix a folder made here is 0700 and the file is 0600 from the moment it exists.
    /// Throws what the file system throws; the temporary file is gone either way.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, bool ownerOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"{path} names no file", nameof(path));
        EnsureFolder(folder, ownerOnly);

        var temporary = Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyContents;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(data);
                // Without this a crash soon after the move can leave an empty file under the final name.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void EnsureFolder(string folder, bool ownerOnly)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        else
        {
            Directory.CreateDirectory(folder);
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
            // The original failure is the one worth reporting.
        }
    }
}
