using Ninefold.Desktop;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Services;
using Ninefold.Platform.Storage;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Testing;

using Xunit.Abstractions;

namespace Ninefold.Integration.Tests;

/// <summary>
/// A normal session as a new player has it, headless against the game's own local server: sign-in, creation, the
/// tutorial played to its end, the village, and quitting. The console shows the game's start line and then only lines
/// at <see cref="Program.ConsoleLevel"/> and up, so a line at that level here is one more line on a player's console.
/// </summary>
[Collection(HeadlessGameCollection.Name)]
public sealed class QuietSessionTests(ITestOutputHelper output)
{
    private const int MaximumTurns = (BattleTiming.DefaultTurnLimit / 2) + 1;

    [Fact]
    public async Task A_session_through_the_tutorial_to_the_village_writes_nothing_for_the_console_and_keeps_the_battle_lines_as_debug_lines()
    {
        using var log = new LogCapture();
        var settings = new GameSettings();
        using (var game = new GameHost(settings))
        {
            await using var local = EmbeddedServer.Start(new UserPaths(game.Home.Path, game.Home.Path));
            settings.PendingServerListUrl = local.ServerListUrl;
            game.Engine.Services.Set<IGameServicesSignIn>(new DeviceSignIn(game.Home.Path));

            var player = new HeadlessPlayer(game);
            player.SignIn();
            player.CreateCharacter("Quietly");
            player.AwaitPreparation();
            player.Place(new GridPoint(1, 2));
            player.PressDone();
            player.PlayToEnd(MaximumTurns);
            player.ContinueToTheVillage();
        }

        var lines = log.Lines;
        foreach (var (level, message) in lines.Where(l => l.Level >= LogLevel.Info))
        {
            output.WriteLine($"{level}: {message}");
        }

        Assert.DoesNotContain(lines, l => l.Level >= Program.ConsoleLevel);
        Assert.Contains(lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("Spawn: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Level == LogLevel.Debug && l.Message.Contains("\"msgHeader\":\"GAR\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Level == LogLevel.Debug && l.Message.Contains("ServerGC", StringComparison.Ordinal));
    }
}
