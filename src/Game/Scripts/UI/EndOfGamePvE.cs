using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The end-of-game panel over the battle screen. The battle screen that opens it hides the challenge-again button,
/// writes the chapter, binds the continue button and hands it the battle's result: the title says how the battle ended,
/// the stars light by it, and the lists show the experience, gold and item the player was paid. A list keeps its
/// "Empty" line only while nothing of its kind was paid.
/// </summary>
public sealed class EndOfGamePvE : UIPanel
{
    /// <summary>The title of a won battle.</summary>
    public const string VictoryTitle = "Victory";

    /// <summary>The title of a lost battle.</summary>
    public const string DefeatTitle = "Defeat";

    /// <summary>The title of a battle that neither side won.</summary>
    public const string DrawTitle = "Draw";

    /// <summary>The title when the result could not be read.</summary>
    public const string UnknownTitle = "Battle over";

    /// <summary>The reward list's line when experience but neither gold nor an item was paid.</summary>
    public const string NoGoldLine = "No gold this time";

    /// <summary>The colour of a lit star.</summary>
    public static readonly Color LitStar = UiKit.Gold;

    /// <summary>The colour of a star that is not lit.</summary>
    public static readonly Color UnlitStar = Color.FromHex("#4a5068");

    /// <summary>The height of one line of a list.</summary>
    public const float LineHeight = 38f;

    /// <summary>Starts the same fight again; the battle screen hides it.</summary>
    public Button? challengeAgainBtn;

    /// <summary>Leaves the battle for the village, as the battle screen binds it.</summary>
    public Button? continueBtn;

    /// <summary>The panel's title: how the battle ended.</summary>
    public TextLabel? titleLbl;

    /// <summary>The chapter the battle belonged to.</summary>
    public TextLabel? chapterLbl;

    /// <summary>The first star of the rating.</summary>
    public SceneObject? star1;

    /// <summary>The second star of the rating.</summary>
    public SceneObject? star2;

    /// <summary>The third star of the rating.</summary>
    public SceneObject? star3;

    /// <summary>The list of the experience gained.</summary>
    public SceneObject? expList;

    /// <summary>The list of gold and items won.</summary>
    public SceneObject? rewardList;

    /// <summary>The stars lit by a result: all three for a win, one for a draw, none for a loss.</summary>
    public static int StarsFor(EndGameMessage? result) => result switch
    {
        { Draw: true } => 1,
        { Won: true } => 3,
        _ => 0,
    };

    /// <summary>The title of a result; an unread result has a neutral one.</summary>
    public static string TitleFor(EndGameMessage? result) => result switch
    {
        null => UnknownTitle,
        { Draw: true } => DrawTitle,
        { Won: true } => VictoryTitle,
        _ => DefeatTitle,
    };

    /// <summary>
    /// Shows a battle's result: the title, the stars and what the player was paid. <paramref name="heroName"/> names the
    /// player's heroes by id for their level-ups; the item's picture and name come from <paramref name="store"/>.
    /// </summary>
    public void ShowResult(EndGameMessage? result, ResourceStore store, Func<int, string?> heroName)
    {
        if (titleLbl != null)
        {
            titleLbl.Text = TitleFor(result);
        }

        var lit = StarsFor(result);
        SceneObject?[] stars = [star1, star2, star3];
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i]?.GetComponent<TextLabel>() is { } star)
            {
                star.Color = i < lit ? LitStar : UnlitStar;
            }
        }

        if (result?.Rewards is not { } paid)
        {
            return;
        }

        var experience = ExperienceLines(paid, heroName);
        if (experience.Count > 0)
        {
            Fill(expList, experience.Select(line => Line(line, UiKit.Ink)));
        }

        var rewards = new List<SceneObject>();
        if (paid.Gold > 0)
        {
            rewards.Add(Line("+" + paid.Gold.ToString(CultureInfo.InvariantCulture) + " gold", UiKit.Gold));
        }

        if (paid.ItemId > 0 && paid.Qty > 0)
        {
            rewards.Add(ItemLine(store.Load<ItemData>(ItemData.PathOf(paid.ItemId)), paid.ItemId, paid.Qty));
        }

        if (rewards.Count > 0)
        {
            Fill(rewardList, rewards);
        }
        else if (experience.Count > 0 && rewardList?.Find("Empty")?.GetComponent<TextLabel>() is { } empty)
        {
            empty.Text = NoGoldLine;
        }
    }

    private static List<string> ExperienceLines(RewardInfo paid, Func<int, string?> heroName)
    {
        var lines = new List<string>();
        if (paid.Xp > 0)
        {
            lines.Add("+" + paid.Xp.ToString(CultureInfo.InvariantCulture) + " experience");
        }

        if (paid.LevelUps > 0)
        {
            lines.Add("Level " + paid.Level.ToString(CultureInfo.InvariantCulture) + " reached");
        }

        var levelled = paid.Heroes.Where(h => h.LevelUps > 0).ToList();
        if (levelled.Count == 1)
        {
            var hero = levelled[0];
            lines.Add((heroName(hero.Id) ?? "A hero") + " reaches level " + hero.Level.ToString(CultureInfo.InvariantCulture));
        }
        else if (levelled.Count > 1)
        {
            lines.Add(levelled.Count.ToString(CultureInfo.InvariantCulture) + " heroes level up");
        }

        return lines;
    }

    // The "Empty" line goes only once a line of what was paid takes its place.
    private void Fill(SceneObject? list, IEnumerable<SceneObject> lines)
    {
        if (list == null || Engine is not { } engine)
        {
            return;
        }

        if (list.Find("Empty") is { } empty)
        {
            DestroyImmediate(empty);
        }

        foreach (var line in lines)
        {
            engine.Instantiate(line, list);
        }
    }

    private static SceneObject Line(string text, Color color) =>
        UiKit.Label("Line", text, new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, SizeDelta = new Vector2(0f, LineHeight) }, 30f, color);

    private static SceneObject ItemLine(ItemData? item, int itemId, int qty)
    {
        var name = item?.Name is { Length: > 0 } known ? known : "Item " + itemId.ToString(CultureInfo.InvariantCulture);
        return new SceneObject("Item")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, SizeDelta = new Vector2(0f, LineHeight + 16f) },
            Children =
            {
                new SceneObject("Picture")
                {
                    Rect = RectTransform.At(new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(LineHeight + 14f, LineHeight + 14f), new Vector2(0f, 0.5f)),
                    Components = { new Image { Picture = item?.Image, Color = Color.White, PreserveAspect = true, RaycastTarget = false } },
                },
                UiKit.Label("Name", name + " ×" + qty.ToString(CultureInfo.InvariantCulture), RectTransform.At(new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(270f, LineHeight), new Vector2(0f, 0.5f)), 30f, UiKit.Ink, TextAlignment.Left),
            },
        };
    }
}
