using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>
/// Two players on one server meet in the arena through matchmaking: the headless game, by pointer alone from the
/// story server's village over to the arena, and a second player on a connection of its own (two headless games
/// cannot share a process, whose game objects are static), and the match is played to its end.
/// </summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class ArenaEndToEndTests(ITestOutputHelper output)
{
    // A fight of walks and casts between level-one heroes ends well within this many of the player's turns.
    private const int MaximumTurns = 30;

    private const string Main = "UIRoot/MainLayer";

    [Fact]
    public async Task A_headless_game_and_a_second_player_are_paired_by_matchmaking_and_play_the_match_to_its_end()
    {
        // The computer must never stand in for the second player: only a pairing opens this battle.
        await using var server = await TestServer.StartAsync(options => options.ArenaWaitTime = TimeSpan.FromHours(1));
        await using var opponent = new ArenaOpponent();
        try
        {
            await PlaysTheMatchAsync(server, opponent);
        }
        catch
        {
            output.WriteLine("The second player received: " + string.Join(' ', opponent.Received));
            output.WriteLine("The server's log:");
            output.WriteLine(server.Log.Text);
            throw;
        }
    }

    private static async Task PlaysTheMatchAsync(TestServer server, ArenaOpponent opponent)
    {
        await opponent.QueueAsync(server.Running.Servers[1].WebSocketUri, "Challenger");

        var settings = new GameSettings { ServerListUrl = server.Running.ServerListUrl.AbsoluteUri };
        using var host = new GameHost(new GameHostOptions { Settings = settings, DeviceAccount = true, FolderPrefix = "ninefold-arena-" });
        host.RunFrames(30);
        host.Click($"{Main}/UILogin/LoginBtn");
        host.RunUntil(() => host.Scene.Find($"{Main}/UILogin/SelectServer/ConnectBtn") != null, "the server list");
        host.RunFrames(20);
        host.Click($"{Main}/UILogin/SelectServer/ConnectBtn");
        host.RunUntil(() => host.Scene.FindAll<CreateCharacter>().Count == 1, "the character creation screen");
        host.Click($"{Main}/UICreateCharacter/NameInput");
        host.Type("Duelist");
        host.RunFrames();
        host.Click($"{Main}/UICreateCharacter/CreateBtn");
        host.RunUntil(() => host.Manager.currentMain is Village, "the village on the story server");
        host.RunFrames(3);
        var storyVillage = host.Manager.currentMain;

        // On the story server matchmaking points to the arena and connects there.
        var matchmaking = OpenMatchMaking(host);
        Assert.Equal(MatchMaking.ElsewhereText, matchmaking.statusLbl!.Text);
        host.ClickAt(host.Engine.CentreOf(matchmaking.connectBtn!.SceneObject));
        host.RunUntil(() => host.Manager.currentMain is Village && host.Manager.currentMain != storyVillage && host.Manager.currentLoadingBox == null, "the village on the arena server");
        host.RunFrames(3);

        // On the arena it queues, and the second player already waiting there is paired with it.
        matchmaking = OpenMatchMaking(host);
        Assert.Equal(MatchMaking.QueuedText, matchmaking.statusLbl!.Text);
        var player = new HeadlessPlayer(host);
        player.AwaitPreparation();
        player.Place(againstComputer: false, new GridPoint(0, 2));
        player.PressDone();
        Assert.True(opponent.Paired, "the battle is the match with the second player");
        // The second player queued first, so it has BLUE and moves first.
        player.PlayToEnd(MaximumTurns, movesFirst: false);
        host.RunUntil(() => opponent.Ended.IsCompleted, "the end of the match for the second player too");
        await opponent.Ended;

        // The second player only ends its turns, so the player who fights wins.
        var panel = host.Scene.FindAll<EndOfGamePvE>()[0];
        host.RunFrames();
        Assert.Equal(EndOfGamePvE.VictoryTitle, panel.titleLbl!.Text);
        host.ClickAt(host.Engine.CentreOf(panel.continueBtn!.SceneObject));
        host.RunUntil(() => host.Manager.currentMain is Village, "back in the village");
    }

    private static MatchMaking OpenMatchMaking(GameHost host)
    {
        host.Click("StoryBtn");
        host.RunUntil(() => host.Manager.openPanels.OfType<StoryBoard>().Any(), "the story board");
        host.RunFrames();
        var board = host.Manager.openPanels.OfType<StoryBoard>().Single();
        host.ClickAt(host.Engine.CentreOf(board.pvpFightBtn!.SceneObject));
        host.RunUntil(() => host.Manager.openPanels.OfType<MatchMaking>().Any(), "matchmaking");
        host.RunFrames();
        return host.Manager.openPanels.OfType<MatchMaking>().Single();
    }
}
