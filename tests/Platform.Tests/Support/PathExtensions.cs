namespace Ninefold.Platform.Tests.Support;

/// <summary>File helpers for tests that lay out a content folder.</summary>
public static class PathExtensions
{
    /// <summary>Makes the folder of a file path and returns the path.</summary>
    public static string CreateFolder(this string filePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
        return filePath;
    }
}
