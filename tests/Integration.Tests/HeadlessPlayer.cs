using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>
/// A player's hand on the headless game: signs in, makes a character, places heroes and plays a battle by pointer
/// through the battle screen as a person who walks toward the enemy and casts would, until the end panel shows.
/// </summary>
public sealed class HeadlessPlayer(GameHost host)
{
    /// <summary>The battle screen's root.</summary>
    public const string Battlefield = "UIRoot/MainLayer/Battlefield";

    private const string CreationScreen = "UIRoot/MainLayer/UICreateCharacter";

    /// <summary>How many walks the server confirmed.</summary>
    public int Moves { get; private set; }

    /// <summary>How many casts the server confirmed.</summary>
    public int Casts { get; private set; }

    /// <summary>How many of the player's turns were played.</summary>
    public int TurnsPlayed { get; private set; }

    /// <summary>Whether the end-of-game panel shows.</summary>
    public bool Ended => host.Scene.FindAll<EndOfGamePvE>().Count > 0;

    /// <summary>The end-of-game panel; fails while none shows.</summary>
    public EndOfGamePvE EndPanel => Assert.Single(host.Scene.FindAll<EndOfGamePvE>());

    private static BattleManager Battle => BattleManager.Instance ?? throw new InvalidOperationException("No battle screen.");

    /// <summary>Presses Login on the login screen and Connect on the server list, as at the start of the game.</summary>
    public void SignIn()
    {
        host.RunUntil(() => host.Scene.Find("UIRoot/MainLayer/UILogin/LoginBtn") != null, "the login screen");
        host.RunFrames(5);
        host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn") != null, "the server list");
        host.RunFrames(20);
        host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
    }

    /// <summary>
    /// On the creation screen, picks the card of <paramref name="heroId"/> (the first card when none is given), types
    /// the nickname and presses Create.
    /// </summary>
    public void CreateCharacter(string nickname, int? heroId = null)
    {
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");
        host.RunFrames();
        if (heroId is { } id)
        {
            Assert.NotNull(host.Scene.Find($"{CreationScreen}/Choices/Hero{id}"));
            host.Click($"{CreationScreen}/Choices/Hero{id}");
            Assert.Equal(id, host.Scene.FindAll<CreateCharacter>()[0].selectedCharacter);
        }

        host.Click($"{CreationScreen}/NameInput");
        host.Type(nickname);
        host.RunFrames(2);
        host.Click($"{CreationScreen}/CreateBtn");
    }

    /// <summary>Waits for the battle screen with everyone loaded, in its preparation.</summary>
    public BattleManager AwaitPreparation()
    {
        host.RunUntil(() => BattleManager.Instance is { started: true }, "the battle screen and everyone loaded");
        var battle = Battle;
        Assert.Same(battle, host.Manager.currentMain);
        Assert.Equal(ActionState.Preparation, battle.state);
        host.RunFrames(2);
        return battle;
    }

    /// <summary>
    /// Drags the preparation's hero cards onto <paramref name="cells"/> in order and waits until the server has put them
    /// there and the computer's heroes stand on their side; returns how many were placed.
    /// </summary>
    public int Place(params GridPoint[] cells) => Place(againstComputer: true, cells);

    /// <summary>
    /// Drags the hero cards onto <paramref name="cells"/> and waits for the server to put them there; against the
    /// computer also for its heroes, which stand on their side from the preparation on (another player's show later).
    /// </summary>
    public int Place(bool againstComputer, params GridPoint[] cells)
    {
        var battle = Battle;
        var cards = battle.prepHeroItems;
        var placed = Math.Min(cards.Count, cells.Length);
        for (var i = 0; i < placed; i++)
        {
            host.Drag(host.Host.ScreenRectOf(cards[i].SceneObject)!.Value.Center, host.Engine.ScreenOf(cells[i]));
        }

        host.RunUntil(() => battle.battleMap!.units[TeamID.BLUE].Count == placed, "the own heroes spawned by \"GPC\"");
        if (!againstComputer)
        {
            return placed;
        }

        host.RunUntil(() => battle.battleMap!.units[TeamID.RED].Count > 0, "the computer's heroes spawned by \"GSC\"");
        var heroes = Client.Instance!.me!.heroes!;
        for (var i = 0; i < placed; i++)
        {
            Assert.Equal(new Vector2(cells[i].X, cells[i].Y), battle.battleMap!.GetFieldHeroById(heroes[i].id)!.hero!.location);
        }

        Assert.All(battle.battleMap!.units[TeamID.RED], red => Assert.True(red.hero!.location.X >= 7));
        return placed;
    }

    /// <summary>Presses Done and waits for the first turn, the player's or, in the arena's second seat, the opponent's.</summary>
    public void PressDone()
    {
        var battle = Battle;
        host.Click($"{Battlefield}/UI/ActionBar/Preparation/DoneBtn");
        host.RunUntil(() => Ended || battle.state is ActionState.TeamBlue or ActionState.TeamRed, "the first turn (\"GST\")");
    }

