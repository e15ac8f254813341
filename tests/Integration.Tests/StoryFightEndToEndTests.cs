/*
 * Takes a new character from the login screen through one story fight and back to the village,
 * with a real server behind the headless game. The test method owns the server and prints its log
 * on failure, while PlaysAStoryFightAsync does the playing and checking. Gold and experience are
 * noted before the fight and compared afterwards with both the client's profile and the server's
 * store.
 */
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
    [Fact]
    public async Task A_headless_client_plays_a_story_fight_against_the_server_to_the_end_and_back_to_the_village()
    {
        await using var server = await TestServer.StartAsync();
        try
        {
            // The catch sits inside the server's scope, so the log is written out before the
            // server is disposed.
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
        // Read before the fight starts, since the later wait and the reward checks need the old
        // figures.
        var goldBefore = me.gold;
        var experienceBefore = me.exp;

        ClientSend.StartFight(1);
        var cells = new[] { new GridPoint(0, 2), new GridPoint(1, 4) };
        var battle = FightDriver.Prepare(host, cells);
        // Assert.All passes on an empty collection, so the check of the red side below means
        // something only once its heroes have spawned.
        host.RunUntil(() => battle.battleMap!.units[TeamID.RED].Count > 0, "the computer's heroes spawned by \"GSC\"");
        // Only as many heroes are checked as have both a hero and a cell: one hero and two cells
        // give 1, and only (0, 2) is looked at.
        var placed = Math.Min(me.heroes!.Count, cells.Length);
        for (var i = 0; i < placed; i++)
        {
            Assert.Equal(new Vector2(cells[i].X, cells[i].Y), battle.battleMap!.GetFieldHeroById(me.heroes[i].id)!.hero!.location);
        }

        // The computer's heroes stand at X 7 or beyond, away from the player's cells at X 0 and 1.
        Assert.All(battle.battleMap!.units[TeamID.RED], red => Assert.True(red.hero!.location.X >= 7));
        var (moves, casts) = FightDriver.PlayToTheEnd(host, battle);
        Assert.True(moves > 0, "at least one walk was confirmed by \"GAM\"");
        Assert.True(casts > 0, "at least one cast was confirmed by \"GAS\"");
        var panel = host.Scene.FindAll<EndOfGamePvE>()[0];
        // The profile is read afresh on each pass; any change of gold ends the wait, and the
        // direction is checked against the store further down.
        host.RunUntil(() => Client.Instance!.me!.gold != goldBefore, "the changed profile after \"GEG\"");
        host.RunFrames();
        panel.continueBtn!.Click();
        host.RunUntil(() => host.Manager.currentMain is Village, "back in the village");
        host.RunFrames(3);
        // Leaving must also take the battle down: no manager and no hero objects may remain in the
        // scene.
        Assert.Null(BattleManager.Instance);
        Assert.Empty(host.Scene.FindAll<FieldHero>());

        // The server's stored profile is loaded directly, so the reward is shown to be saved and
        // not just displayed by the client.
        var stored = await server.Store.LoadProfileAsync(Client.Instance!.me!.google_id!);
        Assert.NotNull(stored);
        Assert.Equal(stored.Account.Gold, Client.Instance.me.gold);
        Assert.True(stored.Account.Gold > goldBefore, "a fight pays gold, won or lost");
        // A level above 1 passes too, so the check still holds if the experience figure is lower
        // after a level is gained.
        Assert.True(stored.Account.Xp > experienceBefore || stored.Account.Level > 1, "a fight pays experience, won or lost");
    }

    private static void ReachTheVillage(GameHost host)
    {
        host.RunFrames(30);
        host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn") != null, "the server list");
        host.RunFrames(20);
        host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
        // This screen appears because the account has no character yet; the name typed below is
        // what creates one.
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");
        host.Click("UIRoot/MainLayer/UICreateCharacter/NameInput");
        host.Type("Skirmisher");
        host.RunFrames(2);
        host.Click("UIRoot/MainLayer/UICreateCharacter/CreateBtn");
        host.RunUntil(() => host.Manager.currentMain is Village, "the village");
        host.RunFrames(5);
    }
}
