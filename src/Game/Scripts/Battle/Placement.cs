using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The preparation's placing by hand. A card dropped on a free cell of the side's zone asks the server for that cell;
/// one dropped on any other cell goes back, and the notice says why. A placed hero dragged off the grid asks to be
/// taken back, and only the server's answer takes it off the field and gives its card back. "Done" can be pressed only
/// while the side is not ready and at least one of its heroes stands on the field.
/// </summary>
public sealed class Placement
{
    /// <summary>The notice for a drop on a cell outside the side's zone.</summary>
    public const string OutsideZoneNotice = "Only the green cells take your heroes";

    /// <summary>The notice for a drop on a cell that holds a hero.</summary>
    public const string TakenNotice = "That cell is taken";

    /// <summary>The notice for a hero dragged off the grid once the side is ready.</summary>
    public const string ReadyNotice = "You are ready: your heroes stay";

    /// <summary>The seconds a notice shows.</summary>
    public const float NoticeSeconds = 3f;

    private readonly Engine _engine;
    private readonly TeamID _myTeam;
    private readonly HeroSpawner _spawner;
    private readonly Button _done;
    private readonly TextLabel _notice;
    private FieldHero? _held;
    private Vector3 _grab;
    private float _noticeLeft;

    /// <summary>Placing for the side <paramref name="myTeam"/>, with the screen's done button and notice line.</summary>
    public Placement(Engine engine, TeamID myTeam, HeroSpawner spawner, Button done, TextLabel notice)
    {
        _engine = engine;
        _myTeam = myTeam;
        _spawner = spawner;
        _done = done;
        _notice = notice;
    }

    /// <summary>The notice shown now; empty when none.</summary>
    public string Notice => _notice.Text;

    /// <summary>Asks for the cell under the pointer for <paramref name="hero"/>'s card, or shows why the card went back.</summary>
    public void Drop(Map grid, PlayerHero hero)
    {
        var cell = grid.GetTilePos(Vector3.Zero);
        if (!grid.IsInMap(cell.X, cell.Y))
        {
            return;
        }

        if (!BattleSides.IsPlacementCell(_myTeam, cell))
        {
            Show(OutsideZoneNotice);
        }
        else if (grid.cells[cell.X, cell.Y].objectOnTile != null)
        {
            Show(TakenNotice);
        }
        else
        {
            ClientSend.SetPrepCharacters(hero, new Vector2(cell.X, cell.Y));
        }
    }

    /// <summary>
    /// This frame's hand on the placed heroes: a press on one holds it, the held figure follows the pointer, and a release
    /// puts it back on its cell, asking to take it back when the release is off the grid. Then the notice runs down.
    /// </summary>
    public void Update(Map grid, bool ready, float deltaTime)
    {
        var input = _engine.Input;
        if (input.WasPointerPressed(0))
        {
            var cell = grid.GetTilePos(Vector3.Zero);
            _held = grid.IsInMap(cell.X, cell.Y) && grid.cells[cell.X, cell.Y].objectOnTile is Hero { } hero && hero.Team == _myTeam
                ? grid.units[_myTeam].FirstOrDefault(f => f.hero == hero)
                : null;
            _grab = _held is { } picked ? picked.Transform.Position - Map.PointerWorld(_engine) : Vector3.Zero;
        }

        if (_held is { } held)
        {
            if (input.WasPointerReleased(0))
            {
                Release(grid, held, ready);
            }
            else if (input.IsPointerHeld(0))
            {
                held.Transform.Position = Map.PointerWorld(_engine) + _grab;
            }
        }

        if (_noticeLeft > 0f)
        {
            _noticeLeft -= deltaTime;
            if (_noticeLeft <= 0f)
            {
                _notice.Text = string.Empty;
            }
        }
    }

    /// <summary>
    /// Takes the hero <paramref name="heroId"/> off the field as the server told: the side's own (its card is given
    /// back) or the opponent's, which the opponent took back.
    /// </summary>
    public void TakeBack(Map grid, int heroId, bool ready)
    {
        var team = grid.units.Keys.FirstOrDefault(t => grid.units[t].Any(f => f.hero?.ID == heroId), _myTeam);
        if (grid.units[team].FirstOrDefault(f => f.hero?.ID == heroId) is not { hero: { } hero } fieldHero)
        {
            return;
        }

        if (_held == fieldHero)
        {
            _held = null;
        }

        if (grid.IsInMap((int)hero.location.X, (int)hero.location.Y) && grid.GetTileByCoordinate(hero.location).objectOnTile == hero)
        {
            grid.RemoveUnit(hero.location);
        }

        grid.units[team].Remove(fieldHero);
        Component.Destroy(fieldHero.SceneObject);
        _spawner.Cards.FirstOrDefault(card => card.hero?.id == heroId)?.SetDisabled(false);
        RefreshDone(grid, ready);
    }

    /// <summary>Lets "Done" be pressed only while the side is not ready and has a hero on the field; its label dims with it.</summary>
    public void RefreshDone(Map grid, bool ready)
    {
        _done.Interactable = !ready && grid.units[_myTeam].Count > 0;
        if (_done.SceneObject.Find("Label")?.GetComponent<TextLabel>() is { } label)
        {
            label.Color = _done.Interactable ? UiKit.Ink : UiKit.MutedInk.WithAlphaScaled(0.7f);
        }
    }

    private void Release(Map grid, FieldHero held, bool ready)
    {
        _held = null;
        held.SetToCurrentPosition();
        var cell = grid.GetTilePos(Vector3.Zero);
        if (grid.IsInMap(cell.X, cell.Y))
        {
            return;
        }

        if (ready)
        {
            Show(ReadyNotice);
        }
        else if (held.hero is { } hero)
        {
            ClientSend.RemovePrepCharacter(hero.ID);
        }
    }

    private void Show(string notice)
    {
        _notice.Text = notice;
        _noticeLeft = NoticeSeconds;
    }
}
