using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs;

/// <summary>The interface root: a canvas with the panel manager and its three layers, boxes on top.</summary>
public sealed class UIRootTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UIRoot";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var main = new SceneObject("MainLayer") { Rect = RectTransform.Stretch() };
        var chat = new SceneObject("ChatLayer") { Rect = RectTransform.Stretch() };
        var pop = new SceneObject("PopLayer") { Rect = RectTransform.Stretch() };
        return new SceneObject("UIRoot")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                new Canvas(),
                new UIManager { mainLayer = main, chatLayer = chat, popLayer = pop },
            },
            Children = { main, chat, pop },
        };
    }
}
