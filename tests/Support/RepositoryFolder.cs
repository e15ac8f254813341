namespace Ninefold.Testing;

/// <summary>The checkout the tests run from.</summary>
public static class RepositoryFolder
{
    /// <summary>The repository's top folder, the one that holds the solution.</summary>
    public static string Root { get; } = Find();

    private static string Find()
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
