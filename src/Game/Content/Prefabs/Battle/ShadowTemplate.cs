using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Battle;

/// <summary>The plain shadow under a figure: a dark translucent patch drawn behind every figure.</summary>
public sealed class ShadowTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Battlefield/Shadows/shadow";

    /// <inheritdoc />
    public SceneObject Build() => new("shadow")
    {
        Transform = { LocalPosition = new Vector3(0f, -0.55f, 0f) },
        Components = { new SpriteRenderer { Size = new Vector2(0.9f, 0.3f), Color = new Color(0f, 0f, 0f, 0.35f), SortingOrder = 50 } },
    };
}
