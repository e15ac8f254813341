/*
 * Checks that the game's own battle screen, floating text and hero card templates hold what the
 * code using them looks up. Tests of the screen's structure share one tree built directly by
 * BattlefieldTemplate, with no game running, so they see it as it is before any set-up. The others
 * start a GameHost and load templates by path through its resources, and one of them also makes a
 * copy to see where its references lead. AssertIsCard holds the rules for a hero card and serves
 * both the card inside the screen and the separate card template.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class BattlefieldTemplateTests
{
    /// <summary>
    /// A prefix with a closing slash, so child names are added directly. Paths count from the
    /// screen's root object.
    /// </summary>
    private const string Info = BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/";

    /// <summary>
    /// Built once and shared by all cases of the two theories below. They only read it; a test that
    /// changed it would affect the others.
    /// </summary>
    private static readonly SceneObject Screen = new BattlefieldTemplate().Build();

    /// <summary>Every object the battle screen looks up, what it must carry, and whether it shows before the set-up has run.</summary>
    public static TheoryData<string, string, bool> Children => new()
    {
        { BattlefieldTemplate.TurnTimerPath, "label", true },
        { BattlefieldTemplate.TurnTextPath, "label", true },
        { BattlefieldTemplate.DoneButtonPath, "button", true },
        { BattlefieldTemplate.ReadyOnePath, "mark", true },
        { BattlefieldTemplate.ReadyTwoPath, "mark", true },
        { BattlefieldTemplate.HealthBarLeftPath, "object", false },
        { BattlefieldTemplate.HealthBarRightPath, "object", false },
        { BattlefieldTemplate.PreparationBarPath, "object", true },
        { BattlefieldTemplate.HeroListPath, "object", true },
        { BattlefieldTemplate.ActionBarPath, "object", false },
        { Info + "Avatar/HeroListItem", "card", true },
        { Info + "Name", "label", true },
        { Info + "Stats/LvlLbl", "label", true },
        { Info + "Stats/HP/Value/Text", "label", true },
        { Info + "Stats/Attack/Value/Text", "label", true },
        { Info + "Stats/Shield/Value/Text", "label", true },
        { Info + "Stats/Movement/Value/Text", "label", true },
        { Info + "Spells/Slot1", "spell", true },
        { Info + "Spells/Slot2", "spell", true },
        { Info + "Spells/Slot3", "spell", true },
        { Info + "Spells/Slot4", "spell", true },
        { BattlefieldTemplate.EndTurnButtonPath, "button", false },
        { BattlefieldTemplate.EnemyTurnLabelPath, "label", false },
        { BattlefieldTemplate.WaitingPath, "object", true },
        { BattlefieldTemplate.TurnBannerPath, "banner", false },
        { BattlefieldTemplate.TurnBannerTextPath, "label", true },
        { BattlefieldTemplate.CheatButtonPath, "button", true },
    };

    [Theory]
    [MemberData(nameof(Children))]
    public void The_battle_screen_has_every_object_it_looks_up_with_what_it_needs(string path, string kind, bool shownAtFirst)
    {
        var target = Screen.Find(path);

        Assert.True(target != null, $"{path} is missing.");
        // ActiveSelf is the object's own flag and takes no account of its parents. The spell slots
        // are expected to be true although the action bar around them starts hidden.
        Assert.Equal(shownAtFirst, target.ActiveSelf);
        // "object" has no case here: such rows check only that the object exists and whether it
        // shows at first. A new kind needs its own case to check more.
        switch (kind)
        {
            case "label":
                Assert.NotNull(target.GetComponent<TextLabel>());
                break;
            case "button":
                Assert.NotNull(target.GetComponent<Button>());
                break;
            case "mark":
                // The screen colours the first image and writes the first label among the mark's children.
                Assert.Equal("Mark", target.GetComponentInChildren<Image>(includeInactive: true)!.SceneObject.Name);
                // Hidden children are included, so the search finds the first label whether or not
                // it shows.
                Assert.Equal("State", target.GetComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject.Name);
                break;
            case "card":
                AssertIsCard(target);
                break;
            case "spell":
                Assert.NotNull(target.GetComponent<Button>());
                // The name must be the first label found in the slot. Another label placed before
                // it would be picked up in its stead.
                Assert.Equal("Name", target.GetComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject.Name);
                // A missing child gives null through the null-conditional call, so it fails this
                // assertion instead of throwing.
                Assert.NotNull(target.Find("Picture/Icon")?.GetComponent<Image>());
                Assert.NotNull(target.Find("Locked")?.GetComponent<Image>());
                break;
            case "banner":
                var animator = target.GetComponent<Animator>();
                // Without an animator the condition is null, which Assert.True also treats as a
                // failure.
                Assert.True(animator?.HasState(BattlefieldTemplate.TurnChangeState), "The banner cannot play its turn change.");
                Assert.NotNull(target.GetComponent<CanvasGroup>());
                break;
        }
    }

    /// <summary>
    /// A hidden object hides everything below it, so whatever must show while another is hidden has
    /// to lie outside it. The first two rows name the preparation bar and the action bar both ways
    /// round, so neither may contain the other.
    /// </summary>
    [Theory]
    [InlineData(BattlefieldTemplate.PreparationBarPath, BattlefieldTemplate.ActionBarPath)]
    [InlineData(BattlefieldTemplate.ActionBarPath, BattlefieldTemplate.PreparationBarPath)]
    [InlineData(BattlefieldTemplate.EndTurnButtonPath, BattlefieldTemplate.ActionBarPath)]
    [InlineData(BattlefieldTemplate.EndTurnButtonPath, BattlefieldTemplate.PreparationBarPath)]
    [InlineData(BattlefieldTemplate.EnemyTurnLabelPath, BattlefieldTemplate.ActionBarPath)]
    [InlineData(BattlefieldTemplate.HealthBarLeftPath, BattlefieldTemplate.ReadyOnePath)]
    [InlineData(BattlefieldTemplate.HealthBarRightPath, BattlefieldTemplate.ReadyTwoPath)]
    public void An_object_the_screen_shows_does_not_lie_inside_one_it_hides_at_the_same_time(string shown, string hidden)
    {
        var inner = Screen.Find(shown)!;
        // Starts at the parent and climbs to the root, so a hidden object is noticed at any depth
        // above the shown one.
        for (var ancestor = inner.Parent; ancestor != null; ancestor = ancestor.Parent)
        {
            // A path that is not found would give null and pass here. The paths used as hidden are
            // also rows of Children, where a missing object fails.
            Assert.NotSame(Screen.Find(hidden), ancestor);
        }
    }

    [Fact]
    public void A_copy_of_the_battle_screen_points_its_references_and_spell_buttons_at_its_own_objects()
    {
        using var game = new GameHost();
        // Instantiating has to redirect the manager's fields to the new objects. A field that
        // still pointed into the template would make the screen change objects that nobody sees.
        var copy = game.Engine.Instantiate(game.Engine.Resources.Load<SceneObject>("Prefabs/UI/Battlefield")!);
        var screen = copy.GetComponent<BattleManager>()!;

        // Assert.Same compares identity, so an equal-looking object from the template is not
        // accepted.
        Assert.Same(copy.Find(BattlefieldTemplate.HeroListPath), screen.heroList);
        Assert.Same(copy.Find(BattlefieldTemplate.PreparationBarPath), screen.prepBar);
        Assert.Same(copy.Find(BattlefieldTemplate.ActionBarPath), screen.actionBar);
        Assert.Same(copy.Find(BattlefieldTemplate.WaitingPath), screen.waitingForAll);
        Assert.Same(copy.Find(BattlefieldTemplate.TurnBannerPath), screen._goTurnChange);
        Assert.Same(copy.Find(BattlefieldTemplate.TurnBannerTextPath)!.GetComponent<TextLabel>(), screen._goTurnChangeText);
        Assert.Same(copy.Find(BattlefieldTemplate.EnemyTurnLabelPath)!.GetComponent<TextLabel>(), screen.enemyTurnLbl);
        Assert.Same(copy.Find(BattlefieldTemplate.EndTurnButtonPath)!.GetComponent<Button>(), screen.endTurnBtn);
        Assert.Same(copy.Find(BattlefieldTemplate.CheatButtonPath)!.GetComponent<Button>(), screen.cheatBtn);
        for (var slot = 1; slot <= BattlefieldTemplate.SpellSlots; slot++)
        {
            var target = copy.Find($"{Info}Spells/Slot{slot}")!;
            var button = target.GetComponent<SkillBtn>()!;
            // Each slot is compared with the parts found below that very slot, so a button wired
            // to a neighbour's icon or cover fails as well.
            Assert.Same(target.GetComponent<Button>(), button.btn);
            Assert.Same(target.Find("Picture/Icon")!.GetComponent<Image>(), button.spellTexture);
            Assert.Same(target.Find("Locked")!.GetComponent<Image>(), button.locked);
            Assert.Same(target.Find("Name")!.GetComponent<TextLabel>(), button.spellName);
        }
    }

    [Fact]
    public void The_floating_text_draws_its_number_over_a_dark_outline_and_fades_before_it_goes()
    {
        using var game = new GameHost();
        // Looks at the loaded template itself without making a copy, so no frame runs and the
        // values are those it starts with.
        var floating = game.Engine.Resources.Load<SceneObject>(BattleManager.FloatingTextPath)!;
        var behaviour = floating.GetComponent<FloatText>()!;
        var labels = floating.GetComponentsInChildren<TextLabel>(includeInactive: true);

        // Labels are drawn in order, so the number must come last to stay on top of its outline.
        Assert.Same(labels[^1], behaviour.textMesh);
        // Three labels mean the number itself and at least two more behind it for the outline.
        Assert.True(labels.Count >= 3, "The number has no outline.");
        Assert.All(labels, l => Assert.True(l.FontSize >= 48f, "The number is too small to read over the field."));
        // The last label is left out because it is the number. Three colour parts of 0.1 add up to
        // 0.3 and pass, while three of 0.2 make 0.6 and fail.
        Assert.All(labels.Take(labels.Count - 1), l => Assert.True(l.Color.r + l.Color.g + l.Color.b < 0.5f, "The outline is not dark."));
        var rise = floating.GetComponentInChildren<Animator>(includeInactive: true)!;
        // Only the presence of the state is checked; the animation is not played here.
        Assert.True(rise.HasState(FloatingTextTemplate.RiseState));
    }

    [Fact]
    public void The_hero_card_template_has_the_children_a_card_uses()
    {
        using var game = new GameHost();
        // Loading by path also shows that the resources know the card under this name, which
        // building the template directly would not.
        var card = game.Engine.Resources.Load<SceneObject>("Prefabs/UI/Misc/HeroListItem");
        Assert.NotNull(card);
        AssertIsCard(card);
    }

    private static void AssertIsCard(SceneObject card)
    {
        foreach (var child in new[] { "Thumbnail", "Type", "RankBorder", "DisableTrigger" })
        {
            // The comparison covers both a missing child and a child without an image, and the
            // message names which one it was.
            Assert.True(card.Find(child)?.GetComponent<Image>() != null, $"The card has no image {child}.");
        }

        // Unlike the four children above, Level only has to exist; no particular component is
        // asked for.
        Assert.NotNull(card.Find("Level"));
        Assert.NotNull(card.GetComponent<PrepHeroItem>());

        // Only the card's face takes the pointer, so a drag that starts anywhere on the card reaches the card.
        Assert.True(card.GetComponent<Image>()?.RaycastTarget);
        // Graphic is the type searched for, so the check is not limited to the images named above.
        // The card's own face is taken out by comparing scene objects.
        Assert.All(card.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.SceneObject != card), g => Assert.False(g.RaycastTarget, $"{g.SceneObject.Name} catches the pointer."));
    }
}
