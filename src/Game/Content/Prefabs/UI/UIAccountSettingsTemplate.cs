/*
 * Builds the account card's content and lets MenuFrame put it in a titled box. Build gathers the
 * picture and four caption and value pairs under "Details", then passes that object and the close
 * button to the frame. The value labels start empty and are told apart by their object names,
 * since the close button is the one reference given to the behaviour.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The account card: the profile picture beside the nickname, account number, level and server, and the close button.</summary>
public sealed class UIAccountSettingsTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIAccountSettings";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(300f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var details = new SceneObject("Details")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(900f, 300f)),
            Children =
            {
                new SceneObject("Picture")
                {
                    Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(130f, 0f), new Vector2(220f, 220f)),
                    Components = { new Image { Color = UiKit.CardFace, PreserveAspect = true, OutlineColor = UiKit.BoxEdge, OutlineThickness = 3f } },
                },
            },
        };
        string[] captions = ["Nickname", "Account", "Level", "Server"];
        // Runs parallel to captions: the same index gives a caption and its value label. The loop
        // counts captions, so a shorter names array would throw.
        string[] names = ["NicknameLbl", "AccountLbl", "LevelLbl", "ServerLbl"];
        for (var i = 0; i < captions.Length; i++)
        {
            // Gives 105, 35, -35 and -105, which is centred for four lines. A fifth would land at
            // -175, below the 300-high details area, whose lower edge is at -150.
            var y = 105f - (i * 70f);
            details.Children.Add(UiKit.Label(captions[i] + "Caption", captions[i], RectTransform.At(new Vector2(0f, 0.5f), new Vector2(290f, y), new Vector2(200f, 50f), new Vector2(0f, 0.5f)), 32f, UiKit.MutedInk, TextAlignment.Left));
            // The value column runs from 500 to 900, ending exactly at the right edge of the
            // details area.
            details.Children.Add(UiKit.Label(names[i], string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(500f, y), new Vector2(400f, 50f), new Vector2(0f, 0.5f)), 36f, UiKit.Ink, TextAlignment.Left));
        }

        var panel = new UIAccountSettings { closeBtn = close.GetComponent<Platform.Widgets.Button>() };
        return MenuFrame.Build("UIAccountSettings", panel, new Vector2(1040f, 620f), "Account", details, close);
    }
}
