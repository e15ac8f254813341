using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Resources;

/// <summary>A code template of one empty object under a given path.</summary>
public sealed class EmptyTemplate(string path) : ITemplate
{
    /// <inheritdoc />
    public string Path => path;

    /// <inheritdoc />
    public SceneObject Build() => new("Empty");
}
