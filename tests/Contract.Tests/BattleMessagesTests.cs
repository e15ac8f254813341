/*
 * Turns battle updates into message texts with OutcomeMessages.For, hands them to a headless
 * client and checks the battle screen, its grid and what the client sends back. The constructor
 * signs the client in with a profile that owns hero 101. A battle then needs its updates in order:
 * the fight order opens the screen, a frame runs, EveryoneLoaded starts the fight, the heroes are
 * shown and a turn begins. BattleManager.Instance is static, so the tests read it only after a
 * fight order has been pushed.
 */
using System.Numerics;

using Ninefold.Contract.Tests.Support;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Connections;
using Ninefold.Server.Messages;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

namespace Ninefold.Contract.Tests;

/// <summary>What a battle pushes, written by the server's connection layer, drives the client's battle screen from its opening to the village.</summary>
public sealed class BattleMessagesTests : IDisposable
{
    /// <summary>
    /// The same id stands in the profile's hero list, in its formation and in the battle updates,
    /// so these must change together.
    /// </summary>
    private const int OwnHero = 101;

    private const int ComputerHero = StoryOpponents.FirstComputerHeroId;

    // A spell whose effect shows on every hero in its area, so where the client aims the cast can be seen.
    private const int LanternRite = 10;

    private static readonly int[] ExperienceTable = [100, 250, 600];

    private readonly ContractGame _game = new();

