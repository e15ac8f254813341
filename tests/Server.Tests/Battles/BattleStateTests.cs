/*
 * Drives BattleState directly, without a server, clock or connection. A battle goes from Loading
 * through Preparation and Turns to Ended, and each phase accepts only its own requests. Place,
 * Move, Cast and SetReady return null when they accept a request and the reason as text when they
 * refuse it, so the checks look for null or for part of that text. NewBattle and InTurns from the
 * fixture provide a battle that already takes placements or turns, and tests set Health by hand to
 * reach an edge quickly.
 */
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Battles;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The battle rules on their own: placement, turns, walks, casts, health bounds and the end.</summary>
public sealed class BattleStateTests
{
    /// <summary>
    /// The same placement is refused while loading and accepted after StartPreparation, so the
    /// phase alone makes the difference. The second StartPreparation returns false and leaves the
    /// phase as it is.
    /// </summary>
    [Fact]
    public void A_battle_takes_no_placement_or_ready_flag_while_it_loads_and_starts_its_preparation_once()
    {
        var battle = new BattleState(Catalog, 4);

        Assert.Equal(BattlePhase.Loading, battle.Phase);
        Assert.Contains("has not begun", battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _), StringComparison.Ordinal);
        Assert.NotNull(battle.SetReady(TeamID.BLUE, true));

