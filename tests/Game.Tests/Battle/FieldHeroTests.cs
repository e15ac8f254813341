/*
 * Drives one hero figure at a time through a battle fixture and checks what becomes of it: where
 * it stands, how it walks, when it is selected, greyed or destroyed, and what it sends. Tests put
 * figures on the grid with SpawnBlue or SpawnRed, then call the battle manager's MoveUnit, Attack
 * and EndTurn directly, or click as a player would. Walks and delays advance as frames are run, so
 * a test runs a number of frames, or runs until a condition holds, before it looks at a result.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class FieldHeroTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, every InlineData row included,
    /// so no figure, turn or sent message carries over from one case to the next.
    /// </summary>
    private readonly BattleFixture _battle = new();

    public FieldHeroTests()
    {
        _battle.StartTurns(60);
    }

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// The rows follow from a column pitch of 1.85 and a row pitch of 1.5, starting at (-7.35,
    /// -2.45): cell (3, 2) gives -7.35 + 5.55 = -1.8 and -2.45 + 3 = 0.55. The half rows pin the
    /// rounding: 0.5 goes to 0 (order 99), 1.5 and 2.5 both go to 2 (order 97), while 0.51 already
    /// goes to 1 (order 98).
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, -1.8f, 0.55f, 97)]
    [InlineData(0f, 0f, -7.35f, -2.45f, 99)]
    [InlineData(8f, 4f, 7.45f, 3.55f, 95)]
    [InlineData(0f, 0.5f, -7.35f, -1.7f, 99)]
    [InlineData(0f, 0.51f, -7.35f, -1.685f, 98)]
    [InlineData(0f, 1.5f, -7.35f, -0.2f, 97)]
    [InlineData(0f, 2.5f, -7.35f, 1.3f, 97)]
    public void A_figure_stands_by_the_placement_constants_and_is_drawn_in_order_99_minus_its_row_rounded_half_to_even(float x, float y, float worldX, float worldY, int order)
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        hero.SetPosition(x, y);
        Assert.Equal(new Vector2(x, y), hero.hero!.location);
        Assert.Equal(worldX, hero.Transform.Position.X, 4);
        Assert.Equal(worldY, hero.Transform.Position.Y, 4);
        Assert.Equal(5f, hero.Transform.Position.Z);
        Assert.Equal(order, hero.spriteRenderer!.SortingOrder);
    }

    [Theory]
    [InlineData(1, 0, 5f)]
    [InlineData(0, 2, 7.5f)]
    [InlineData(2, 1, 7.5f)]
    public void A_one_step_walk_runs_at_5_cells_a_second_a_longer_one_at_7_5_and_the_speed_is_5_again_after(int x, int y, float speed)
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        hero.WantToMove();
        _battle.Battle.MoveUnit(101, x, y);
        _battle.Game.RunFrames();
        // The position is sampled after the walk's first frame, so the distance measured below is
        // that of one full frame in mid-walk. At 60 frames a second that is 5 / 60 = 0.083 cells,
        // or 7.5 / 60 = 0.125.
        var before = hero.hero!.location;
        _battle.Game.RunFrames();
        Assert.Equal(speed, hero.moveSpeed);
        Assert.Equal(speed / 60f, Vector2.Distance(before, hero.hero.location), 3);
        _battle.Game.RunUntil(() => !hero.isMoving, "the walk's end", 200);
        Assert.Equal((5f, new Vector2(x, y)), (hero.moveSpeed, hero.hero.location));
        Assert.Empty(hero.totalWaypoints);
    }

    [Fact]
    public void A_move_follows_the_reach_search_from_the_movers_cell_so_a_walk_to_1_1_goes_up_first()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        _battle.Battle.MoveUnit(101, 1, 1);
        // No frame has run yet: the target cell is taken and the old one freed as soon as the move
        // is ordered, while the figure itself still has to walk there.
        Assert.Same(hero.hero, _battle.Grid.cells[1, 1].objectOnTile);
        Assert.Null(_battle.Grid.cells[0, 0].objectOnTile);
        Assert.Equal(TileObjState.Pending, _battle.Battle.currentState);
        var trail = new List<Vector2>();
        while (hero.isMoving)
        {
            _battle.Game.RunFrames();
            trail.Add(hero.hero!.location);
        }

        // The corner must be hit exactly in some frame, and this also proves that the trail isn't
        // empty, since Assert.All passes on an empty list. The two checks after it rule out a
        // diagonal: sideways steps happen at row 1, and upward steps at column 0.
        Assert.Contains(new Vector2(0f, 1f), trail);
        Assert.All(trail.Where(p => p.X > 0f), p => Assert.Equal(1f, p.Y));
        Assert.All(trail.Where(p => p.Y < 1f), p => Assert.Equal(0f, p.X));
    }

    [Fact]
    public void A_move_that_comes_during_a_walk_leaves_the_cell_the_walk_was_to_end_on()
    {
        var hero = _battle.SpawnBlue(101, 0, 2);
        _battle.Battle.MoveUnit(101, 3, 2);
        // Stops the first walk about halfway, at column 1.5, so that the second order arrives
        // while (3, 2) is already marked as taken.
        while (hero.hero!.location.X < 1.5f)
        {
            _battle.Game.RunFrames();
        }

        _battle.Battle.MoveUnit(101, 0, 4);

        // The whole grid is searched rather than just (3, 2), so a mark left on the start cell or
        // on a cell along the way would show as well.
        var held = new List<GridPoint>();
        for (var x = 0; x < _battle.Grid.width; x++)
        {
            for (var y = 0; y < _battle.Grid.height; y++)
            {
                if (ReferenceEquals(_battle.Grid.cells[x, y].objectOnTile, hero.hero))
                {
                    held.Add(new GridPoint(x, y));
                }
            }
        }

        Assert.Equal([new GridPoint(0, 4)], held);
    }

    [Fact]
    public void The_drawing_order_changes_as_a_walk_from_0_0_to_0_2_crosses_the_rows()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        hero.GetWalkableTiles(2);
        _battle.Battle.MoveUnit(101, 0, 2);
        var seen = new List<(float Row, int Order)>();
        while (hero.isMoving)
        {
            _battle.Game.RunFrames();
            seen.Add((hero.hero!.location.Y, hero.spriteRenderer!.SortingOrder));
        }

        // The bounds repeat the half-to-even rounding: row 0.5 still counts as row 0, but row 1.5
        // already counts as row 2, hence "<=" in the first test and "<" in the second.
        Assert.All(seen, s => Assert.Equal(s.Row <= 0.5f ? 99 : s.Row < 1.5f ? 98 : 97, s.Order));
        // Distinct keeps the order of first appearance, so this proves that the three orders came
        // up one after the other, with none skipped.
        Assert.Equal([99, 98, 97], seen.Select(s => s.Order).Distinct());
    }

    [Fact]
    public void The_end_of_a_walk_frees_the_clicks_and_selects_the_walker_unless_it_has_attacked()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        var animator = hero.animator!;
        _battle.Battle.MoveUnit(101, 1, 0);
        _battle.Game.RunFrames();
        Assert.True(animator.GetBool("Run"));
        // Cleared in mid-walk, so that the selection found afterwards can come from nothing but
        // the walk's end.
        _battle.Battle.selectedHero = null;
        _battle.Game.RunUntil(() => !hero.isMoving, "the walk's end", 100);
        Assert.Equal(TileObjState.None, _battle.Battle.currentState);
        Assert.Same(hero, _battle.Battle.selectedHero);
        Assert.False(animator.GetBool("Run"));
        Assert.False(hero.blurActive);

        // Set by hand to stand for a spent attack; the second walk then has to end with the
        // selection still empty.
        hero.hasAttacked = true;
        _battle.Battle.selectedHero = null;
        _battle.Battle.MoveUnit(101, 2, 0);
        _battle.Game.RunUntil(() => !hero.isMoving, "the second walk's end", 100);
        Assert.Null(_battle.Battle.selectedHero);
    }

    [Fact]
    public void A_screen_closed_during_a_walk_stops_it_and_frames_past_the_walks_end_run_clean()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        _battle.Battle.MoveUnit(101, 1, 0);
        _battle.Game.RunFrames();
        Assert.True(hero.isMoving);

        // One frame would now finish the walk, in the frame in which the closed screen's figures still take their step.
        _battle.Game.Host.Backend.FrameStep = 1f;
        _battle.Game.Manager.OpenPanel("UIVillage", true);
        Assert.Null(BattleManager.Instance);
        Assert.False(hero.isMoving);
        Assert.False(hero.animator!.GetBool("Run"));
        // The screen is already gone from BattleManager.Instance, but the figure is checked for
        // destruction after some further frames, which would also bring out an error from a step
        // taken by a closed screen.
        _battle.Game.RunFrames(3);
        Assert.True(hero.SceneObject.IsDestroyed);
        Assert.IsType<Scripts.UI.Village>(_battle.Game.Manager.currentMain);
    }

    [Fact]
    public void An_aim_taken_while_the_hero_walks_outlasts_the_walks_end_and_its_cast_goes_out()
    {
        var hero = _battle.SpawnBlue(101, 2, 2);
        _battle.SpawnRed(900, 6, 2);
        hero.WantToMove();
        _battle.Battle.MoveUnit(101, 3, 2);
        _battle.Game.RunFrames();
        Assert.True(hero.isMoving);

        _battle.Game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Action/SelectedHeroInfo/Spells/Slot1");
        // Shows that the click's own frames did not use up the walk; otherwise the aim would have
        // been taken after its end and the test would prove nothing.
        Assert.True(hero.isMoving);
        _battle.Game.RunUntil(() => !hero.isMoving, "the walk's end", 100);
        // One more frame lets anything the walk's end puts off take effect before the aim is
        // checked.
        _battle.Game.RunFrames();
        Assert.Equal((TileObjState.Attacking, 1), (_battle.Battle.currentState, _battle.Battle.activeSpell?.ID));
        Assert.Same(hero, _battle.Battle.selectedHero);

        _battle.PointAt(new GridPoint(4, 2));
        // Emptied after pointing and before the click, so the list holds just what the click
        // sends.
        _battle.ClearSent();
        _battle.ClickCell(4, 2);
        Assert.Equal([new AttackRequest(101, 1, 4, 2).Write()], _battle.Sent);
    }

    [Fact]
    public void A_hero_picked_after_a_new_turn_began_during_the_opponents_walk_stays_picked_when_that_walk_ends()
    {
        var own = _battle.SpawnBlue(101, 2, 2);
        var red = _battle.SpawnRed(900, 6, 2);
        // Turns alternate: this call hands the turn to red, whose unit starts to walk, and the
        // second call gives it back to blue while that walk is still going on.
        _battle.Battle.EndTurn(60);
        _battle.Battle.MoveUnit(900, 5, 2);
        _battle.Game.RunFrames();
        _battle.Battle.EndTurn(60);

        _battle.ClickCell(2, 2);
        Assert.True(red.isMoving);
        _battle.Game.RunUntil(() => !red.isMoving, "the opponent's walk's end", 100);
        _battle.Game.RunFrames();
        // A walk's end normally resets the state to None and selects the walker. Here the player's
        // own pick has to survive it, along with the tiles it shows.
        Assert.Equal((TileObjState.Moving, own), (_battle.Battle.currentState, _battle.Battle.selectedHero));
        Assert.NotEmpty(_battle.Grid._walkingTiles);
    }

    [Fact]
    public void A_hero_greys_one_second_after_it_has_both_moved_and_attacked_and_the_next_turn_gives_its_colour_back()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        var material = hero.spriteRenderer!.Material;
        _battle.Battle.MoveUnit(101, 1, 0);
        // The one-cell walk takes 0.2 s, or 12 frames, so 70 frames leave close to another second:
        // having moved is not enough to grey the hero.
        _battle.Game.RunFrames(70);
        Assert.Equal(0f, material.GetFloat(Material.GrayscaleAmount));

        _battle.Battle.Attack(101, 1, 2, 0);
        Assert.True(hero.hasAttacked);
        // 55 frames are about 0.92 s after the attack, just short of the delay; the 10 after them
        // bring it to 1.08 s, just past it.
        _battle.Game.RunFrames(55);
        Assert.Equal(0f, material.GetFloat(Material.GrayscaleAmount));
        _battle.Game.RunFrames(10);
        Assert.Equal((1f, 0.01f), (material.GetFloat(Material.GrayscaleAmount), hero.animator!.Speed));

        _battle.Battle.EndTurn(30);
        Assert.False(hero.hasAttacked || hero.hasMoved);
        // The flags are cleared within EndTurn itself, while colour and animation speed are given
        // a couple of frames to come back.
        _battle.Game.RunFrames(2);
        Assert.Equal((0f, 1f), (material.GetFloat(Material.GrayscaleAmount), hero.animator.Speed));
    }

    [Fact]
    public void A_cast_plays_the_attack_and_runs_the_spells_behaviour_and_an_unknown_spell_changes_nothing()
    {
        using var log = new LogCapture();
        var hero = _battle.SpawnBlue(101, 0, 0);
        _battle.Game.RunFrames();
        // The hero has no spell 99, so the call must return without marking the attack as used;
        // spell 3 right after it shows that the hero could still cast.
        hero.Attack(99, 1, 0);
        Assert.False(hero.hasAttacked);
        Assert.DoesNotContain("Detonation::Cast", log.Messages);

        hero.Attack(3, 1, 0);
        Assert.True(hero.hasAttacked);
        Assert.Equal("Attack", hero.animator!.CurrentStateName);
        Assert.Contains("Detonation::Cast", log.Messages);
        var behaviour = _battle.Game.Engine.Resources.Load<SceneObject>("Prefabs/Spells/Detonation")!.GetComponent<SpellHolder>()!.spell!;
        // Spell 3 is the second entry of the hero's spell data. The check reads the behaviour from
        // the loaded prefab, so it depends on the cast having handed its data to that same loaded
        // instance.
        Assert.Same(hero.hero!.playerHero!.spellData[1], behaviour.spellData);

        // The strike covers the aimed cell, so the spell's effect shows there.
        Assert.Single(_battle.Game.Scene.Roots, r => r.Name == "Effect" && !r.IsDestroyed);
    }

    [Fact]
    public void The_players_requests_go_out_unchanged_and_change_nothing_on_the_field()
    {
        var hero = _battle.SpawnBlue(101, 0, 0);
        _battle.ClearSent();
        hero.MoveReq(3, 4);
        hero.AttackReq(1, 2, 0);
        Assert.Equal([new MoveUnitRequest(101, 3, 4).Write(), new AttackRequest(101, 1, 2, 0).Write()], _battle.Sent);
        // The figure changes when MoveUnit or Attack is called, as for a server's order; asking
        // for a move or an attack must leave its place and flags alone.
        Assert.Equal(Vector2.Zero, hero.hero!.location);
        Assert.False(hero.hasMoved || hero.hasAttacked);
    }

    [Fact]
    public void A_figure_gets_a_shadow_and_a_red_or_gold_hero_its_own()
    {
        var plain = _battle.SpawnBlue(101, 0, 0);
        var red = _battle.SpawnRed(900, 8, 0);
        // The template is replaced after the spawn and before the next frame, so the shadow's
        // picture has to be chosen from the template as it stands by then.
        red.hero!.playerHero!.template = _battle.Game.Engine.Resources.Load<Scripts.Models.HeroTemplate>("Characters/6/data");
        _battle.Game.RunFrames();
        Assert.NotNull(plain.SceneObject.FindChild("shadow"));
        var shadow = red.SceneObject.FindChild("shadow")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(_battle.Game.Engine.Resources.Load<Picture>("Battlefield/Shadows/shadow_red"), shadow.Picture);
    }
}
