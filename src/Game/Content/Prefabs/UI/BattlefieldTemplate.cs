using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The battle screen.</summary>
public sealed class BattlefieldTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/Battlefield";

    /// <inheritdoc />
    public SceneObject Build() => new("Battlefield")
    {
        Rect = RectTransform.Stretch(),
        Components = { new BattleManager() },
        Children =
        {
            new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = Color.FromHex("#2a2320") } } },
            UiKit.Label("Title", "Battle", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1400f, 140f)), 110f, UiKit.Gold),
            UiKit.Label("Status", "Waiting for the field to be set...", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1400f, 60f)), 40f, UiKit.MutedInk),
        },
    };
}
