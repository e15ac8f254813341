/*
 * Runs one whole login with a real device sign-in: fetch the list, connect to a scripted server,
 * and check the hello that the client sends back. The token in that hello goes through the
 * validator, and the account key it yields must equal the one held by the sign-in.
 */
using System.Text.Json;

using Ninefold.Game.Scripts.Network;
using Ninefold.Identity;
using Ninefold.Platform.Services;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class LoginToServerTests
{
    [Fact]
    public async Task From_the_login_click_the_client_answers_the_greeting_with_a_token_that_verifies()
    {
        await using var list = await ServerListEndpoint.StartAsync();
        await using var server = await ScriptedGameServer.StartAsync();
        list.Body = ServerListEndpoint.Document(1, $"1:Story:1:{server.Port}");
        using var game = new GameHost(new GameSettings { ServerListUrl = list.Url });
        // Replaces the host's sign-in service with one that keeps its data in the game's home
        // directory. This has to happen before the login click uses the service.
        var signIn = new DeviceSignIn(game.Home.Path);
        game.Engine.Services.Set<IGameServicesSignIn>(signIn);
        game.RunFrames(30);

        game.Host.Click("UIRoot/MainLayer/UILogin/LoginBtn");
        game.RunUntil(() => game.Engine.Scene.Find("UIRoot/MainLayer/UILogin/SelectServer") != null, "the server list");
        game.RunFrames(20);
        game.Host.Click("UIRoot/MainLayer/UILogin/SelectServer/ConnectBtn");
        var session = await server.NextSessionAsync();
        var answer = game.NextFromClient(session);

        using var hello = JsonDocument.Parse(answer);
        Assert.Equal("HC", hello.RootElement.GetProperty("msgHeader").GetString());
        Assert.Equal("102", hello.RootElement.GetProperty("version").GetString());
        // The token is checked against the address of the very server the client dialled, port
        // included.
        var result = await new DeviceTokenValidator(new MemoryReplayCache()).ValidateAsync(
            hello.RootElement.GetProperty("google_id").GetString(), [$"ws://127.0.0.1:{server.Port}"]);
        Assert.True(result.IsValid, result.FailureReason);
        Assert.Equal(signIn.AccountKey, result.AccountKey);
        // Nothing in this test answers the hello, so the loading box is still up.
        Assert.Equal("Connecting to the server...", game.Manager.currentLoadingBox?.GetComponent<Ninefold.Game.Scripts.UI.LoadingBox>()?.loadingDescription?.Text);
    }
}
