/*
 * Pins the single text form that GameServerAddress.Format gives a server, which matters because
 * token audiences are compared as text.
 */
namespace Ninefold.Identity.Tests;

public sealed class GameServerAddressTests
{
    /// <summary>
    /// Scheme and host are lowercased, outer spaces dropped and IPv6 shortened inside one pair of
    /// brackets. The port stays even when it is the scheme's default, as in wss on 443.
    /// </summary>
    [Theory]
    [InlineData("ws", "127.0.0.1", 7001, "ws://127.0.0.1:7001")]
    [InlineData("WSS", "Play.Example.ORG", 443, "wss://play.example.org:443")]
    [InlineData("ws", " localhost ", 80, "ws://localhost:80")]
    [InlineData("ws", "::1", 7001, "ws://[::1]:7001")]
    [InlineData("ws", "[::1]", 7001, "ws://[::1]:7001")]
    [InlineData("wss", "0:0:0:0:0:0:0:1", 7001, "wss://[::1]:7001")]
    [InlineData("ws", "2001:DB8:0:0::1", 9000, "ws://[2001:db8::1]:9000")]
    public void Every_spelling_of_one_server_comes_out_in_one_form(string scheme, string host, int port, string expected) =>
        Assert.Equal(expected, GameServerAddress.Format(scheme, host, port));

    /// <summary>
    /// Ports 0 and 65536 lie just outside the valid 1 to 65535. ThrowsAny also accepts subclasses
    /// of ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("http", "127.0.0.1", 7001)]
    [InlineData("", "127.0.0.1", 7001)]
    [InlineData("ws", "", 7001)]
    [InlineData("ws", "127.0.0.1", 0)]
    [InlineData("ws", "127.0.0.1", 65536)]
    public void An_address_no_game_connection_can_use_is_refused(string scheme, string host, int port) =>
        Assert.ThrowsAny<ArgumentException>(() => GameServerAddress.Format(scheme, host, port));
}
