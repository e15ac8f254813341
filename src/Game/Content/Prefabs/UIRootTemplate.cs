using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs;

/// <summary>The interface root: an expanding canvas with the panel manager and its three layers (each kept to the safe area), boxes on top, and the developer's frame counter.</summary>
public sealed class UIRootTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UIRoot";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var main = Layer("MainLayer");
        var chat = Layer("ChatLayer");
        var pop = Layer("PopLayer");
        return new SceneObject("UIRoot")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                // Every screen is laid out on 1920 × 1080; expanding keeps all of it inside windows of other shapes.
                new Canvas { Expand = true },
                new UIManager { mainLayer = main, chatLayer = chat, popLayer = pop },
            },
            Children = { main, chat, pop, FrameCounter() },
        };
    }

    // Every screen and box opens under one of the layers, so each layer keeping to the safe area keeps them all inside
    // it; the mask cuts what a screen draws past its edges (scenery, a drawer slid away) at the safe area's edge too.
    private static SceneObject Layer(string name) => new(name)
    {
        Rect = RectTransform.Stretch(),
        Components = { new SafeAreaHelper(), new RectMask() },
    };

    // Above every layer, at the left edge below the corner where the battle shows a ready mark, and only in developer mode.
    private static SceneObject FrameCounter() => new("FPS")
    {
        Rect = RectTransform.At(new Vector2(0f, 1f), new Vector2(16f, -130f), new Vector2(200f, 36f), new Vector2(0f, 1f)),
        Components =
        {
            new TextLabel { FontSize = 26f, Color = new Color(0.6f, 1f, 0.6f, 0.9f), Alignment = TextAlignment.Left },
            new DevOnly(),
            new ShowFPS(),
        },
    };
}
