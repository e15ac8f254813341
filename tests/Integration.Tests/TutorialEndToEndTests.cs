using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Input;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Hosting;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>
/// A new player, headless against the real server, picks a starting hero, plays the tutorial through the battle screen
/// by pointer to its end and wins, and is taken to the village; the tutorial is offered until it has been played out.
/// </summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class TutorialEndToEndTests(ITestOutputHelper output)
{
    // The turn limit counts both sides' turns; the player has half of them.
    private const int MaximumTurns = (BattleTiming.DefaultTurnLimit / 2) + 1;

    private static readonly GridPoint Start = new(1, 2);

    public static TheoryData<int> StartingHeroes() => [1, 2, 3];

    [Theory]
    [MemberData(nameof(StartingHeroes))]
    public async Task A_new_player_wins_the_tutorial_with_each_starting_hero_through_the_battle_screen_and_is_not_offered_it_again(int heroId)
    {
        await using var server = await StartServerAsync();
        await WithServerLogOnFailure(server, () =>
        {
            using var host = StartGame(server, $"ninefold-tutorial-{heroId}-");
            var player = new HeadlessPlayer(host);
            player.SignIn();
            player.CreateCharacter($"Learner{heroId}", heroId);

            var battle = player.AwaitPreparation();
            var hero = Assert.Single(host.Client.me!.heroes!);
            Assert.Equal(heroId, hero.template!.id);
            Assert.Single(battle.prepHeroItems);
            player.Place(Start);

            // The weakened opponent comes at half its health, and its bar says so: the turn limit counts its share so.
            var (health, full) = TeamHealthBar.Sum(battle.battleMap!, TeamID.RED);
            Assert.Equal(full / 2, health);
            player.PressDone();
            player.PlayToEnd(MaximumTurns);

            var panel = player.EndPanel;
            host.RunUntil(() => panel.titleLbl!.Text != EndOfGamePvE.UnknownTitle, "the result (\"GEG\")");
            Assert.True(
                panel.titleLbl!.Text == EndOfGamePvE.VictoryTitle,
                $"{hero.template.name} ended the tutorial with \"{panel.titleLbl.Text}\" after {player.TurnsPlayed} turns, {player.Moves} walks and {player.Casts} casts");
            Assert.True(player.Casts > 0, "the hero cast its spell");
            output.WriteLine($"{hero.template.name} won after {player.TurnsPlayed} turns, {player.Moves} walks and {player.Casts} casts");
            Assert.Equal(TileObjState.None, battle.currentState);
            player.ContinueToTheVillage();

            SignOut(host);
            SignInAgain(host, player);
            host.RunUntil(() => host.Manager.currentMain is Village, "the village at the next sign-in");
            host.RunFrames(10);
            Assert.Null(BattleManager.Instance);
            return Task.CompletedTask;
        });
    }

    [Fact]
    public async Task A_tutorial_left_before_its_end_opens_the_battle_screen_again_at_the_next_sign_in()
    {
        // A short preparation ends the left battle soon: with nobody placed it ends before its first turn.
        await using var server = await StartServerAsync(o => o.PreparationTime = TimeSpan.FromSeconds(1));
        await WithServerLogOnFailure(server, async () =>
        {
            using var host = StartGame(server, "ninefold-tutorial-left-");
            var player = new HeadlessPlayer(host);
            player.SignIn();
            player.CreateCharacter("Dropout");
            host.RunUntil(() => BattleManager.Instance is { started: true }, "the tutorial's battle screen");

            SignOut(host);
            await server.Log.WaitForAsync("placed nobody");
            await server.Log.WaitForAsync("rewards committed");
            SignInAgain(host, player);
            host.RunUntil(() => BattleManager.Instance is { started: true } battle && host.Manager.currentMain == battle, "the tutorial's battle screen again");
            Assert.Single(BattleManager.Instance!.prepHeroItems);
        });
    }

    private static Task<TestServer> StartServerAsync(Action<GameServerOptions>? configure = null) => TestServer.StartAsync(o =>
    {
        o.TutorialBattle = true;
        o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
        configure?.Invoke(o);
    });

    private static GameHost StartGame(TestServer server, string folderPrefix) => new(new GameHostOptions
    {
        Settings = new GameSettings { ServerListUrl = server.Running.ServerListUrl.AbsoluteUri },
        DeviceAccount = true,
        FolderPrefix = folderPrefix,
    });

    // The player closes the connection: the game goes back to the login screen and says "Disconnected".
    private static void SignOut(GameHost host)
    {
        _ = host.Connection!.Close();
        host.RunUntil(() => host.Manager.currentMain is Login, "the login screen after the closed connection");
    }

    // Dismisses what the login screen shows, then signs in with the same device account.
    private static void SignInAgain(GameHost host, HeadlessPlayer player)
    {
        host.RunUntil(() => host.MessageTexts.Contains("Disconnected"), "the \"Disconnected\" message");
        while (host.MessageBoxes.Count > 0)
        {
            var count = host.MessageBoxes.Count;
            host.PressKey(Key.Enter);
            host.RunUntil(() => host.MessageBoxes.Count < count, $"the message dismissed: {string.Join(" | ", host.MessageTexts)}");
        }

        player.SignIn();
    }

    private async Task WithServerLogOnFailure(TestServer server, Func<Task> test)
    {
        try
        {
            await test();
        }
        catch
        {
            // What the server did and refused is half of the story of any failure here.
            output.WriteLine("The server's log:");
            output.WriteLine(server.Log.Text);
            throw;
        }
    }
}
