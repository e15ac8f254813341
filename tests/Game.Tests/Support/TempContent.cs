using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Resources;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Support;

/// <summary>A content folder of a test's own records under the temporary folder, with a store over it; deleted on dispose.</summary>
public sealed class TempContent : IDisposable
{
    private readonly TempFolder _folder = new("ninefold-content-");

    /// <summary>Makes the folder and a store over it with the game's code templates.</summary>
    public TempContent()
    {
        Store = new ResourceStore(_folder.Path);
        Store.AddTemplates(typeof(GameStartup).Assembly);
    }

    /// <summary>The store over the folder.</summary>
    public ResourceStore Store { get; }

    /// <summary>Writes a file at a path relative to the folder ("Items/1.json").</summary>
    public void Write(string relative, string text)
    {
        var file = _folder.Combine(relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Copies a file of the game's shipped content to the same path here.</summary>
    public void CopyShipped(string relative)
    {
        var file = _folder.Combine(relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(GameStartup.ContentFolder, relative.Replace('/', Path.DirectorySeparatorChar)), file);
    }

    /// <inheritdoc />
    public void Dispose() => _folder.Dispose();
}
