using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;

namespace Ninefold.Game.Content.Prefabs;

/// <summary>The village ground: a tile layer whose bottom row is four rows under the surface, so the surface row sits at height 0.</summary>
public sealed class VillageTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => VillageManager.TemplatePath;

    /// <inheritdoc />
    public SceneObject Build() => new("Village")
    {
        Children =
        {
            new SceneObject("Ground")
            {
                Transform = { LocalPosition = new Vector3(0f, -VillageManager.LowerRows, 0f) },
                Components = { new TileLayer { Width = 0, Height = VillageManager.LowerRows + 1 } },
            },
        },
    };
}