    /// <summary>
    /// The greeting goes first because it gives the client the empty profile that the FullProfile
    /// messages then fill. xUnit makes a new instance for each test, so none sees another's battle.
    /// </summary>
    public BattleMessagesTests()
    {
        _game.Receive(ServerMessages.Hello());
        _game.Receive(ServerMessages.FullProfile(Profile(gold: 500), ExperienceTable));
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_battle_as_the_server_pushes_it_places_both_sides_plays_a_walk_and_a_cast_and_ends_on_the_changed_profile()
    {
        // The effect is set on the loaded spell before the battle begins, and the cast must find
        // this same object; without an effect there would be no root named "Effect" to look for
        // below.
        _game.Engine.Resources.Load<SpellData>(ContentPaths.Spell(LanternRite))!.anim = new SceneObject("Effect");
        Push(new FightOpened(3));
        var battle = BattleManager.Instance ?? throw new InvalidOperationException("The fight order opened no battle screen.");
        Assert.Same(battle, _game.Manager.currentMain);
        // By the end of this frame the client has reported itself loaded, as the tutorial test
        // checks, so EveryoneLoaded comes after that report.
        _game.Host.RunFrames(1);
        Push(new EveryoneLoaded());
        Assert.True(battle.started);

        // Own picks the team: true places the hero in BLUE, false in RED. The two heroes differ in
        // each stat and coordinate, so a mix-up of sides shows.
        Push(
            new HeroShown(OwnHero, 42, 1, 3, [1, LanternRite], new BattleStats(130, 16, 4, 3), 0, 3, Own: true),
            new HeroShown(ComputerHero, 0, 2, 4, [2, 5], new BattleStats(90, 9, 3, 2), 7, 1, Own: false),
            new OpponentReady(true));
        var grid = battle.battleMap!;
        var own = Assert.Single(grid.units[TeamID.BLUE]);
        Assert.Equal((OwnHero, new Vector2(0, 3), 130, 16, 4, 3), (own.hero!.ID, own.hero.location, own.hero.Stats.health, own.hero.Stats.attack, own.hero.Stats.shield, own.hero.Stats.movement));
        Assert.Same(own.hero, grid.cells[0, 3].objectOnTile);
        var enemy = Assert.Single(grid.units[TeamID.RED]);
        var enemyHero = enemy.hero!;
        // The profile does not hold this hero, so its template 2 and level 4 can only have come
        // from the HeroShown message.
        Assert.Equal((ComputerHero, ComputerHero, 2, 4), (enemyHero.ID, enemyHero.playerHero!.id, enemyHero.playerHero.template!.id, enemyHero.playerHero.level));
        // The hero has four spell slots and the message fills two: [2, 5] becomes [2, 5, 0, 0],
        // with an empty slot read as 0.
        Assert.Equal([2, 5, 0, 0], enemyHero.playerHero.spellData.Select(s => s?.ID ?? 0));
        Assert.Equal((new Vector2(7, 1), 90, 9, 3, 2), (enemyHero.location, enemyHero.Stats.health, enemyHero.Stats.attack, enemyHero.Stats.shield, enemyHero.Stats.movement));
        Assert.Same(enemyHero, grid.cells[7, 1].objectOnTile);
        Assert.True(battle.enemyReady);

        Push(new TurnStarted(30));
        Assert.Equal((ActionState.TeamBlue, 1), (battle.state, battle.Turn));

        Push(new HeroMoved(OwnHero, 2, 4));
        // The walk plays over several frames, so the position is checked only once the unit has
        // stopped.
        _game.Host.RunUntil(() => !own.isMoving, "the walk's end");
        Assert.Equal(new Vector2(2, 4), own.hero.location);
        Assert.Same(own.hero, grid.cells[2, 4].objectOnTile);
        // The start cell must be emptied when the goal cell is filled, or the hero would stand on
        // the grid twice.
        Assert.Null(grid.cells[0, 3].objectOnTile);

        // Aimed at the computer's hero, the rite shows its effect there and nowhere else.
        Push(new SpellCast(OwnHero, LanternRite, 7, 1), new HealthChanged(ComputerHero, -25));
        // The amount is a difference, not a new total: 90 - 25 = 65.
        _game.Host.RunUntil(() => enemyHero.Stats.health == 65, "the health change");
        Assert.True(own.hasAttacked);
        // Single fails on no effect as well as on two, so a cast that also showed on the caster
        // would be caught. Effects already destroyed are not counted.
        var effect = Assert.Single(_game.Host.Scene.Roots, r => r.Name == "Effect" && !r.IsDestroyed);
        Assert.Equal(enemy.Transform.Position, effect.Transform.Position);

        var won = new BattleReward(true, 70, 40, 2, 0, 1, 0, 0, [new HeroProgress(OwnHero, 4, 30, 1)]);
        var lost = new BattleReward(false, 18, 5, 4, 0, 0, 0, 0, []);
        // The new profile travels inside the battle's end. With EnterVillage false the gold goes
        // from 500 to 540 while the battle stays the main screen until the player clicks on.
        Push(new BattleEnded(true, won, lost, new ProfileChanged(Profile(gold: 540), ExperienceTable, ProfileParts.All, EnterVillage: false)));
        var panel = Assert.Single(_game.Host.Scene.FindAll<EndOfGamePvE>());
        Assert.Equal(ActionState.End, battle.state);
        Assert.Same(battle, _game.Manager.currentMain);
        Assert.Equal(540, _game.Client.me!.gold);

        _game.Host.RunFrames(1);
        panel.continueBtn!.Click();
        _game.Host.RunFrames(2);
        Assert.IsType<Village>(_game.Manager.currentMain);
        Assert.Null(BattleManager.Instance);
    }

    [Fact]
    public void A_hero_shown_below_its_full_health_counts_its_health_against_the_full_health_in_its_bars()
    {
        Push(new FightOpened(1));
        var battle = BattleManager.Instance!;
        _game.Host.RunFrames(1);
        Push(new EveryoneLoaded());

        // A weakened opponent comes at half its health; an own hero at full health carries no full health of its own.
        Push(
            new HeroShown(OwnHero, 42, 1, 3, [1], new BattleStats(130, 16, 4, 3), 0, 3, Own: true, MaxHealth: 130),
            new HeroShown(ComputerHero, 0, 4, 1, [2], new BattleStats(75, 7, 2, 3), 7, 2, Own: false, MaxHealth: 150));
        _game.Host.RunFrames(1);
        var grid = battle.battleMap!;
        var enemy = Assert.Single(grid.units[TeamID.RED]).hero!;
        var own = Assert.Single(grid.units[TeamID.BLUE]).hero!;
        Assert.Equal((75, 150), (enemy.Stats.health, enemy.FullHealth));
        Assert.Equal((130, 130), (own.Stats.health, own.FullHealth));
        // Sum gives a team's current health and its full health as a pair; with one hero a side,
        // that is the hero's own pair.
        Assert.Equal((75, 150), TeamHealthBar.Sum(grid, TeamID.RED));
        Assert.Equal((130, 130), TeamHealthBar.Sum(grid, TeamID.BLUE));

        Push(new TurnStarted(30), new HealthChanged(ComputerHero, -25));
        // Damage lowers only the first number: 75 - 25 = 50, still out of 150.
        Assert.Equal((50, 150), TeamHealthBar.Sum(grid, TeamID.RED));
    }

    [Fact]
    public void The_tutorial_order_opens_the_battle_screen_which_reports_itself_loaded_in_the_servers_terms()
    {
        // The greeting in the constructor has already been answered, so only texts sent after this
        // count belong to the fight order.
        var sentBefore = _game.Connection.Sent.Count;
        _game.Receive(OutcomeMessages.For(new FightStarted(1, Tutorial: true, null)));
        Assert.Same(BattleManager.Instance, _game.Manager.currentMain);
        _game.Host.RunFrames(1);

        var loaded = Assert.Single(_game.Connection.Sent.Skip(sentBefore));
        Assert.Equal((MessageKind.ClientLoaded, (object?)new HeaderOnlyRequest(MessageKind.ClientLoaded)), ContractGame.ReadAsServer(loaded));
    }

    /// <summary>
    /// Only the gold varies between calls, so a changed amount on the client proves that the later
    /// profile was taken.
    /// </summary>
    private static Profile Profile(int gold) => new(
        new Account(42, "acct-key-42", "Ilka", 2, 150, gold, 35, 3),
        [new OwnedHero(OwnHero, 1, 3, 20, 2, 0, 0, 0, 0, 1, LanternRite, 0, 0)],
        [new OwnedItem(1, 3)],
        [new FormationCell(0, 2, OwnHero)],
        [new Plot(0, "North", true, 2)]);

    /// <summary>
    /// One update may become several messages. They are flattened in order and received together
    /// before a single frame runs, so updates that need frames between them go in separate calls.
    /// </summary>
    private void Push(params BattleUpdate[] updates) => _game.Receive(updates.SelectMany(OutcomeMessages.For));
}