    /// <summary>
    /// Plays the player's turns until the end panel shows: in each, every living hero walks toward the nearest enemy
    /// and casts its first spell (a damage spell at an enemy in range, a heal at the most hurt ally in range), then
    /// End turn is pressed. Fails when the battle is still running after <paramref name="maximumTurns"/> own turns.
    /// A player on the side that moves second (<paramref name="movesFirst"/> false) is shown two turn changes as the
    /// turns begin, its own side's and then the first mover's; they are two messages, which may be read in two frames,
    /// so its first turn is the one after the first mover's, the third change.
    /// </summary>
    public void PlayToEnd(int maximumTurns, bool movesFirst = true)
    {
        var battle = Battle;
        while (!Ended)
        {
            host.RunUntil(() => Ended || (battle.IsMyTurn && battle.currentState != TileObjState.Pending && (movesFirst || battle.TurnChanges >= 3)), "the player's turn");
            if (Ended)
            {
                break;
            }

            Assert.True(TurnsPlayed < maximumTurns, $"the battle still runs after {maximumTurns} of the player's turns");
            TurnsPlayed++;

            // A turn starts with nothing selected and nothing aimed.
            Assert.Null(battle.selectedHero);
            Assert.Equal(TileObjState.None, battle.currentState);
            foreach (var own in battle.battleMap!.units[TeamID.BLUE].Where(h => h.hero!.Stats.health > 0).ToList())
            {
                if (!Ended)
                {
                    Moves += WalkTowardTheEnemy(battle, own) ? 1 : 0;
                }

                if (!Ended)
                {
                    Casts += Cast(battle, own) ? 1 : 0;
                }
            }

            if (Ended)
            {
                break;
            }

            var turnBefore = battle.Turn;
            host.Click($"{Battlefield}/UI/ActionBar/EndTurnBtn");
            host.RunUntil(() => Ended || battle.Turn != turnBefore, "the end of the player's turn (\"GST\")");
        }
    }

    /// <summary>Presses the end panel's Continue and waits for the village, with the battle screen and its figures gone.</summary>
    public void ContinueToTheVillage()
    {
        var panel = EndPanel;
        host.RunFrames();
        panel.continueBtn!.Click();
        host.RunUntil(() => host.Manager.currentMain is Village, "back in the village");
        host.RunFrames(3);
        Assert.Null(BattleManager.Instance);
        Assert.Empty(host.Scene.FindAll<FieldHero>());
    }

    // Taps the hero, then the cell of its walk reach nearest the nearest living enemy when that brings it closer;
    // true once the server's "GAM" has moved it there.
    private bool WalkTowardTheEnemy(BattleManager battle, FieldHero own)
    {
        if (own.hasMoved)
        {
            return false;
        }

        var grid = battle.battleMap!;
        var from = Cell(own);
        Tap(battle, own);
        Assert.Equal(TileObjState.Moving, battle.currentState);
        var enemies = Living(battle, TeamID.RED);
        var nearest = enemies.Min(e => Distance(from, e));
        var best = grid._walkingTiles
            .Where(c => c != from)
            .OrderBy(c => enemies.Min(e => Distance(c, e)))
            .ThenBy(c => c.Y)
            .Cast<GridPoint?>()
            .FirstOrDefault();
        if (best is not { } target || enemies.Min(e => Distance(target, e)) >= nearest)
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

    // Aims the hero's first spell (at an enemy for damage, at the most hurt ally for a heal) at a cell in its range;
    // true once the server's "GAS" has made it cast.
    private bool Cast(BattleManager battle, FieldHero own)
    {
        if (own.hasAttacked)
        {
            return false;
        }

        var grid = battle.battleMap!;
        if (battle.selectedHero != own)
        {
            Tap(battle, own);
        }

        Assert.Same(own, battle.selectedHero);
        host.Click($"{Battlefield}/UI/ActionBar/Action/SelectedHeroInfo/Spells/Slot1");
        host.RunFrames();
        if (battle.currentState != TileObjState.Attacking || battle.activeSpell is not { } spell)
        {
            return false;
        }

        var candidates = spell.Record?.Kind == SpellKind.Heal
            ? [.. battle.battleMap!.units[TeamID.BLUE].Where(h => h.hero!.Stats.health > 0).OrderByDescending(h => h.hero!.FullHealth - h.hero.Stats.health).Select(Cell)]
            : Living(battle, TeamID.RED);
        if (candidates.Where(grid._rangeTiles.Contains).Cast<GridPoint?>().FirstOrDefault() is not { } cell)
        {
            host.ClickAt(host.Engine.ScreenOf(Cell(own)));
            host.RunFrames();
            return false;
        }

        host.Host.MovePointer(host.Engine.ScreenOf(cell));
        host.RunFrames();
        Assert.Contains(cell, grid._attackingTiles);
        host.ClickAt(host.Engine.ScreenOf(cell));
        host.RunUntil(() => own.hasAttacked || Ended, "the cast confirmed by \"GAS\"");
        host.RunFrames();
        return true;
    }

    // One tap on an own hero that has not walked selects it with its walk reach shown; on one that has, selects it.
    private void Tap(BattleManager battle, FieldHero own)
    {
        host.ClickAt(host.Engine.ScreenOf(Cell(own)));
        host.RunFrames();
        Assert.Same(own, battle.selectedHero);
    }

    private static List<GridPoint> Living(BattleManager battle, TeamID team) =>
        [.. battle.battleMap!.units[team].Where(h => h.hero!.Stats.health > 0).Select(Cell)];

    private static GridPoint Cell(FieldHero hero) => new((int)hero.hero!.location.X, (int)hero.hero.location.Y);

    private static int Distance(GridPoint a, GridPoint b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);
}
