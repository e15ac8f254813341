using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class BattlefieldTemplateTests
{
    private const string Info = BattlefieldTemplate.ActionBarPath + "/SelectedHeroInfo/";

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
        Assert.Equal(shownAtFirst, target.ActiveSelf);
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
                Assert.Equal("State", target.GetComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject.Name);
                break;
            case "card":
                AssertIsCard(target);
                break;
            case "spell":
                Assert.NotNull(target.GetComponent<Button>());
                Assert.Equal("Name", target.GetComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject.Name);
                Assert.NotNull(target.Find("Picture/Icon")?.GetComponent<Image>());
                Assert.NotNull(target.Find("Locked")?.GetComponent<Image>());
                break;
            case "banner":
                var animator = target.GetComponent<Animator>();
                Assert.True(animator?.HasState(BattlefieldTemplate.TurnChangeState), "The banner cannot play its turn change.");
                Assert.NotNull(target.GetComponent<CanvasGroup>());
                break;
        }
    }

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
        for (var ancestor = inner.Parent; ancestor != null; ancestor = ancestor.Parent)
        {
            Assert.NotSame(Screen.Find(hidden), ancestor);
        }
    }

    [Fact]
    public void The_hero_card_template_has_the_children_a_card_uses()
    {
        using var game = new GameHost();
        var card = game.Engine.Resources.Load<SceneObject>("Prefabs/UI/Misc/HeroListItem");
        Assert.NotNull(card);
        AssertIsCard(card);
    }

    private static void AssertIsCard(SceneObject card)
    {
        foreach (var child in new[] { "Thumbnail", "Type", "RankBorder", "DisableTrigger" })
        {
            Assert.True(card.Find(child)?.GetComponent<Image>() != null, $"The card has no image {child}.");
        }

        Assert.NotNull(card.Find("Level"));

        // Only the card's face takes the pointer, so a drag that starts anywhere on the card reaches the card.
        Assert.True(card.GetComponent<Image>()?.RaycastTarget);
        Assert.All(card.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.SceneObject != card), g => Assert.False(g.RaycastTarget, $"{g.SceneObject.Name} catches the pointer."));
    }
}
