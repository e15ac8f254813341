using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// The cells a cast covers on the server are the ones its caster's screen previewed: the client lays each pattern
/// around the cell it aims at in its own view (its side on the left), and the RED player's view is the field mirrored.
/// </summary>
public sealed class StrikeAreaTests
{
    // Cells as a player aims at them on its own screen: the middle, both edges, corners, and cells next to them, where
    // an even pattern reaching past the grid shows which way it grows.
    private static readonly GridPoint[] Aims = [new(3, 2), new(0, 0), new(8, 4), new(1, 3), new(7, 1), new(4, 0), new(5, 4)];

    public static TheoryData<int, TeamID> SpellsAndSeats()
    {
        var data = new TheoryData<int, TeamID>();
        foreach (var spell in Catalog.Spells.Keys.Order())
        {
            data.Add(spell, TeamID.BLUE);
            data.Add(spell, TeamID.RED);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SpellsAndSeats))]
    public void A_spell_strikes_and_reaches_the_cells_its_caster_s_preview_showed_from_either_seat(int spellId, TeamID seat)
    {
        var spell = Catalog.Spells[spellId];
        var battle = NewBattle();
        foreach (var aim in Aims)
        {
            var previewed = PatternOverlay.Cells(GridSize.Field, aim.X, aim.Y, Catalog.AttackPatternOf(spell)).Select(c => BattleSides.SeatView(seat, c));
            Assert.Equal(previewed.OrderBy(c => (c.X, c.Y)), battle.StrikeOf(spell, seat, BattleSides.SeatView(seat, aim)).OrderBy(c => (c.X, c.Y)));

            var reach = PatternOverlay.Cells(GridSize.Field, aim.X, aim.Y, Catalog.RangePatternOf(spell)).Select(c => BattleSides.SeatView(seat, c));
            Assert.Equal(reach.OrderBy(c => (c.X, c.Y)), battle.RangeOf(spell, seat, BattleSides.SeatView(seat, aim)).OrderBy(c => (c.X, c.Y)));
        }
    }

    [Fact]
    public void A_four_wide_rockslide_of_the_RED_seat_hurts_the_heroes_under_its_preview_and_not_the_one_beside_it()
    {
        // RED's hero on field (7, 2) stands on (1, 2) of its player's screen and aims at (3, 2) there: the preview
        // covers x 2 to 5 of that screen, field x 6 down to 3. Laid on the field unmirrored it would cover 4 to 7.
        const int rockslide = 5;
        var caster = Hero(1, TeamID.RED, 7, 2, attack: 10, spells: [rockslide]);
        var underPreview = Hero(2, TeamID.BLUE, 3, 2);
        var outside = Hero(3, TeamID.BLUE, 2, 2);
        var battle = InTurns(Hero(4, TeamID.BLUE, 0, 0), underPreview, outside, caster);
        Assert.True(battle.EndTurn(TeamID.BLUE));

        Assert.Null(battle.Cast(TeamID.RED, 1, rockslide, BattleSides.SeatView(TeamID.RED, new GridPoint(3, 2)), out var changes));

        Assert.Equal([2], changes.Select(c => c.HeroId));
        Assert.Equal(100, outside.Health);
    }
}
