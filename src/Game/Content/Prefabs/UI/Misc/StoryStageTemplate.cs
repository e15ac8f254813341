/*
 * Builds one story board row as a tree of named, mostly empty parts. Build first fills an
 * "Opponents" strip with StoryBoard.OpponentSlots identical slots, then sets that strip between
 * the stage label and the state and fight button. Stage label and strip are measured from the
 * row's left edge, state and button from its right edge, so a change in width alters only the
 * space in between.
 */
using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI.Misc;

/// <summary>One row of the story board: the stage's name, up to four opponents with picture, name and level, its state and its fight button.</summary>
public sealed class StoryStageTemplate : ITemplate
{
    /// <summary>The height of a row.</summary>
    public const float Height = 104f;

    /// <inheritdoc />
    public string Path => StoryBoard.StageTemplate;

    /// <inheritdoc />
    public SceneObject Build()
    {
        // The strip's width is written for four slots of 185 units, 740 in all, and does not
        // follow StoryBoard.OpponentSlots; change the two together.
        var opponents = new SceneObject("Opponents")
        {
            Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(230f, 0f), new Vector2(4 * 185f, Height), new Vector2(0f, 0.5f)),
        };
        for (var slot = 0; slot < StoryBoard.OpponentSlots; slot++)
        {
            // Slots are named Opponent0, Opponent1 and so on, whatever the player's locale. Each
            // is 180 wide on a 185 step, so slot 2 starts at 370 and ends at 550.
            opponents.Children.Add(new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Opponent{slot}"))
            {
                Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(slot * 185f, 0f), new Vector2(180f, 84f), new Vector2(0f, 0.5f)),
                Children =
                {
                    new SceneObject("Thumb")
                    {
                        // No pivot is given, so the position is the picture's centre: it covers 2
                        // to 82, and the labels, pivoted on their left edge, start clear of it at
                        // 88.
                        Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(80f, 80f)),
                        Components = { new Image { Color = Color.White, PreserveAspect = true, RaycastTarget = false, OutlineColor = UiKit.BoxEdge, OutlineThickness = 2f } },
                    },
                    UiKit.Label("NameLbl", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(88f, 16f), new Vector2(100f, 34f), new Vector2(0f, 0.5f)), 20f, UiKit.Ink, TextAlignment.Left),
                    UiKit.Label("LevelLbl", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(88f, -18f), new Vector2(100f, 34f), new Vector2(0f, 0.5f)), 26f, UiKit.Gold, TextAlignment.Left),
                },
            });
        }

        // The anchors span the parent's width, so SizeDelta.X is a difference: in a 1400-unit
        // parent the row is 1376 wide. The last opponent ends at 965 from the left and the state
        // label begins 315 from the right, so a row under 1280 units makes them overlap.
        return new SceneObject("StoryStage")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = new Vector2(-24f, Height), AnchoredPosition = new Vector2(0f, -6f) },
            Components = { new Image { Color = UiKit.CardFace, RaycastTarget = false }, UiKit.Skin(SkinLook.Card) },
            Children =
            {
                UiKit.Label("StageLbl", string.Empty, RectTransform.At(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(190f, 60f), new Vector2(0f, 0.5f)), 40f, UiKit.Ink, TextAlignment.Left),
                opponents,
                UiKit.Label("StatusLbl", string.Empty, RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-255f, 0f), new Vector2(120f, 60f)), 34f, UiKit.Ink),
                UiKit.Button("FightBtn", "Fight", RectTransform.At(new Vector2(1f, 0.5f), new Vector2(-105f, 0f), new Vector2(170f, 80f)), fontSize: 34f),
            },
        };
    }
}
