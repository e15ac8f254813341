/*
 * Builds the story panel: a masked viewport with an empty list inside it, and two buttons below.
 * The list is made first because the ScrollView needs it as content and the StoryBoard component
 * needs it as the place for the stages. MenuFrame.Build then joins the board component and the
 * finished pieces into one framed panel.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The story board: a scrolling list of the story's stages, then the arena and close buttons.</summary>
public sealed class UIStoryTemplate : ITemplate
{
    /// <summary>The size of the board's box.</summary>
    public static readonly Vector2 BoxSize = new(1400f, 840f);

    /// <inheritdoc />
    public string Path => "Prefabs/UI/UIStory";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // Pinned to the top edge with its pivot there, the list starts with no height and grows
        // downwards as its height is raised, so the first stage stays at the top.
        var list = new SceneObject("Stages")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
        };
        var scroll = new ScrollView { Content = list };
        var viewport = new SceneObject("StageList")
        {
            // From under the title to above the buttons, whatever the box's height.
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, AnchoredPosition = new Vector2(0f, 15f), SizeDelta = new Vector2(-80f, -330f) },
            Components = { new Image { Color = UiKit.Well }, UiKit.Skin(SkinLook.Well), new RectMask(), scroll },
            Children = { list },
        };
        // The message is a child of the viewport and not of the list, so it does not scroll and is
        // no entry among the stages.
        var empty = UiKit.Label("EmptyLbl", "Asking the server for the stages...", RectTransform.Stretch(40f), 34f, UiKit.MutedInk);
        viewport.Children.Add(empty);
        var pvp = UiKit.Button("PvpBtn", "Arena match", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-190f, 85f), new Vector2(340f, 96f)), fontSize: 38f);
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(190f, 85f), new Vector2(340f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var board = new StoryBoard
        {
            stageList = list,
            scrollView = scroll,
            emptyLbl = empty.GetComponent<TextLabel>(),
            pvpFightBtn = pvp.GetComponent<Platform.Widgets.Button>(),
            closeBtn = close.GetComponent<Platform.Widgets.Button>(),
        };
        return MenuFrame.Build("UIStory", board, BoxSize, "Story", viewport, pvp, close);
    }
}
