using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Resources;

/// <summary>A template authored in code: a scene-object tree that the resource store serves under its path.</summary>
public interface ITemplate
{
    /// <summary>The store path ("Prefabs/UI/UILogin").</summary>
    string Path { get; }

    /// <summary>Builds the stored tree; called once, on first load.</summary>
    SceneObject Build();
}
