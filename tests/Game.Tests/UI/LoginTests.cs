using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Input;

using Scripts.UI;

namespace Ninefold.Game.Tests.UI;

public sealed class LoginTests
{
    [Fact]
    public async Task Typing_an_address_and_clicking_connect_reaches_the_server_behind_a_loading_box()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        game.RunFrames(30);

        game.Host.Click("UIRoot/MainLayer/UILogin/Form/Address");
        game.Host.Type($"{server.Host}:{server.Port}");
        game.Host.Click("UIRoot/MainLayer/UILogin/Form/ConnectBtn");

        Assert.Equal("Connecting to server...", game.Manager.currentLoadingBox?.GetComponent<LoadingBox>()?.loadingDescription?.Text);
        var session = await server.NextSessionAsync();
        Assert.NotNull(session);
    }

    [Fact]
    public void Enter_in_the_address_field_connects_and_a_bad_address_says_how_to_write_one()
    {
        using var game = new GameHost();
        game.RunFrames(30);
        game.Host.Type("not an address");
        game.Host.PressKey(Key.Enter);
        game.RunFrames();

        Assert.Single(game.MessageTexts);
        Assert.Contains("host:port", game.MessageTexts[0]);
        Assert.Null(game.Manager.currentLoadingBox);
    }

    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData(" localhost:80 ", "localhost", 80)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("game.example.org:443", "game.example.org", 443)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("127.0.0.1:", null, 0)]
    [InlineData(":7000", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData("host:-1", null, 0)]
    [InlineData("::1:7000", null, 0)]
    [InlineData("bad host:7000", null, 0)]
    [InlineData("host/path:7000", null, 0)]
    public void Addresses_are_read_as_host_and_port(string text, string? host, int port)
    {
        var ok = Login.TryParseAddress(text, out var parsedHost, out var parsedPort);
        Assert.Equal(host != null, ok);
        if (ok)
        {
            Assert.Equal((host, port), (parsedHost, parsedPort));
        }
    }
}
