/*
 * Sends malformed, mistimed, oversized and too frequent frames to a real server and checks whether
 * the connection stays or closes, and what is logged. xUnit builds a new instance for each test
 * case, so InitializeAsync gives each its own server and database, with the held clock registered
 * as its TimeProvider. A test connects or signs in, sends its input, then looks for a later answer
 * or a farewell and waits for the log line. Disposing the server also fails a test whose log holds
 * an error, so ignored input must not surface as a logged exception.
 */
using System.Net.WebSockets;
using System.Text;

using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>Input the server ignores with a log line while the connection stays, and the limits that close it.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    // The rate and log limits count time on this clock, so a slow machine cannot let tokens refill or a second pass
    // in the middle of a burst.
    private readonly HeldClock _clock = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.ConfigureServices = s => s.AddSingleton<TimeProvider>(_clock));

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row pairs a frame with a fragment of its log line. The rows go from text that is no
    /// JSON object, through a missing, non-text or unknown msgHeader and kinds sent at the wrong
    /// moment, to bad fields. "wrong type" also covers an absent field (UseItem without qty), a
    /// fraction where a whole cell is needed (0.5), and a number too large for an integer (1e40).
    /// </summary>
    [Theory]
    [InlineData("{not json", "not JSON")]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("42", "not a JSON object")]
    [InlineData("\"HC\"", "not a JSON object")]
    [InlineData("{}", "without a text msgHeader")]
    [InlineData("{\"msgHeader\":7}", "without a text msgHeader")]
    [InlineData("{\"msgHeader\":\"NOPE\"}", "as a kind the server does not take")]
    [InlineData("{\"msgHeader\":\"GAM\",\"hero_id\":1,\"x\":0,\"y\":0}", "with no battle running")]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":\"x\",\"version\":\"102\"}", "after the sign-in")]
    [InlineData("{\"msgHeader\":\"CC\",\"nickname\":\"Someone\",\"start_hero\":\"1\"}", "wrong type")]
    [InlineData("{\"msgHeader\":\"SF\",\"id\":1,\"x\":0.5,\"y\":0.0}", "wrong type")]
    [InlineData("{\"msgHeader\":\"SF\",\"id\":1,\"x\":\"0\",\"y\":0.0}", "wrong type")]
    [InlineData("{\"msgHeader\":\"UseItem\",\"id\":1}", "wrong type")]
    [InlineData("{\"msgHeader\":\"UseItem\",\"id\":1,\"qty\":1e40}", "wrong type")]
    [InlineData("{\"msgHeader\":\"FS\",\"type\":\"TEST\"}", "wrong type")]
    public async Task A_malformed_message_is_ignored_with_a_log_line_and_the_connection_stays(string frame, string logged)
    {
        await using var client = await SignedInAsync();
        await client.SendAsync(frame);
        await client.ExpectAliveAsync();
        await _server.Log.WaitForAsync(logged);
    }

    [Fact]
    public async Task Requests_before_the_sign_in_are_ignored_and_a_good_greeting_answer_still_signs_in()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.ExpectAsync("HC");
        // TEST goes before NOPE because bad messages are logged at most once a second per
        // connection and the clock stands still: the first one gets the line that the test waits
        // for at the end.
        await client.SendAsync("TEST", null);
        await client.SendAsync("{\"msgHeader\":\"NOPE\"}");
        await client.SendAsync("HC", new { google_id = identity.Token(client.Audience), version = "102" });
        await client.ExpectAsync("CA");
        await _server.Log.WaitForAsync("ignored TEST before the sign-in");
    }

    /// <summary>
    /// The rows make google_id or version a number, null, an array or absent. Unlike the malformed
    /// messages after the sign-in, a bad greeting answer ends the connection.
    /// </summary>
    [Theory]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":5,\"version\":\"102\"}")]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":\"x\",\"version\":102}")]
    [InlineData("{\"msgHeader\":\"HC\",\"version\":\"102\"}")]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":null,\"version\":\"102\"}")]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":[\"x\"],\"version\":\"102\"}")]
    [InlineData("{\"msgHeader\":\"HC\"}")]
    public async Task A_greeting_answer_without_a_text_token_and_version_is_refused_with_a_reason(string answer)
    {
        await using var client = await _server.ConnectAsync();
        await client.ExpectAsync("HC");
        await client.SendAsync(answer);
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        // The greeting was already read above, so nothing may come between the answer and the
        // farewell.
        Assert.Empty(before);
        Assert.Contains("cannot read", farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("refused HC without text google_id and version");
    }

    [Fact]
    public async Task A_frame_of_exactly_16_KiB_is_read_and_one_over_closes_the_connection_with_1009_at_once()
    {
        await using var client = await SignedInAsync();
        // Spaces after the object are legal JSON whitespace, so this frame of 16 * 1024 = 16384
        // bytes still parses as TEST, and its normal answer proves that it was read whole.
        await client.SendAsync(Padded("TEST", 16 * 1024));
        Assert.Equal("The server hears you.", await client.ExpectMessageBoxAsync());

        // Far more than the limit: the server closes without reading it to its end.
        await client.SendPartAsync(Encoding.UTF8.GetBytes(Padded("TEST", 200 * 1024)));
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, status);
        Assert.Empty(before);
        Assert.Contains("larger than the server takes", farewell, StringComparison.Ordinal);
        await _server.Log.WaitForAsync("sent a message over 16384 bytes");
    }

    /// <summary>
    /// Each frame holds half of a surrogate pair: in the header's value, in a property name, deep
    /// inside a list, and in the token. JSON's grammar allows such escapes, so the trouble shows
    /// only when the string is turned into text.
    /// </summary>
    [Theory]
    [InlineData("{\"msgHeader\":\"\\ud800\"}")]
    [InlineData("{\"msgHeader\":\"TEST\",\"\\udc00\":1}")]
    [InlineData("{\"msgHeader\":\"TEST\",\"list\":[\"a\",{\"deep\":\"\\ud83d\"}]}")]
    [InlineData("{\"msgHeader\":\"HC\",\"google_id\":\"\\ud800\",\"version\":\"102\"}")]
    public async Task A_string_that_is_not_valid_text_is_ignored_before_the_sign_in_without_dropping_the_connection(string frame)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.ExpectAsync("HC");
        await client.SendAsync(frame);
        // Sent without waiting for a reaction to the bad frame. The CA that follows shows that the
        // same connection survived and could still sign in.
        await client.SendAsync("HC", new { google_id = identity.Token(client.Audience), version = "102" });
        await client.ExpectAsync("CA");
        await _server.Log.WaitForAsync("ignored a message with a string that is not valid text");
        // Looks for a stack trace's line start as well as the word "Exception", so a caught error
        // written out in full fails the test too.
        Assert.DoesNotContain(_server.Log.Lines, l => l.Message.Contains("\n   at ", StringComparison.Ordinal) || l.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_nickname_that_is_not_valid_text_is_ignored_and_the_creation_screen_stays()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.HelloAsync(identity.Token(client.Audience));
        await client.ExpectAsync("CA");
        // The escape is a high surrogate followed by "c" instead of its low half, so the nickname
        // has no valid text form. The rest of the request is well formed, which leaves the
        // nickname as the reason for ignoring it.
        await client.SendAsync("{\"msgHeader\":\"CC\",\"nickname\":\"Ab\\udbffc\",\"start_hero\":1}");
        var nickname = "Valid " + Guid.NewGuid().ToString("N")[..4];
        await client.SendAsync("CC", new { nickname, start_hero = 1 });

        // Had the bad answer made a character, its profile would come first and carry another name.
        var profile = await client.ExpectAsync(TestClient.ProfileKinds);
        Assert.Equal(nickname, profile[0].GetProperty("account").GetProperty("nickname").GetString());
        // Checks the store as well as the message. A missing profile gives null here and fails the
        // comparison.
        Assert.Equal(nickname, (await _server.Store.LoadProfileAsync(identity.AccountKey))?.Account.Nickname);
    }

    [Fact]
    public async Task Bad_messages_are_logged_at_most_once_a_second_per_connection_and_the_rest_are_counted()
    {
        await using var client = await SignedInAsync();
        // With the clock held, the 30 messages fall in the same second: the first is logged and
        // the other 29 are only counted.
        for (var i = 0; i < 30; i++)
        {
            await client.SendAsync("{\"msgHeader\":\"\\ud800\"}");
        }

        await client.ExpectAliveAsync();
        Assert.Single(_server.Log.Lines, l => l.Message.Contains("not valid text", StringComparison.Ordinal));

        // Moves past the one-second window. The count comes out with the next bad message, which
        // is of another sort so that its own line can be told from the earlier one.
        _clock.Advance(TimeSpan.FromSeconds(1.1));
        await client.SendAsync("{not json");
        await client.ExpectAliveAsync();
        await _server.Log.WaitForAsync("29 more bad messages were ignored");
        await _server.Log.WaitForAsync("that is not JSON");
    }

    [Fact]
    public async Task A_text_frame_that_is_not_UTF_8_gets_the_protocols_clean_close_and_the_server_serves_on()
    {
        // The WebSocket protocol requires failing a connection whose text is not UTF-8; the socket does so with 1007.
        await using (var client = await SignedInAsync())
        {
            // The bytes 0xFF and 0xFE occur in no valid UTF-8 text.
            await client.SendBytesAsync([0x7B, 0xFF, 0xFE, 0x7D], WebSocketMessageType.Text);
            // Null means that the connection has closed, so the close status can be read next.
            Assert.Null(await client.ReceiveAsync());
            Assert.Equal(WebSocketCloseStatus.InvalidPayloadData, client.CloseStatus);
        }

        await using var next = await SignedInAsync();
        await next.ExpectAliveAsync();
    }

    [Fact]
    public async Task A_binary_frame_is_ignored()
    {
        await using var client = await SignedInAsync();
        // The same bytes in a text frame would be a valid TEST request, so the frame's type alone
        // decides that it is ignored.
        await client.SendBytesAsync(Encoding.UTF8.GetBytes("{\"msgHeader\":\"TEST\"}"), WebSocketMessageType.Binary);
        await client.ExpectAliveAsync();
        await _server.Log.WaitForAsync("ignored a binary frame");
    }

    [Fact]
    public async Task Sending_past_the_rate_limit_gets_a_warning_and_a_policy_close()
    {
        await using var client = await SignedInAsync();
        // The held clock refills no tokens, so 60 messages must run past the burst allowance
        // however slowly they are sent.
        for (var i = 0; i < 60; i++)
        {
            await client.SendAsync("{\"msgHeader\":\"NOPE\"}");
        }

        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        // An unknown kind gets no answer, only a log line, so the farewell is the first thing the
        // client reads.
        Assert.Empty(before);
        Assert.Contains("too many messages", farewell, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_burst_within_the_limit_is_served()
    {
        await using var client = await SignedInAsync();
        // The 30 requests are sent before any answer is read, and no tokens refill meanwhile: the
        // burst allowance must cover them on top of the sign-in. The second loop then needs one
        // message box for each.
        for (var i = 0; i < 30; i++)
        {
            await client.SendAsync("TEST", null);
        }

        for (var i = 0; i < 30; i++)
        {
            await client.ExpectMessageBoxAsync();
        }
    }

    [Fact]
    public async Task A_connection_that_does_not_answer_the_greeting_in_time_is_told_so_and_closed()
    {
        // Only this server has a short greeting time: every other test here signs in, which a loaded machine may
        // take longer than a second to do.
        await using var server = await TestServer.StartAsync(o => o.HelloTimeout = TimeSpan.FromSeconds(1));
        // This server was started without the held clock, so its one second really passes while
        // the client stays silent.
        await using var client = await server.ConnectAsync();
        var (status, before, farewell) = await client.ExpectFarewellAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        // The test never read the greeting, so it shows up here as the one message before the
        // farewell.
        Assert.Equal(["HC"], before);
        Assert.Contains("in time", farewell, StringComparison.Ordinal);
        await server.Log.WaitForAsync("did not answer the greeting");
    }

    private Task<TestClient> SignedInAsync() => _server.SignedInAsync("Input");

    // A message of the kind, padded with spaces after the object to exactly the given length in bytes.
    private static string Padded(string kind, int length)
    {
        // The object is 20 characters for "TEST", so a length of 16384 adds 16364 spaces.
        // Characters equal bytes only while the kind is ASCII, and a length shorter than the
        // object makes the string constructor throw.
        var message = $"{{\"msgHeader\":\"{kind}\"}}";
        return message + new string(' ', length - message.Length);
    }
}