        Assert.True(battle.StartPreparation());
        Assert.False(battle.StartPreparation());
        Assert.Equal(BattlePhase.Preparation, battle.Phase);
        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _));
    }

    /// <summary>
    /// The rows sit on the edges of both zones: BLUE has columns 0 and 1, RED has 7 and 8, and rows
    /// run from 0 to 4. RED at x = 1 is on the field but in the other side's zone.
    /// </summary>
    [Theory]
    [InlineData(TeamID.BLUE, 0, 0, null)]
    [InlineData(TeamID.BLUE, 1, 4, null)]
    [InlineData(TeamID.BLUE, 2, 0, "placement zone")]
    [InlineData(TeamID.BLUE, -1, 2, "placement zone")]
    [InlineData(TeamID.BLUE, 0, 5, "placement zone")]
    [InlineData(TeamID.RED, 7, 2, null)]
    [InlineData(TeamID.RED, 8, 0, null)]
    [InlineData(TeamID.RED, 6, 2, "placement zone")]
    [InlineData(TeamID.RED, 9, 2, "placement zone")]
    [InlineData(TeamID.RED, 1, 2, "placement zone")]
    public void A_side_places_only_in_its_own_two_columns(TeamID team, int x, int y, string? refusal)
    {
        var battle = NewBattle();
        var result = battle.Place(Hero(1, team, x, y), out var placed);
        if (refusal == null)
        {
            Assert.Null(result);
            Assert.Same(placed, Assert.Single(battle.Heroes));
        }
        else
        {
            // A refused hero must not be left in the battle, where it would block a cell and count
            // towards the limit.
            Assert.Contains(refusal, result, StringComparison.Ordinal);
            Assert.Empty(battle.Heroes);
        }
    }

    [Fact]
    public void A_taken_cell_a_hero_placed_twice_and_a_fifth_hero_are_refused()
    {
        var battle = NewBattle(maximumHeroes: 4);
        Assert.Null(battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _));
        Assert.Contains("taken", battle.Place(Hero(2, TeamID.BLUE, 0, 0), out _), StringComparison.Ordinal);
        // The cell (0, 1) is free, so only the repeated id can be the reason; the next line places
        // hero 2 there.
        Assert.Contains("placed already", battle.Place(Hero(1, TeamID.BLUE, 0, 1), out _), StringComparison.Ordinal);
        Assert.Null(battle.Place(Hero(2, TeamID.BLUE, 0, 1), out _));
        Assert.Null(battle.Place(Hero(3, TeamID.BLUE, 0, 2), out _));
        Assert.Null(battle.Place(Hero(4, TeamID.BLUE, 1, 2), out _));
        // The cell (1, 3) is free and inside the zone, which leaves the limit of four as the only
        // reason to refuse.
        Assert.Contains("4 heroes already", battle.Place(Hero(5, TeamID.BLUE, 1, 3), out _), StringComparison.Ordinal);

        // The other side's limit is its own.
        Assert.Null(battle.Place(Hero(6, TeamID.RED, 8, 3), out _));
        Assert.Equal(5, battle.Heroes.Count);
    }

    /// <summary>
    /// When neither side placed a hero the win goes to RED, so an empty BLUE side decides the
    /// result before RED is looked at.
    /// </summary>
    [Theory]
    [InlineData(true, true, null)]
    [InlineData(false, true, TeamID.RED)]
    [InlineData(true, false, TeamID.BLUE)]
    [InlineData(false, false, TeamID.RED)]
    public void Turns_start_with_BLUE_and_a_side_that_placed_nobody_loses_at_once(bool bluePlaces, bool redPlaces, TeamID? winner)
    {
        var battle = NewBattle();
        if (bluePlaces)
        {
            battle.Place(Hero(1, TeamID.BLUE, 0, 0), out _);
        }

        if (redPlaces)
        {
            battle.Place(Hero(2, TeamID.RED, 8, 0), out _);
        }

        battle.StartTurns();
        Assert.Equal(winner, battle.Winner);
        Assert.Equal(winner == null ? BattlePhase.Turns : BattlePhase.Ended, battle.Phase);
        if (winner == null)
        {
            Assert.Equal(TeamID.BLUE, battle.Turn);
            Assert.Contains("preparation is over", battle.Place(Hero(3, TeamID.BLUE, 0, 1), out _), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Distance is counted in steps along the rows and columns over free cells: (6, 4) is two
    /// columns and two rows away, so it takes four steps and is out of reach with a movement of 3.
    /// Cells off the field are refused with the same text as cells too far away.
    /// </summary>
    [Theory]
    [InlineData(5, 2, null)] // one step
    [InlineData(5, 4, null)] // three steps, the hero's whole reach
    [InlineData(7, 2, null)]
    [InlineData(8, 2, "reach")] // four steps
    [InlineData(6, 4, "reach")]
    [InlineData(3, 2, "reach")] // the ally's cell
    [InlineData(1, 2, "reach")] // behind the ally and the enemy wall
    [InlineData(3, 1, null)] // round the ally, beside the wall
    [InlineData(5, 3, null, 2)]
    [InlineData(6, 3, "reach", 2)]
    [InlineData(9, 2, "reach")]
    [InlineData(4, -1, "reach")]
    public void A_walk_goes_only_to_a_free_cell_within_the_hero_s_movement(int x, int y, string? refusal, int movement = 3)
    {
        // Hero 1 on (4, 2) between an ally on (3, 2) and, past it, an enemy wall at x = 2 from y = 1 to 3.
        var walker = Hero(1, TeamID.BLUE, 4, 2, movement: movement);
        var battle = InTurns(walker, Hero(2, TeamID.BLUE, 3, 2), Hero(3, TeamID.RED, 2, 1), Hero(4, TeamID.RED, 2, 2), Hero(5, TeamID.RED, 2, 3));
        var target = new GridPoint(x, y);
        var result = battle.Move(TeamID.BLUE, 1, target);
        if (refusal == null)
        {
            Assert.Null(result);
            Assert.Equal(target, walker.Cell);
        }
        else
        {
            // A refused walk must leave the hero where it stood.
            Assert.Contains(refusal, result, StringComparison.Ordinal);
            Assert.Equal(new GridPoint(4, 2), walker.Cell);
        }
    }

    /// <summary>
    /// Client and server must agree on every cell, or the client would offer walks that the server
    /// refuses. The search gets the same start, the same movement and the battle's own idea of a
    /// free cell.
    /// </summary>
    [Fact]
    public void A_walk_agrees_with_the_reach_search_the_client_previews_with()
    {
        var walker = Hero(1, TeamID.BLUE, 4, 2, movement: 2);
        var battle = InTurns(walker, Hero(2, TeamID.BLUE, 4, 3), Hero(3, TeamID.RED, 8, 0));
        var preview = ReachSearch.Run(GridSize.Field, walker.Cell, 2, c => battle.HeroAt(c) == null);
        foreach (var cell in GridSize.Field.Cells().Where(c => c != walker.Cell))
        {
            // A new battle for each cell, because an accepted walk moves the hero and uses up its
            // walk for the turn, which would spoil the answer for the next cell.
            var copy = InTurns(Hero(1, TeamID.BLUE, 4, 2, movement: 2), Hero(2, TeamID.BLUE, 4, 3), Hero(3, TeamID.RED, 8, 0));
            Assert.Equal(preview.Contains(cell), copy.Move(TeamID.BLUE, 1, cell) == null);
        }
    }

    /// <summary>
    /// First sends requests that break a rule and checks that nothing changed, then uses the same
    /// battle to show that one walk and one cast a turn are allowed and come back with the next
    /// turn.
    /// </summary>
    [Fact]
    public void Requests_out_of_turn_for_a_foreign_or_dead_hero_or_done_twice_are_refused_without_a_change()
    {
        var blue = Hero(1, TeamID.BLUE, 2, 2);
        var fallen = Hero(2, TeamID.BLUE, 2, 0);
        var red = Hero(3, TeamID.RED, 6, 2);
        var battle = InTurns(blue, fallen, red);
        // Set after the turns have begun, so hero 2 was placed alive and is now a dead hero in a
        // running battle.
        fallen.Health = 0;

        (string Case, Func<string?> Request)[] refused =
        [
            ("RED out of turn", () => battle.Move(TeamID.RED, 3, new GridPoint(5, 2))),
            ("RED casting out of turn", () => battle.Cast(TeamID.RED, 3, Shot, new GridPoint(4, 2), out _)),
            ("BLUE moving RED's hero", () => battle.Move(TeamID.BLUE, 3, new GridPoint(5, 2))),
            ("a hero that does not exist", () => battle.Move(TeamID.BLUE, 99, new GridPoint(3, 2))),
            ("a dead hero walking", () => battle.Move(TeamID.BLUE, 2, new GridPoint(2, 1))),
            ("a dead hero casting", () => battle.Cast(TeamID.BLUE, 2, Shot, new GridPoint(2, 2), out _)),
            ("a spell the hero lacks", () => battle.Cast(TeamID.BLUE, 1, Mend, new GridPoint(2, 2), out _)),
            ("a target out of range", () => battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(5, 2), out _)),
            ("a target off the field", () => battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(2, 5), out _)),
        ];
        // The requests run one after another on the same battle, so a wrongly accepted one would
        // also show in the cells and health compared below.
        foreach (var (name, request) in refused)
        {
            Assert.True(request() != null, name);
        }

        Assert.Equal([new GridPoint(2, 2), new GridPoint(2, 0), new GridPoint(6, 2)], battle.Heroes.Select(h => h.Cell));
        Assert.Equal([100, 0, 100], battle.Heroes.Select(h => h.Health));

        // Hero 1 still has its walk and its cast, so refused requests do not use them up. The walk
        // to (4, 2) also brings the enemy on (6, 2) within two cells, while a target three cells
        // away was refused above.
        Assert.Null(battle.Move(TeamID.BLUE, 1, new GridPoint(4, 2)));
        Assert.Contains("walked this turn", battle.Move(TeamID.BLUE, 1, new GridPoint(4, 3)), StringComparison.Ordinal);
        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(6, 2), out _));
        Assert.Contains("cast this turn", battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(6, 2), out _), StringComparison.Ordinal);

        // Only the side whose turn it is can end it. The number goes up with each side's turn, so
        // RED's first turn is number 2.
        Assert.False(battle.EndTurn(TeamID.RED));
        Assert.True(battle.EndTurn(TeamID.BLUE));
        Assert.Equal(TeamID.RED, battle.Turn);
        Assert.Equal(2, battle.TurnNumber);
        Assert.True(battle.EndTurn(TeamID.RED));

        // A new turn lets the hero walk and cast again.
        Assert.Null(battle.Move(TeamID.BLUE, 1, new GridPoint(4, 3)));
        // Nobody stands on (5, 2): a cast needs a target cell on the field and in range, not a
        // hero on it.
        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(5, 2), out _));
    }

    /// <summary>
    /// Damage is the spell's 12 plus half the attack, less the shield, but at least 1 and at most
    /// the health that is left. With attack 10 and shield 5 that is 12 + 5 - 5 = 12; with 8 health
    /// left, a hit of 17 is reported as -8.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 0, -17)] // 12 + 10 / 2
    [InlineData(100, 10, 5, -12)]
    [InlineData(100, 0, 50, -1)] // every hit takes at least 1
    [InlineData(8, 10, 0, -8)] // never below 0
    public void Damage_follows_power_attack_and_shield_and_stops_at_0(int health, int attack, int shield, int expected)
    {
        var caster = Hero(1, TeamID.BLUE, 3, 2, attack: attack);
        var target = Hero(2, TeamID.RED, 5, 2, shield: shield);
        var battle = InTurns(caster, target);
        target.Health = health;

        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(5, 2), out var changes));
        // The change carries the health really lost, not the strength of the hit, so adding it to
        // the old health gives the new one.
        Assert.Equal([new HealthChange(2, expected)], changes);
        Assert.Equal(health + expected, target.Health);
    }

    /// <summary>
    /// The spell heals 18 plus a quarter of the attack, rounded down: 18 + 2 = 20. An ally at 95
    /// gets only the 5 missing up to 100.
    /// </summary>
    [Theory]
    [InlineData(50, 20)] // 18 + 10 / 4
    [InlineData(95, 5)] // never above the maximum
    [InlineData(100, null)] // a full ally is not changed
    [InlineData(0, null)] // a dead ally is not raised
    public void Healing_restores_an_ally_up_to_its_maximum(int health, int? expected)
    {
        var healer = Hero(1, TeamID.BLUE, 3, 2, spells: Mend);
        var ally = Hero(2, TeamID.BLUE, 4, 2);
        var battle = InTurns(healer, ally, Hero(3, TeamID.RED, 8, 2));
        ally.Health = health;

        Assert.Null(battle.Cast(TeamID.BLUE, 1, Mend, new GridPoint(4, 2), out var changes));
        // When no health changes, the list is empty instead of holding an entry of 0, though the
        // cast itself is accepted.
        Assert.Equal(expected is { } value ? [new HealthChange(2, value)] : [], changes);
        Assert.Equal(health + (expected ?? 0), ally.Health);
    }

    /// <summary>
    /// A cast on a hero of the wrong side is accepted and does nothing. The enemy is set to 50 so
    /// that a heal would show, as a full hero could not gain health anyway.
    /// </summary>
    [Fact]
    public void Damage_spares_allies_and_heals_spare_enemies()
    {
        var caster = Hero(1, TeamID.BLUE, 3, 2, spells: [Shot, Mend]);
        var ally = Hero(2, TeamID.BLUE, 4, 2);
        var enemy = Hero(3, TeamID.RED, 5, 2);
        var battle = InTurns(caster, ally, enemy);
        enemy.Health = 50;

        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(4, 2), out var onAlly));
        Assert.Empty(onAlly);
        // The hero may cast once a turn, so both sides end a turn before the second spell.
        battle.EndTurn(TeamID.BLUE);
        battle.EndTurn(TeamID.RED);
        Assert.Null(battle.Cast(TeamID.BLUE, 1, Mend, new GridPoint(5, 2), out var onEnemy));
        Assert.Empty(onEnemy);
        Assert.Equal([100, 100, 50], battle.Heroes.Select(h => h.Health));
    }

    [Fact]
    public void The_battle_ends_when_a_side_has_no_living_hero_and_a_fallen_hero_stays_on_its_cell()
    {
        var caster = Hero(1, TeamID.BLUE, 3, 2);
        var first = Hero(2, TeamID.RED, 5, 2);
        var second = Hero(3, TeamID.RED, 7, 3);
        var battle = InTurns(caster, first, second);
        first.Health = 5;

        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(5, 2), out _));
        Assert.True(first.IsDead);
        // HeroAt also returns the dead, which is what keeps the cell blocked for walks.
        Assert.Same(first, battle.HeroAt(new GridPoint(5, 2)));
        Assert.Equal(BattlePhase.Turns, battle.Phase);

        // The fallen hero still blocks its cell.
        battle.EndTurn(TeamID.BLUE);
        battle.EndTurn(TeamID.RED);
        Assert.NotNull(battle.Move(TeamID.BLUE, 1, new GridPoint(5, 2)));

        // One health left makes the next hit the deciding one. The walk to (5, 3) comes first
        // because (7, 3) is out of range from (3, 2).
        second.Health = 1;
        Assert.Null(battle.Move(TeamID.BLUE, 1, new GridPoint(5, 3)));
        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(7, 3), out _));
        Assert.Equal(BattlePhase.Ended, battle.Phase);
        Assert.Equal(TeamID.BLUE, battle.Winner);
        // After the end, walks and turn changes are refused even for the winner.
        Assert.NotNull(battle.Move(TeamID.BLUE, 1, new GridPoint(6, 4)));
        Assert.False(battle.EndTurn(TeamID.BLUE));
    }

    /// <summary>
    /// The second forfeit comes after the battle has ended and must not turn the result around.
    /// </summary>
    [Fact]
    public void A_forfeit_gives_the_other_side_the_win_once()
    {
        var battle = InTurns(Hero(1, TeamID.BLUE, 0, 0), Hero(2, TeamID.RED, 8, 0));
        battle.Forfeit(TeamID.BLUE);
        battle.Forfeit(TeamID.RED);
        Assert.Equal(TeamID.RED, battle.Winner);
        Assert.Equal(BattlePhase.Ended, battle.Phase);
    }

    /// <summary>
    /// Level 1 gives the template's values as they are, with the attack taken from the higher of
    /// two attributes. Health, attack and shield grow with the level; movement stays the same.
    /// </summary>
    [Fact]
    public void Battle_stats_grow_with_level_from_the_template()
    {
        var template = Catalog.Heroes[1];
        var first = BattleBalance.StatsOf(template, 1);
        var fifth = BattleBalance.StatsOf(template, 5);
        Assert.Equal(new BattleStats(template.Health, Math.Max(template.Strength, template.Inteligence), template.Agility / 3, template.Movement), first);
        Assert.True(fifth.Health > first.Health && fifth.Attack > first.Attack && fifth.Shield > first.Shield);
        Assert.Equal(first.Movement, fifth.Movement);
    }

    // Each letter is one of BLUE's turns: A runs out with the player away throughout, C runs out with the player
    // connected, G is ended by the player's "GET". RED ends each of its turns in between.
    [Theory]
    [InlineData("AAA", 2)]
    [InlineData("AACCA", -1)]
    [InlineData("AAGAA", -1)]
    [InlineData("AACAAA", 5)]
    [InlineData("CCCCCC", -1)]
    public void Only_turns_missed_away_in_a_row_forfeit_and_a_turn_spent_connected_starts_the_count_again(string turns, int forfeitsOnTurn)
    {
        var battle = InTurns(Hero(1, TeamID.BLUE, 0, 2), Hero(2, TeamID.RED, 8, 2));

        for (var i = 0; i < turns.Length; i++)
        {
            // The limit here is three turns. TurnRanOut returns true for the turn that forfeits as
            // well, since it did end that turn; whether the battle is over has to be read from
            // Phase.
            Assert.True(turns[i] == 'G' ? battle.EndTurn(TeamID.BLUE) : battle.TurnRanOut(TeamID.BLUE, turns[i] == 'A', 3));
            if (battle.Phase == BattlePhase.Ended)
            {
                // Also fails when a row that expects no forfeit ends early, because -1 never
                // equals an index.
                Assert.Equal((forfeitsOnTurn, TeamID.RED), (i, battle.Winner));
                return;
            }

            // RED's own turn in between must not break BLUE's row of missed turns, or AAA would
            // never forfeit.
            Assert.True(battle.EndTurn(TeamID.RED));
        }

        Assert.Equal(-1, forfeitsOnTurn);
        // After the loop it is BLUE's turn again, so a timer running out for RED changes nothing.
        Assert.False(battle.TurnRanOut(TeamID.RED, true, 3));
    }

    /// <summary>
    /// Covers both ways for a turn to pass without an action, ended by the side or run out, and
    /// then both actions that count. A cast by BLUE must not mark RED, even though RED's hero is
    /// the one hit.
    /// </summary>
    [Fact]
    public void A_side_has_acted_once_a_hero_of_it_walks_or_casts_and_not_for_ending_turns()
    {
        var battle = InTurns(Hero(1, TeamID.BLUE, 3, 2), Hero(2, TeamID.RED, 5, 2));

        Assert.True(battle.EndTurn(TeamID.BLUE));
        Assert.True(battle.TurnRanOut(TeamID.RED, false, 3));
        Assert.False(battle.HasActed(TeamID.BLUE) || battle.HasActed(TeamID.RED));

        Assert.Null(battle.Cast(TeamID.BLUE, 1, Shot, new GridPoint(5, 2), out _));
        Assert.True(battle.HasActed(TeamID.BLUE));
        Assert.False(battle.HasActed(TeamID.RED));
        // BLUE ends its turn so that RED may walk, the other action that has to count.
        Assert.True(battle.EndTurn(TeamID.BLUE));
        Assert.Null(battle.Move(TeamID.RED, 2, new GridPoint(6, 2)));
        Assert.True(battle.HasActed(TeamID.RED));
    }
}
