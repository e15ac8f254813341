/*
 * Pins the exact text that ClientSend and HelloConnect produce for the server. ClientSend is
 * static and finds its connection through Client.Instance, so the constructor builds a game host
 * and connects it to a fake connection, which records what is sent. The tests call an operation
 * and compare the recorded string as a whole, which makes field order, spacing and number format
 * part of the contract, and several parse it again to prove that the value survives. The last test
 * swaps the fake for a scripted server to check framing and order over a real socket.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Networking;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class ClientSendTests : IDisposable
{
    /// <summary>
    /// The two ids differ so that a message which mixes up the hero and its owner fails the
    /// comparison.
    /// </summary>
    private static readonly PlayerHero Hero = new() { id = 5, owner_id = 9 };

    private readonly GameHost _game = new(new FakeConnectionFactory());
    private readonly FakeConnection _connection;

    /// <summary>
    /// xUnit creates a new instance for each test case, so a case starts with its own connection
    /// and an empty list of sent texts.
    /// </summary>
    public ClientSendTests()
    {
        _connection = _game.ConnectFake();
    }

    private IReadOnlyList<string> Sent => _connection.Sent;

    /// <summary>
    /// The first word of the label must equal the msgHeader. Whatever follows a space, as in "GSR
    /// ready", only tells apart two rows of the same kind and is cut off by the test.
    /// </summary>
    public static TheoryData<string, Action, string> EveryMessage => new()
    {
        { "CC", () => ClientSend.SendCreateCharacter(3, "Aria"), """{"msgHeader":"CC","nickname":"Aria","start_hero":3}""" },
        { "SF", () => ClientSend.SetFormation(Hero, new Vector2(1, 2.5f)), """{"msgHeader":"SF","id":5,"x":1.0,"y":2.5}""" },
        { "SRF", ClientSend.DeleteFormation, """{"msgHeader":"SRF"}""" },
        { "UseItem", () => ClientSend.UseItem(11, 2), """{"msgHeader":"UseItem","id":11,"qty":2}""" },
        { "FS", () => ClientSend.StartFight(4), """{"msgHeader":"FS","type":"TEST","map_id":4}""" },
        { "TEST", ClientSend.Test, """{"msgHeader":"TEST"}""" },
        { "AdShopReward", ClientSend.AdReward, """{"msgHeader":"AdShopReward"}""" },
        { "GCL", ClientSend.ClientLoaded, """{"msgHeader":"GCL"}""" },
        {
            "GSP",
            () => ClientSend.SetPrepCharacters(Hero, new Vector2(0, 4)),
            """{"msgHeader":"GSP","owner_id":9,"hero_id":5,"x":0.0,"y":4.0}"""
        },
        { "GSR ready", () => ClientSend.ChangeReadyState(true), """{"msgHeader":"GSR","ready":true}""" },
        { "GSR not ready", () => ClientSend.ChangeReadyState(false), """{"msgHeader":"GSR","ready":false}""" },
        { "GET", ClientSend.EndTurn, """{"msgHeader":"GET"}""" },
        { "GAM", () => ClientSend.MoveUnit(7, 2, 4), """{"msgHeader":"GAM","hero_id":7,"x":2,"y":4}""" },
        {
            "GAS",
            () => ClientSend.Attack(7, 12, -1, 2147483647),
            """{"msgHeader":"GAS","hero_id":7,"spell_id":12,"x":-1,"y":2147483647}"""
        },
        { "GCHEATWIN", () => ClientSend.SendPacket("GCHEATWIN"), """{"msgHeader":"GCHEATWIN"}""" },
    };

    /// <summary>
    /// Pairs a float with its expected text. A whole number gains ".0", and in exponent form the
    /// ".0" goes before the E, as in 1.0E+14. The row 123456789 comes out as 123456790.0 because a
    /// float cannot hold that integer and these are the shortest digits that read back to the same
    /// float.
    /// </summary>
    public static TheoryData<float, string> Floats => new()
    {
        { 0f, "0.0" },
        { 3f, "3.0" },
        { -7f, "-7.0" },
        { -0.5f, "-0.5" },
        { -0.0f, "-0.0" },
        { 0.1f, "0.1" },
        { 1f / 3f, "0.33333334" },
        { 16777216f, "16777216.0" },
        { 123456789f, "123456790.0" },
        { 1e14f, "1.0E+14" },
        { 1e20f, "1.0E+20" },
        { -2.5e20f, "-2.5E+20" },
        { float.MaxValue, "3.4028235E+38" },
        { 1e-5f, "1.0E-05" },
        { float.Epsilon, "1.0E-45" },
    };

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    /// <summary>
    /// Crosses the three fields of TextFields with the six texts, which gives 18 cases. A row
    /// carries the field's label instead of its function, and the test looks the function up again.
    /// </summary>
    public static TheoryData<string, string> AwkwardTexts
    {
        get
        {
            string[] values =
            [
                "say \"hi\"",
                @"back\slash \\ and a trailing \",
                "tab\tline\nreturn\rnul\0bell\u0007unit\u001fdel\u007f",
                "Zoë Ærøskøbing Ñandú 東京 Ωmega Łódź",
                "dragon 🐉 and face 😀",
                "</script>&'<>+`",
            ];
            var data = new TheoryData<string, string>();
            foreach (var source in TextFields.Keys)
            {
                foreach (var value in values)
                {
                    data.Add(source, value);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// Maps a label to a function that puts a given text into one field and returns the finished
    /// message, along with the JSON key to read it back from. HelloConnect is serialized directly,
    /// while the other two go through ClientSend and are picked up by Capture.
    /// </summary>
    private static Dictionary<string, (Func<string, string> Build, string Key)> TextFields { get; } = new()
    {
        ["CC nickname"] = (nickname => Capture(() => ClientSend.SendCreateCharacter(1, nickname)), "nickname"),
        ["HC google_id"] = (token => new HelloConnect { google_id = token, version = "102" }.Serialize(), "google_id"),
        ["message kind"] = (kind => Capture(() => ClientSend.SendPacket(kind)), "msgHeader"),
    };

    public void Dispose() => _game.Dispose();

    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void Each_operation_sends_one_message_in_its_exact_wire_form(string kind, Action send, string expected)
    {
        send();

        // Single also fails when an operation sends two messages, not only when it sends none.
        var text = Assert.Single(Sent);
        Assert.Equal(expected, text);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(kind.Split(' ')[0], document.RootElement.GetProperty("msgHeader").GetString());
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_are_the_shortest_round_trip_text_with_a_decimal_point_whatever_the_culture(float value, string expected)
    {
        // InvariantCulture is read-only, so a clone is changed. With a decimal comma and U+2212 as
        // the minus sign, a number formatted by the current culture would show up as wrong text or
        // broken JSON.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NegativeSign = "\u2212";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            ClientSend.SetPrepCharacters(Hero, new Vector2(value, 1f));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the send
            // throws; otherwise later tests could inherit it.
            CultureInfo.CurrentCulture = previous;
        }

        var text = Assert.Single(Sent);
        // With two dollar signs only doubled braces interpolate, so the single braces stay literal
        // JSON.
        Assert.Equal($$"""{"msgHeader":"GSP","owner_id":9,"hero_id":5,"x":{{expected}},"y":1.0}""", text);
        using var document = JsonDocument.Parse(text);
        var readBack = document.RootElement.GetProperty("x").GetSingle();
        // Compares bits because 0.0 and -0.0 count as equal floats, and a lost minus sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(readBack));
    }

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_float_is_refused_and_sends_nothing_and_the_next_message_is_whole(float value)
    {
        // The bad value sits in y, the last field, so a writer could already have produced the
        // start of the message when it is refused. The MoveUnit below would then reveal any
        // leftover text.
        Assert.Throws<ArgumentOutOfRangeException>(() => ClientSend.SetFormation(Hero, new Vector2(1f, value)));
        Assert.Empty(Sent);

        ClientSend.MoveUnit(7, 2, 4);

        Assert.Equal(["""{"msgHeader":"GAM","hero_id":7,"x":2,"y":4}"""], Sent);
    }

    [Theory]
    [MemberData(nameof(AwkwardTexts))]
    public void Awkward_text_is_escaped_JSON_that_reads_back_the_same_and_letters_stay_UTF8(string field, string value)
    {
        var (build, key) = TextFields[field];

        var text = build(value);

        // The second argument makes the encoder throw on an unpaired surrogate instead of quietly
        // replacing it, so damaged text fails here.
        using var document = JsonDocument.Parse(new UTF8Encoding(false, true).GetBytes(text));
        Assert.Equal(value, document.RootElement.GetProperty(key).GetString());
        Assert.DoesNotContain(text, c => c < ' ');
        foreach (var letter in value.Where(char.IsLetter).Where(c => c > '\u007f'))
        {
            Assert.Contains(letter, text);
        }
    }

    [Fact]
    public void A_lone_surrogate_in_a_nickname_goes_out_as_a_replacement_character()
    {
        ClientSend.SendCreateCharacter(1, "ab\ud800c");

        Assert.Equal("{\"msgHeader\":\"CC\",\"nickname\":\"ab\\uFFFDc\",\"start_hero\":1}", Assert.Single(Sent));
    }

    [Fact]
    public void The_greeting_answer_has_its_fields_in_order_and_the_version_as_a_string()
    {
        var text = new HelloConnect { google_id = "eyJhbGciOi.J9-x_y", version = "102" }.Serialize();

        Assert.Equal("""{"msgHeader":"HC","google_id":"eyJhbGciOi.J9-x_y","version":"102"}""", text);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.String, document.RootElement.GetProperty("version").ValueKind);
    }

    [Fact]
    public void Without_a_client_object_sending_does_nothing()
    {
        // Client.Instance is shared static state, so it is restored in the finally block. Sent
        // reads the connection kept in the field, so it still works while the instance is null.
        var previous = Client.Instance;
        Client.Instance = null;
        try
        {
            ClientSend.MoveUnit(7, 2, 4);
            ClientSend.SendCreateCharacter(1, "Aria");
        }
        finally
        {
            Client.Instance = previous;
        }

        Assert.Empty(Sent);
    }

    [Fact]
    public async Task Messages_reach_the_server_as_one_text_frame_each_in_order()
    {
        // ClientSend goes through the static Client.Instance, so the host built by the constructor
        // has to give way before a second one starts. xUnit calls Dispose again after the test, so
        // the host's Dispose runs twice here.
        _game.Dispose();
        await using var server = await ScriptedGameServer.StartAsync();
        using var game = new GameHost();
        game.RunFrames();
        _ = game.Client.ConnectToServer(server.Host, server.Port);
        var session = await server.NextSessionAsync();
        game.RunUntil(() => game.Client.Connection!.State == WebSocketState.Open, "the connection to open");
        // The client answers the server's greeting with HC on its own. That frame is taken off
        // first, or it would be mistaken for the first message below.
        Assert.StartsWith("{\"msgHeader\":\"HC\"", game.NextFromClient(session));

        ClientSend.SendCreateCharacter(2, "Zoë \"🐉\"");
        ClientSend.SetPrepCharacters(Hero, new Vector2(3, 0.5f));
        ClientSend.EndTurn();

        // In a raw string the backslashes are literal: the emoji travels as two escaped
        // surrogates, while ë stays unescaped.
        Assert.Equal("""{"msgHeader":"CC","nickname":"Zoë \"\uD83D\uDC09\"","start_hero":2}""", await session.ReceiveAsync());
        Assert.Equal("""{"msgHeader":"GSP","owner_id":9,"hero_id":5,"x":3.0,"y":0.5}""", await session.ReceiveAsync());
        Assert.Equal("""{"msgHeader":"GET"}""", await session.ReceiveAsync());
    }

    /// <summary>
    /// Runs the action and returns the last text it added to the current client's fake connection.
    /// Comparing the count before and after prevents an older message from being returned when the
    /// action sent nothing; that case throws.
    /// </summary>
    private static string Capture(Action send)
    {
        var connection = (FakeConnection)(Client.Instance?.Connection ?? throw new InvalidOperationException("No client is connected."));
        var before = connection.Sent.Count;
        send();
        return connection.Sent.Count > before ? connection.Sent[^1] : throw new InvalidOperationException("Nothing was sent.");
    }
}
