using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Support;

/// <summary>A code template that counts how often it is built.</summary>
public sealed class PanelTemplate : ITemplate
{
    /// <summary>How often <see cref="Build"/> ran.</summary>
    public int Builds { get; private set; }

    /// <inheritdoc />
    public string Path => "Prefabs/UI/Panel";

    /// <inheritdoc />
    public SceneObject Build()
    {
        Builds++;
        return new SceneObject("Panel") { Children = { new SceneObject("Title") } };
    }
}
