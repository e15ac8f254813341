/*
 * Starts a local server beside a headless game that has no server list configured, then clicks
 * through login and connect until character creation appears. Reaching that screen shows that the
 * game found the server and signed in.
 */
using Ninefold.Desktop;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Without_a_server_list_the_game_plays_against_its_own_local_server()
    {
        var settings = new GameSettings();
        using var game = new GameHost(settings);
        // The server's paths point into the game's own home folder, which is why the database is
        // looked for there at the end.
        await using var local = EmbeddedServer.Start(new Ninefold.Platform.Storage.UserPaths(game.Home.Path, game.Home.Path));
        // The address and the sign-in service are set before the first frames run, so login
        // already finds both.
        settings.PendingServerListUrl = local.ServerListUrl;
        game.Engine.Services.Set<Ninefold.Platform.Services.IGameServicesSignIn>(new DeviceSignIn(game.Home.Path));
        game.RunFrames(30);

        game.Host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        game.RunUntil(() => game.Engine.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer") != null, "the server list of the local server");
        game.RunFrames(20);
        game.Host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
        game.RunUntil(() => game.Manager.currentMain is CreateCharacter, "the character creation screen");

        Assert.StartsWith("http://127.0.0.1:", settings.ServerListUrl);
        Assert.True(File.Exists(Path.Combine(game.Home.Path, "server", "ninefold.db")));
    }
}
