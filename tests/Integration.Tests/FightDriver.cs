using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>
/// Plays a battle of the real game by pointer alone, as a player does: the own heroes dragged from the preparation
/// bar onto the field, then each turn every living hero walks toward the nearest enemy and casts at one in range.
/// </summary>
internal static class FightDriver
{
    /// <summary>The battle screen's path.</summary>
    public const string Battlefield = "UIRoot/MainLayer/Battlefield";

    // A fight of walks and casts between level-one heroes ends well within this many turns.
    private const int MaximumTurns = 60;

    /// <summary>Waits for the battle screen, drags the own heroes onto the given cells and presses Done.</summary>
    public static BattleManager Prepare(GameHost host, params GridPoint[] cells)
    {
        host.RunUntil(() => BattleManager.Instance is { started: true }, "the battle screen and everyone loaded");
        var battle = BattleManager.Instance!;
        Assert.Same(battle, host.Manager.currentMain);
        Assert.Equal(ActionState.Preparation, battle.state);
        host.RunFrames(2);

        var cards = battle.prepHeroItems;
        var placed = Math.Min(cards.Count, cells.Length);
        for (var i = 0; i < placed; i++)
        {
            host.Drag(host.Host.ScreenRectOf(cards[i].SceneObject)!.Value.Center, host.Engine.ScreenOf(cells[i]));
        }

        host.RunUntil(() => battle.battleMap!.units[TeamID.BLUE].Count == placed, "the own heroes spawned by \"GPC\"");
        host.Click($"{Battlefield}/UI/ActionBar/Preparation/DoneBtn");
        return battle;
    }

    /// <summary>Plays the player's turns until the end panel shows; returns the walks and casts the server confirmed.</summary>
    public static (int Moves, int Casts) PlayToTheEnd(GameHost host, BattleManager battle)
    {
        host.RunUntil(() => Ended(host) || battle.state == ActionState.TeamBlue || battle.state == ActionState.TeamRed, "the first turn (\"GST\")");
        var casts = 0;
        var moves = 0;
        for (var turn = 0; turn < MaximumTurns && !Ended(host); turn++)
        {
            host.RunUntil(() => Ended(host) || (battle.IsMyTurn && battle.currentState != TileObjState.Pending), "the player's turn");
            if (Ended(host))
            {
                break;
            }

            foreach (var own in battle.battleMap!.units[TeamID.BLUE].Where(h => h.hero!.Stats.health > 0).ToList())
            {
                if (Ended(host))
                {
                    break;
                }

                moves += WalkTowardTheEnemy(host, battle, own) ? 1 : 0;
                casts += CastAtAnEnemy(host, battle, own) ? 1 : 0;
            }

            if (Ended(host))
            {
                break;
            }

            var turnBefore = battle.Turn;
            host.Click($"{Battlefield}/UI/ActionBar/EndTurnBtn");
            host.RunUntil(() => Ended(host) || battle.Turn != turnBefore, "the end of the player's turn (\"GST\")");
        }

        Assert.True(Ended(host), "the battle ended within the turns allowed");
        return (moves, casts);
    }

    /// <summary>Whether the end panel shows.</summary>
    public static bool Ended(GameHost host) => host.Scene.FindAll<EndOfGamePvE>().Count > 0;

    // Clicks the hero, then the cell of its walk reach nearest the nearest living enemy when that brings it no
    // further away; true once the server's "GAM" has moved it there.
    private static bool WalkTowardTheEnemy(GameHost host, BattleManager battle, FieldHero own)
    {
        if (own.hasMoved)
        {
            return false;
        }

        var grid = battle.battleMap!;
        var from = Cell(own);
        TapOwnHero(host, battle, own);
        Assert.Equal(TileObjState.Moving, battle.currentState);
        var enemies = LivingEnemies(battle);
        var best = grid._walkingTiles
            .Where(c => c != from)
            .OrderBy(c => enemies.Min(e => Distance(c, e)))
            .ThenBy(c => c.Y)
            .Cast<GridPoint?>()
            .FirstOrDefault();
        if (best is not { } target || enemies.Min(e => Distance(target, e)) > enemies.Min(e => Distance(from, e)))
        {
            host.ClickAt(host.Engine.ScreenOf(from));
            host.RunFrames();
            return false;
        }

        host.ClickAt(host.Engine.ScreenOf(target));
        host.RunUntil(() => own.hero!.location == new Vector2(target.X, target.Y) && !own.isMoving, "the walk confirmed by \"GAM\"");
        host.RunFrames();
        return true;
    }

    // Aims the hero's first spell at an enemy inside its range; true once the server's "GAS" has made it cast.
    private static bool CastAtAnEnemy(GameHost host, BattleManager battle, FieldHero own)
    {
        if (own.hasAttacked || Ended(host))
        {
            return false;
        }

        var grid = battle.battleMap!;
        if (battle.selectedHero != own)
        {
            TapOwnHero(host, battle, own);
        }

        Assert.Same(own, battle.selectedHero);

        host.Click($"{Battlefield}/UI/ActionBar/Action/SelectedHeroInfo/Spells/Slot1");
        host.RunFrames();
        if (battle.currentState != TileObjState.Attacking)
        {
            return false;
        }

        var target = LivingEnemies(battle).Where(grid._rangeTiles.Contains).Cast<GridPoint?>().FirstOrDefault();
        if (target is not { } cell)
        {
            host.ClickAt(host.Engine.ScreenOf(Cell(own)));
            host.RunFrames();
            return false;
        }

        host.Host.MovePointer(host.Engine.ScreenOf(cell));
        host.RunFrames();
        Assert.Contains(cell, grid._attackingTiles);
        host.ClickAt(host.Engine.ScreenOf(cell));
        host.RunUntil(() => own.hasAttacked || Ended(host), "the cast confirmed by \"GAS\"");
        host.RunFrames();
        return true;
    }

    // The computer's hero stays selected after its walk, and a tap then only clears that selection, so a player taps
    // the own hero a second time.
    private static void TapOwnHero(GameHost host, BattleManager battle, FieldHero own)
    {
        for (var tap = 0; tap < 2 && battle.selectedHero != own; tap++)
        {
            host.ClickAt(host.Engine.ScreenOf(Cell(own)));
            host.RunFrames();
        }
    }

    private static List<GridPoint> LivingEnemies(BattleManager battle) =>
        [.. battle.battleMap!.units[TeamID.RED].Where(h => h.hero!.Stats.health > 0).Select(Cell)];

    private static GridPoint Cell(FieldHero hero) => new((int)hero.hero!.location.X, (int)hero.hero.location.Y);

    private static int Distance(GridPoint a, GridPoint b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);
}
