namespace Ninefold.Tools.Tests;

/// <summary>The checkout the tests run in: the committed content the generators' output is compared with.</summary>
internal static class Repository
{
    /// <summary>The folder holding Ninefold.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The game's committed content folder.</summary>
    public static string Content => Path.Combine(Root, "src", "Game", "Content");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ninefold.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository: Ninefold.slnx is not above " + AppContext.BaseDirectory);
    }
}
