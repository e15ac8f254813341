/*
 * Builds the server list panel and, beside it, a row that serves as the pattern for list entries.
 * Build creates the scrolling content first because three places need the same object: the
 * SelectServer behaviour, the ScrollView and the list's children. The row comes from Row and is
 * handed to the behaviour alone, so a freshly built list is empty.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The server list panel: a scrolling list of server rows with status dots over a dimmed screen.</summary>
public sealed class SelectServerTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/SelectServer";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // The content takes the list's full width and has no height of its own. Its pivot sits on
        // the top edge, so added height extends downwards and the first row stays at the top.
        var content = new SceneObject("Content")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
            Components = { new VerticalLayout { Spacing = 14f, Padding = 14f } },
        };
        // The row pattern is reachable through serverListItem but is not a child of this tree.
        // Every Build calls Row again, so panels do not share a pattern.
        return new SceneObject("SelectServer")
        {
            Rect = RectTransform.Stretch(),
            Components = { new SelectServer { shouldFade = true, serverListContainer = content, serverListItem = Row() } },
            Children =
            {
                UiKit.Dimmer(),
                UiKit.Box("Frame", new Vector2(960f, 800f)),
                UiKit.Label("Title", "Choose a server", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 330f), new Vector2(860f, 80f)), 56f, UiKit.Gold),
                new SceneObject("List")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(860f, 520f)),
                    Components = { new Image { Color = Color.FromHex("#1a2031") }, UiKit.Skin(SkinLook.Well), new RectMask(), new ScrollView { Content = content } },
                    Children = { content },
                },
                UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), new Vector2(300f, 90f)), UiKit.SecondaryButtonFace),
            },
        };
    }

    /// <summary>
    /// The -28 keeps the row clear of the content's 14-unit padding on both sides: 860 - 28 = 832
    /// units wide. Change it together with that padding.
    /// </summary>
    private static SceneObject Row() => new("ServerRow")
    {
        Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, SizeDelta = new Vector2(-28f, 100f) },
        Components = { new Image { Color = Color.FromHex("#2e3650"), OutlineColor = new Color(1f, 1f, 1f, 0.18f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.PlainButton), new Button(), new Click() },
        Children =
        {
            new SceneObject("Image")
            {
                // The holder covers 30 to 70 from the row's left edge, and the 4-unit inset leaves
                // a 32-unit dot. The name is centred at 420 and 680 wide, so it runs from 80 to
                // 760.
                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(40f, 40f)),
                Children =
                {
                    new SceneObject("Status") { Rect = RectTransform.Stretch(4f), Components = { new Image { Color = UiKit.MutedInk }, UiKit.Skin(SkinLook.Plate) } },
                },
            },
            UiKit.Label("Name", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(420f, 0f), new Vector2(680f, 70f)), 42f, UiKit.Ink, TextAlignment.Left),
        },
    };
}
