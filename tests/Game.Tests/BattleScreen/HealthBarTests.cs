/*
 * Checks the two team bars and the small bar over each hero against health changes sent by the
 * server. The constructor sets up one battle for every test: heroes 101 and 102 on the blue side
 * with 100 and 50 health, and hero 900 on the red side with 80. Each test feeds messages into the
 * fixture's connection, runs frames so that they take effect, and reads texts, fills and colours
 * from the scene.
 */
using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Battle;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Messages;

namespace Ninefold.Game.Tests.BattleScreen;

public sealed class HealthBarTests : IDisposable
{
    private readonly BattleFixture _battle = new();

    public HealthBarTests()
    {
        // The heroes are on the field before the turns start, which gives starting totals of 100 +
        // 50 = 150 on the left and 80 on the right.
        _battle.SpawnBlue(101, 0, 1, health: 100);
        _battle.SpawnBlue(102, 1, 3, health: 50);
        _battle.SpawnRed(900, 7, 1, health: 80);
        _battle.StartTurns();
        _battle.Game.RunFrames();
    }

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// Each row lists changes and the texts they lead to. Losing 40 and regaining 25 gives 150 - 40
    /// + 25 = 135, and a loss of 200 from 80 stops at 0 instead of going negative.
    /// </summary>
    public static TheoryData<(int Target, int Value)[], string, string> Changes => new()
    {
        { [], "150 / 150", "80 / 80" },
        { [(900, -30)], "150 / 150", "50 / 80" },
        { [(900, -30), (101, -40), (102, -20)], "90 / 150", "50 / 80" },
        { [(101, -40), (101, 25)], "135 / 150", "80 / 80" },
        { [(900, -200)], "150 / 150", "0 / 80" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_team_bars_show_each_sides_health_against_its_start_after_every_GAR((int Target, int Value)[] changes, string own, string opponent)
    {
        foreach (var (target, value) in changes)
        {
            _battle.Connection.Receive(new ActionResponseMessage(target, MessageValue.HealthChangeAction, value).Write());
            // Frames run after each message, so the changes are applied one by one, in order.
            _battle.Game.RunFrames();
        }

        Assert.Equal((own, opponent), (Value(BattlefieldTemplate.HealthBarLeftPath), Value(BattlefieldTemplate.HealthBarRightPath)));
        // The fill must agree with the text to three decimals: "90 / 150" needs a fill of 0.6.
        Assert.Equal(Share(own), FillShare(BattlefieldTemplate.HealthBarLeftPath), 3);
        Assert.Equal(Share(opponent), FillShare(BattlefieldTemplate.HealthBarRightPath), 3);
    }

    [Fact]
    public void Each_hero_on_the_field_has_a_bar_over_its_figure_in_its_sides_colour_that_shrinks_with_its_health()
    {
        var own = _battle.Grid.GetFieldHeroById(101)!;
        var opponent = _battle.Grid.GetFieldHeroById(900)!;
        _battle.Connection.Receive(new ActionResponseMessage(900, MessageValue.HealthChangeAction, -20).Write());
        // This takes all 100 health from hero 101. The figure stays on the field with its bar, but
        // the fill is switched off.
        _battle.Connection.Receive(new ActionResponseMessage(101, MessageValue.HealthChangeAction, -100).Write());
        _battle.Game.RunFrames();

        var opponentFill = Fill(opponent);
        Assert.Equal(UiKit.TeamRed, opponentFill.Color);
        // Hero 900 has 60 of 80 left, which is 0.75. Hero 102 is unhurt, so the width of its fill
        // serves as the full length.
        Assert.Equal(0.75f, opponentFill.Size.X / Fill(_battle.Grid.GetFieldHeroById(102)!).Size.X, 3);
        Assert.Equal(UiKit.TeamBlue, Fill(_battle.Grid.GetFieldHeroById(102)!).Color);
        Assert.True(opponent.SceneObject.Find("HealthBar")!.Transform.Position.Y > opponent.Transform.Position.Y + 0.5f);
        Assert.False(own.SceneObject.Find("HealthBar/Fill")!.ActiveSelf);
        Assert.True(own.SceneObject.Find("HealthBar")!.ActiveSelf);

        // Healing from zero must switch the fill on again, at 30 of 100.
        _battle.Connection.Receive(new ActionResponseMessage(101, MessageValue.HealthChangeAction, 30).Write());
        _battle.Game.RunFrames();
        Assert.True(own.SceneObject.Find("HealthBar/Fill")!.ActiveSelf);
        Assert.Equal(0.3f, own.GetComponent<HeroHealthBar>()!.Fraction, 3);
    }

    [Fact]
    public void A_hero_that_comes_onto_the_field_wounded_is_measured_against_the_full_health_the_server_sends()
    {
        // The new hero arrives with 40 of 80 health and joins the right side. The team bar adds 40
        // to the current health and 80 to the maximum, giving 80 + 40 = 120 of 80 + 80 = 160,
        // while the hero's own bar starts at half.
        _battle.Connection.Receive("""{"msgHeader":"GSC","hero_info":{"id":901,"owner_id":77,"template":"2","level":1,"spells":{"1":2},"stats":{"health":40,"attack":9,"shield":3,"movement":2,"max_health":80}},"x":8,"y":4}""");
        _battle.Game.RunFrames();

        Assert.Equal("120 / 160", Value(BattlefieldTemplate.HealthBarRightPath));
        Assert.Equal(0.5f, _battle.Grid.GetFieldHeroById(901)!.GetComponent<HeroHealthBar>()!.Fraction, 3);
    }

    /// <summary>
    /// Turns a shown text such as "50 / 80" into 0.625. The separator must match the bar's text
    /// exactly, spaces included.
    /// </summary>
    private static float Share(string shown)
    {
        var parts = shown.Split(" / ");
        return float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) / float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SpriteRenderer Fill(FieldHero hero) => hero.SceneObject.Find("HealthBar/Fill")!.GetComponent<SpriteRenderer>()!;

    private string Value(string bar) => _battle.Battle.SceneObject.Find(bar + "/Track/Value")!.GetComponent<TextLabel>()!.Text;

    // A side at no health has no fill at all, rather than one of no width.
    private float FillShare(string bar)
    {
        var fill = _battle.Battle.SceneObject.Find(bar + "/Track/Fill")!;
        // The right anchor is the filled share of the track, from 0 to 1, whatever the bar's size
        // in pixels.
        return fill.ActiveSelf ? fill.Rect!.AnchorMax.X : 0f;
    }
}
