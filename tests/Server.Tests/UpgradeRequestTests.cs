/*
 * Checks how the server reads and answers the opening request of a WebSocket connection. The first
 * tests hand bytes straight to OpeningRequest, which decides on a head, derives the accept value
 * and finds where the head ends. The last test repeats the main outcomes over raw TCP against a
 * running TestServer, where timeouts and closing also matter. Request texts are kept without their
 * closing blank line, so a caller that wants a complete head appends one more "\r\n".
 */
using System.Net.Sockets;
using System.Text;

using Ninefold.Server.Connections;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>The game port's own reading of the WebSocket upgrade: what it takes, what it refuses and how it answers.</summary>
public sealed class UpgradeRequestTests
{
    /// <summary>
    /// Base64 of 16 bytes. The accept values expected below belong to this key, so changing it
    /// means changing them too.
    /// </summary>
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";
    /// <summary>
    /// Stops after the last header's line end, so a case can append further headers. Refused edits
    /// this text with Replace, which returns it unchanged when nothing matches; after rewording a
    /// header here, such a case would test a good request and fail.
    /// </summary>
    private const string Good = "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + Key + "\r\n";

    /// <summary>Requests the game port refuses, each with the status it answers.</summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        { "POST instead of GET", Good.Replace("GET /", "POST /", StringComparison.Ordinal), 400 },
        { "HTTP/1.0", Good.Replace("HTTP/1.1", "HTTP/1.0", StringComparison.Ordinal), 400 },
        { "another path", Good.Replace("GET / ", "GET /readyz ", StringComparison.Ordinal), 400 },
        { "no Host", Good.Replace("Host: 127.0.0.1\r\n", string.Empty, StringComparison.Ordinal), 400 },
        { "no Upgrade", Good.Replace("Upgrade: websocket\r\n", string.Empty, StringComparison.Ordinal), 400 },
        { "Upgrade to another protocol", Good.Replace("Upgrade: websocket", "Upgrade: h2c", StringComparison.Ordinal), 400 },
        { "Connection without Upgrade", Good.Replace("Connection: Upgrade", "Connection: keep-alive", StringComparison.Ordinal), 400 },
        { "version 8", Good.Replace("Version: 13", "Version: 8", StringComparison.Ordinal), 400 },
        { "no key", Good.Replace("Sec-WebSocket-Key: " + Key + "\r\n", string.Empty, StringComparison.Ordinal), 400 },
        { "a key of 15 bytes", Good.Replace(Key, "dGhlIHNhbXBsZSBub25j", StringComparison.Ordinal), 400 },
        { "a key that is not base64", Good.Replace(Key, "dGhlIHNhbXBsZSBub25j*Q==", StringComparison.Ordinal), 400 },
        { "two keys", Good + "Sec-WebSocket-Key: " + Key + "\r\n", 400 },
        { "a body", Good + "Content-Length: 3\r\n", 400 },
        { "a folded header", Good + "X-Folded: a\r\n b\r\n", 400 },
        { "a space before the colon", Good + "X-Spaced : a\r\n", 400 },
        { "a control character in a value", Good + "X-Bad: a\u0001b\r\n", 400 },
        { "a request line of two words", "GET /\r\nHost: x\r\n", 400 },
        { "headers past 16 KiB", Good + "X-Large: " + new string('a', 16 * 1024) + "\r\n", 431 },
    };

    [Fact]
    public void A_good_upgrade_is_taken_in_any_case_and_order_and_answered_with_the_key_s_accept()
    {
        // Varies what must not matter: the case of names and values, header order, a query after
        // the path, a Connection list and a tab inside a value.
        var request = "GET /?v=1 HTTP/1.1\r\nsec-websocket-key: " + Key + "\r\nconnection: keep-alive, upgrade\r\nUPGRADE: WebSocket\r\nhost: x\r\nsec-websocket-version: 13\r\nUser-Agent: a\tb\r\n\r\n";

        Assert.Equal(OpeningRequest.Upgrade, OpeningRequest.Check(Encoding.ASCII.GetBytes(request), out var key));
        Assert.Equal(Key, key);
        Assert.Equal("s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", OpeningRequest.Accept(key));
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_that_is_not_the_game_s_upgrade_is_refused(string what, string head, int status)
    {
        // Assert.True is used because it takes a message, so a failure names the case.
        Assert.True(status == OpeningRequest.Check(Encoding.ASCII.GetBytes(head + "\r\n"), out _), what);
    }

    [Fact]
    public void The_head_ends_at_its_blank_line_and_is_incomplete_before_it()
    {
        // The two characters after the blank line become one byte each and stand for data
        // following the head, which the length must leave out.
        var bytes = Encoding.ASCII.GetBytes(Good + "\r\n" + "\u0081\u0080");
        Assert.Equal(bytes.Length - 2, OpeningRequest.HeadLength(new(bytes)));
        // Dropping three bytes removes those two and the final "\n", leaving the blank line
        // unfinished.
        Assert.Equal(-1, OpeningRequest.HeadLength(new(bytes.AsMemory(0, bytes.Length - 3))));
    }

    [Fact]
    public async Task The_port_answers_refusals_with_a_whole_HTTP_answer_and_a_slow_request_with_408_then_closes()
    {
        // The short timeout brings the 408 well within the 30 seconds that ExchangeAsync waits.
        await using var server = await TestServer.StartAsync(o => o.RequestTimeout = TimeSpan.FromSeconds(1));
        var port = server.Running.Servers[0].Port;

        var refused = await ExchangeAsync(port, Good.Replace("GET /", "POST /", StringComparison.Ordinal) + "\r\n");
        Assert.StartsWith("HTTP/1.1 400 Bad Request\r\n", refused, StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\nThis port takes the game's WebSocket connection at /.", refused, StringComparison.Ordinal);

        // One byte past the limit, so that the server has read all of it when it answers and closes: unread bytes
        // would make the close a reset, which may drop the answer before the client reads it.
        var over = Good + "X-Large: ";
        // The fill brings the total to MaximumBytes + 1 whatever the length of the prefix. No
        // blank line is sent, so size alone must trigger the answer.
        var large = await ExchangeAsync(port, over + new string('a', OpeningRequest.MaximumBytes + 1 - over.Length));
        Assert.StartsWith("HTTP/1.1 431 ", large, StringComparison.Ordinal);

        // Without the blank line the head never completes, and the server's timeout has to end the
        // wait.
        var slow = await ExchangeAsync(port, "GET / HTTP/1.1\r\nHost: x\r\n");
        Assert.StartsWith("HTTP/1.1 408 ", slow, StringComparison.Ordinal);

        // A client that sends nothing is closed without any status.
        Assert.Equal(string.Empty, await ExchangeAsync(port, string.Empty));

        // An upgraded connection stays open after its answer, so reading has to stop at the end of
        // the head.
        var upgraded = await ExchangeAsync(port, Good + "\r\n", untilHead: true);
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", upgraded, StringComparison.Ordinal);
        Assert.Contains("\r\nSec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", upgraded, StringComparison.Ordinal);
    }

    // Sends <paramref name="request"/> and reads what the server answers until it closes (or, with
    // <paramref name="untilHead"/>, until the end of the answer's head).
    private static async Task<string> ExchangeAsync(int port, string request, bool untilHead = false)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        // One limit covers all reads together. Its expiry throws OperationCanceledException, which
        // the catch below lets through, so a server that never closes fails the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Searches the whole text so far, because the blank line may be split between two reads.
        while (!(untilHead && answer.ToString().Contains("\r\n\r\n", StringComparison.Ordinal)))
        {
            int read;
            try
            {
                read = await stream.ReadAsync(buffer, patience.Token);
            }
            catch (IOException)
            {
                // A reset counts as the end too, and whatever arrived before it is returned.
                break;
            }

            if (read == 0)
            {
                break;
            }

            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        return answer.ToString();
    }
}
