/*
 * Builds the object tree of the end-of-game panel and wires it to the EndOfGamePvE component on
 * its root. Build first makes the labels, stars, lists and buttons as locals, then adds them to
 * the box in order, and last hands the same instances to the component's fields. Star and List are
 * helpers that give the repeated pieces one shape. The component therefore works on direct
 * references, except for the two list columns, which are looked up by the name "Items".
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The end-of-game panel: a box over the dimmed battle with the title, the chapter, three stars, the experience and
/// reward lists and the challenge-again and continue buttons, centred in their row whichever of them shows. Each list
/// holds an "Empty" line until something is put in it; whoever fills a list removes that line.
/// </summary>
public sealed class EndOfGameTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/EndOfGame";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var chapter = UiKit.Label("ChapterLbl", "Chapter", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(900f, 50f)), 38f, UiKit.MutedInk);
        // The middle star is larger and the outer ones sit 130 to each side. Their squares are
        // 108, 132 and 108 wide, so 54 + 66 = 120 of each 130 step is filled and a gap of 10
        // remains.
        var star1 = Star("Star1", -130f, 90f);
        var star2 = Star("Star2", 0f, 110f);
        var star3 = Star("Star3", 130f, 90f);
        // The two lists are 460 wide with centres 500 apart, which leaves 40 between them in the
        // 1100-wide box.
        var experience = List("ExpList", "Experience", "No experience this time", -250f);
        var rewards = List("RewardList", "Rewards", "No rewards this time", 250f);
        // Both buttons get the same centre position because the row's HorizontalLayout spreads
        // them out; placed without that layout they would lie on top of each other.
        var again = UiKit.Button("ChallengeAgainBtn", "Challenge again", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 100f)), UiKit.SecondaryButtonFace, 38f);
        var proceed = UiKit.Button("ContinueBtn", "Continue", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 100f)), fontSize: 40f);
        var box = UiKit.Box("Box", new Vector2(1100f, 780f));
        var title = UiKit.Label("Title", EndOfGamePvE.UnknownTitle, RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(1000f, 100f)), 84f, UiKit.Gold);
        box.Children.Add(title);
        box.Children.Add(chapter);
        box.Children.Add(new SceneObject("Stars")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(480f, 140f)),
            Children = { star1, star2, star3 },
        });
        box.Children.Add(experience);
        box.Children.Add(rewards);
        // With both buttons showing, the row needs 380 + 60 + 380 = 820 of its 1000 width, so a
        // wider button or spacing has 180 to spare.
        box.Children.Add(new SceneObject("Buttons")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 95f), new Vector2(1000f, 100f)),
            Components = { new HorizontalLayout { Spacing = 60f } },
            Children = { again, proceed },
        });
        // The dimmer comes before the box among the children so that the box is drawn over it;
        // swapping them would darken the panel as well.
        return new SceneObject("EndOfGame")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                new EndOfGamePvE
                {
                    shouldFade = true,
                    titleLbl = title.GetComponent<TextLabel>(),
                    chapterLbl = chapter.GetComponent<TextLabel>(),
                    star1 = star1,
                    star2 = star2,
                    star3 = star3,
                    expList = experience.Find("Items"),
                    rewardList = rewards.Find("Items"),
                    challengeAgainBtn = again.GetComponent<Button>(),
                    continueBtn = proceed.GetComponent<Button>(),
                },
            },
            Children = { UiKit.Dimmer(), box },
        };
    }

    /// <summary>
    /// The size is the glyph's font size, and the square around it is 1.2 times that, so 90 gives
    /// 108. Each star starts in the unlit colour.
    /// </summary>
    private static SceneObject Star(string name, float x, float size) =>
        UiKit.Label(name, "★", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(size * 1.2f, size * 1.2f)), size, EndOfGamePvE.UnlitStar);

    /// <summary>A titled list; its "Items" column is what the panel's field points at.</summary>
    private static SceneObject List(string name, string caption, string empty, float x) => new(name)
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(x, -95f), new Vector2(460f, 220f)),
        Components = { new Image { Color = UiKit.Well, OutlineColor = UiKit.BoxEdge.WithAlphaScaled(0.6f), OutlineThickness = 2f }, UiKit.Skin(SkinLook.Slot) },
        Children =
        {
            UiKit.Label("Caption", caption, RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(440f, 44f)), 34f, UiKit.Gold),
            new SceneObject("Items")
            {
                Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0.5f), AnchoredPosition = new Vector2(0f, -28f), SizeDelta = new Vector2(-30f, -70f) },
                Components = { new VerticalLayout { Spacing = 6f, Padding = 8f } },
                Children = { UiKit.Label("Empty", empty, new RectTransform { SizeDelta = new Vector2(420f, EndOfGamePvE.LineHeight) }, 30f, UiKit.MutedInk) },
            },
        },
    };
}
