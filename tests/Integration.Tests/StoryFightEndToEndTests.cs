using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>The real game, headless, plays a story fight against the real server through its battle screen.</summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class StoryFightEndToEndTests(ITestOutputHelper output)
{
    private const string Battlefield = "UIRoot/MainLayer/Battlefield";

    // A fight of walks and casts between two level-one heroes ends well within this many turns.
    private const int MaximumTurns = 60;

    [Fact]
    public async Task A_headless_client_plays_a_story_fight_against_the_server_to_the_end_and_back_to_the_village()
    {
        await using var server = await TestServer.StartAsync();
        try
        {
            await PlaysAStoryFightAsync(server);
        }
        catch
        {
            // What the server did and refused is half of the story of any failure here.
            output.WriteLine("The server's log:");
            output.WriteLine(server.Log.Text);
            throw;
        }
    }

    private static async Task PlaysAStoryFightAsync(TestServer server)
    {
        var settings = new GameSettings { ServerListUrl = server.Running.ServerListUrl.AbsoluteUri };
        using var host = new GameHost(new GameHostOptions { Settings = settings, DeviceAccount = true, FolderPrefix = "ninefold-fight-" });
        ReachTheVillage(host);
        var me = Client.Instance!.me!;
        var goldBefore = me.gold;
        var experienceBefore = me.exp;

        ClientSend.StartFight(1);
        host.RunUntil(() => BattleManager.Instance is { started: true }, "the battle screen and everyone loaded");
        var battle = BattleManager.Instance!;
        Assert.Same(battle, host.Manager.currentMain);
        Assert.Equal(ActionState.Preparation, battle.state);
        host.RunFrames(2);

        var cards = battle.prepHeroItems;
        Assert.Equal(me.heroes!.Count, cards.Count);
        var cells = new[] { new GridPoint(0, 2), new GridPoint(1, 4) };
        for (var i = 0; i < cards.Count && i < cells.Length; i++)
        {
            host.Drag(host.Host.ScreenRectOf(cards[i].SceneObject)!.Value.Center, host.Engine.ScreenOf(cells[i]));
        }

        var placed = Math.Min(cards.Count, cells.Length);
        host.RunUntil(() => battle.battleMap!.units[TeamID.BLUE].Count == placed, "the own heroes spawned by \"GPC\"");
        host.RunUntil(() => battle.battleMap!.units[TeamID.RED].Count > 0, "the computer's heroes spawned by \"GSC\"");
        for (var i = 0; i < placed; i++)
        {
            Assert.Equal(new Vector2(cells[i].X, cells[i].Y), battle.battleMap!.GetFieldHeroById(me.heroes[i].id)!.hero!.location);
        }

        Assert.All(battle.battleMap!.units[TeamID.RED], red => Assert.True(red.hero!.location.X >= 7));

        host.Click($"{Battlefield}/UI/ActionBar/Preparation/DoneBtn");
        host.RunUntil(() => battle.state == ActionState.TeamBlue, "the first turn (\"GST\")");

        var casts = 0;
        var moves = 0;
        for (var turn = 0; turn < MaximumTurns && !Ended(host); turn++)
        {
            host.RunUntil(() => Ended(host) || (battle.IsMyTurn && battle.currentState != TileObjState.Pending), "the player's turn");
            if (Ended(host))
            {
                break;
            }

            foreach (var own in battle.battleMap.units[TeamID.BLUE].Where(h => h.hero!.Stats.health > 0).ToList())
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
        Assert.True(moves > 0, "at least one walk was confirmed by \"GAM\"");
        Assert.True(casts > 0, "at least one cast was confirmed by \"GAS\"");
        var panel = host.Scene.FindAll<EndOfGamePvE>()[0];
        host.RunUntil(() => Client.Instance!.me!.gold != goldBefore, "the changed profile after \"GEG\"");
        host.RunFrames();
        panel.continueBtn!.Click();
        host.RunUntil(() => host.Manager.currentMain is Village, "back in the village");
        host.RunFrames(3);
        Assert.Null(BattleManager.Instance);
        Assert.Empty(host.Scene.FindAll<FieldHero>());

        var stored = await server.Store.LoadProfileAsync(Client.Instance!.me!.google_id!);
        Assert.NotNull(stored);
        Assert.Equal(stored.Account.Gold, Client.Instance.me.gold);
        Assert.True(stored.Account.Gold > goldBefore, "a fight pays gold, won or lost");
        Assert.True(stored.Account.Xp > experienceBefore || stored.Account.Level > 1, "a fight pays experience, won or lost");
    }

    private static void ReachTheVillage(GameHost host)
    {
        host.RunFrames(30);
        host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn") != null, "the server list");
        host.RunFrames(20);
        host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");
        host.Click("UIRoot/MainLayer/UICreateCharacter/NameInput");
        host.Type("Skirmisher");
        host.RunFrames(2);
        host.Click("UIRoot/MainLayer/UICreateCharacter/CreateBtn");
        host.RunUntil(() => host.Manager.currentMain is Village, "the village");
        host.RunFrames(5);
    }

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

    private static bool Ended(GameHost host) => host.Scene.FindAll<EndOfGamePvE>().Count > 0;
}
