using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The player's hand on the grid: which hero is selected, which spell is being aimed and the click state, a tap
/// turned into a selection, a walk or cast request or a deselection, and the aiming preview under the pointer. Taps
/// count only during a turn and never while a walk is pending; requests go out only in the player's own turn.
/// </summary>
public sealed class GridInput
{
    private readonly Engine _engine;

    /// <summary>Input that reads the pointer of <paramref name="engine"/>.</summary>
    public GridInput(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The hero the local player has selected.</summary>
    public FieldHero? SelectedHero { get; set; }

    /// <summary>The spell being aimed.</summary>
    public SpellData? ActiveSpell { get; set; }

    /// <summary>The click state.</summary>
    public TileObjState State { get; set; } = TileObjState.None;

    /// <summary>
    /// Handles this frame's tap on <paramref name="cell"/>, then the aiming preview; true when a walk request ended the
    /// frame's handling (the preview and the action bar then wait for the next frame).
    /// </summary>
    public bool Update(Map grid, GridPoint cell, ActionState phase, bool myTurn, TeamID myTeam)
    {
        if (HandleClick(grid, cell, phase, myTurn, myTeam))
        {
            return true;
        }

        AimingPreview(grid, cell, phase, myTeam);
        return false;
    }

    private void Deselect(Map grid)
    {
        grid.ClearColor();
        SelectedHero = null;
        State = TileObjState.None;
    }

    private bool HandleClick(Map grid, GridPoint cell, ActionState phase, bool myTurn, TeamID myTeam)
    {
        if (!_engine.Input.WasPointerReleased(0) || !grid.IsInMap(cell.X, cell.Y) || State == TileObjState.Pending
            || phase is not (ActionState.TeamBlue or ActionState.TeamRed))
        {
            return false;
        }

        if (SelectedHero is { } selected)
        {
            if (selected.hero?.Team != myTeam)
            {
                Deselect(grid);
            }
            else if (State == TileObjState.Attacking)
            {
                if (grid._attackingTiles.Contains(cell) && myTurn && !selected.hasAttacked && ActiveSpell != null)
                {
                    selected.AttackReq(ActiveSpell.ID, cell.X, cell.Y);
                }

                Deselect(grid);
            }
            else if (State == TileObjState.Moving)
            {
                if (grid._walkingTiles.Contains(cell))
                {
                    if (myTurn)
                    {
                        selected.MoveReq(cell.X, cell.Y);
                    }

                    grid.ClearColor();
                    return true;
                }

                Deselect(grid);
            }
            else
            {
                Deselect(grid);
            }

            return false;
        }

        var occupant = grid.cells[cell.X, cell.Y].objectOnTile;
        if (occupant is Hero && occupant.GetType() == typeof(Hero) && occupant.Team == TeamID.RED)
        {
            FieldHeroShowing(grid.units[TeamID.RED], occupant)?.Select();
        }
        else if (occupant is Hero && occupant.Team == TeamID.BLUE && State == TileObjState.None
            && FieldHeroShowing(grid.units[TeamID.BLUE], occupant) is { } own)
        {
            if (own.hasMoved)
            {
                own.Select();
            }
            else
            {
                own.WantToMove();
            }
        }

        return false;
    }

    // A plain loop rather than a lambda: a lambda over the occupant would make HandleClick allocate its closure on
    // every frame, clicked or not.
    private static FieldHero? FieldHeroShowing(List<FieldHero> team, TileObject occupant)
    {
        foreach (var fieldHero in team)
        {
            if (fieldHero.hero == occupant)
            {
                return fieldHero;
            }
        }

        return null;
    }

    private void AimingPreview(Map grid, GridPoint cell, ActionState phase, TeamID myTeam)
    {
        if (!grid.IsInMap(cell.X, cell.Y) || State != TileObjState.Attacking || phase != ActionState.TeamBlue
            || SelectedHero is not { } selected || selected.hero?.Team != myTeam)
        {
            return;
        }

        if (grid._rangeTiles.Contains(cell))
        {
            selected.SpellPreview(new Vector2(cell.X, cell.Y));
        }
        else
        {
            selected.WantToAttack(ActiveSpell);
        }
    }
}
