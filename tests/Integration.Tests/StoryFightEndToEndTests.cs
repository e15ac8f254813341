using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>The real game, headless, plays a story fight against the real server through its battle screen.</summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class StoryFightEndToEndTests(ITestOutputHelper output)
{
    // A fight of walks and casts between two level-one heroes ends well within this many of the player's turns.
    private const int MaximumTurns = 30;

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
        var player = new HeadlessPlayer(host);
        player.SignIn();
        player.CreateCharacter("Skirmisher");
        host.RunUntil(() => host.Manager.currentMain is Village, "the village");
        host.RunFrames(5);
        var me = Client.Instance!.me!;
        var goldBefore = me.gold;
        var experienceBefore = me.exp;

        ClientSend.StartFight(1);
        var battle = player.AwaitPreparation();
        Assert.Equal(me.heroes!.Count, battle.prepHeroItems.Count);
        player.Place(new GridPoint(0, 2), new GridPoint(1, 4));
        player.PressDone();
        player.PlayToEnd(MaximumTurns);

        Assert.True(player.Moves > 0, "at least one walk was confirmed by \"GAM\"");
        Assert.True(player.Casts > 0, "at least one cast was confirmed by \"GAS\"");
        host.RunUntil(() => Client.Instance!.me!.gold != goldBefore, "the changed profile after \"GEG\"");
        player.ContinueToTheVillage();

        var stored = await server.Store.LoadProfileAsync(Client.Instance!.me!.google_id!);
        Assert.NotNull(stored);
        Assert.Equal(stored.Account.Gold, Client.Instance.me.gold);
        Assert.True(stored.Account.Gold > goldBefore, "a fight pays gold, won or lost");
        Assert.True(stored.Account.Xp > experienceBefore || stored.Account.Level > 1, "a fight pays experience, won or lost");
    }
}
