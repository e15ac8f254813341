/*
 * Checks the requests in both directions: what Write produces must read back through TryRead as an
 * equal value, and JSON with a missing or wrongly typed key must not read. Both theories go
 * through Readers, which maps a message kind to its strict reader and turns a refusal into null.
 * Two further tests keep the greeting's token out of its printed form and hold the cost of writing
 * to the message text alone.
 */
using System.Text.Json;

using Ninefold.Rules.Messages;

namespace Ninefold.Rules.Tests.Messages;

/// <summary>
/// A new request kind needs an entry in Readers and a row in Written. A row whose kind has no
/// reader fails with a KeyNotFoundException.
/// </summary>
public sealed class RequestTests
{
    private static readonly Dictionary<string, Func<JsonElement, object?>> Readers = new()
    {
        ["HC"] = m => HelloRequest.TryRead(m, out var r) ? r : null,
        ["CC"] = m => CreateCharacterRequest.TryRead(m, out var r) ? r : null,
        ["SF"] = m => SetFormationRequest.TryRead(m, out var r) ? r : null,
        ["UseItem"] = m => UseItemRequest.TryRead(m, out var r) ? r : null,
        ["FS"] = m => StartFightRequest.TryRead(m, out var r) ? r : null,
        ["GSP"] = m => PrepPlacementRequest.TryRead(m, out var r) ? r : null,
        ["GSR"] = m => ReadyRequest.TryRead(m, out var r) ? r : null,
        ["GAM"] = m => MoveUnitRequest.TryRead(m, out var r) ? r : null,
        ["GAS"] = m => AttackRequest.TryRead(m, out var r) ? r : null,
        ["GET"] = m => HeaderOnlyRequest.TryRead(m, out var r) ? r : null,
    };

    public static TheoryData<string, string, object> Written => new()
    {
        { "HC", new HelloRequest("a.b.c", "102").Write(), new HelloRequest("a.b.c", "102") },
        { "CC", new CreateCharacterRequest("Zoë \"Q\"", 4).Write(), new CreateCharacterRequest("Zoë \"Q\"", 4) },
        { "SF", new SetFormationRequest(5, 1, 4).Write(), new SetFormationRequest(5, 1, 4) },
        { "UseItem", new UseItemRequest(2, 3).Write(), new UseItemRequest(2, 3) },
        { "FS", StartFightRequest.Story(1).Write(), new StartFightRequest("TEST", 1) },
        { "GSP", new PrepPlacementRequest(9, 5, 8, -1).Write(), new PrepPlacementRequest(9, 5, 8, -1) },
        { "GSR", new ReadyRequest(true).Write(), new ReadyRequest(true) },
        { "GAM", new MoveUnitRequest(7, 2, 4).Write(), new MoveUnitRequest(7, 2, 4) },
        { "GAS", new AttackRequest(7, 12, int.MinValue, int.MaxValue).Write(), new AttackRequest(7, 12, int.MinValue, int.MaxValue) },
        { "GET", new HeaderOnlyRequest("GET").Write(), new HeaderOnlyRequest("GET") },
    };

    /// <summary>
    /// The rows include negative and extreme coordinates, escaped quotes, and a story fight, whose
    /// factory must give the same value as the type "TEST" with its map id.
    /// </summary>
    [Theory]
    [MemberData(nameof(Written))]
    public void What_a_request_writes_reads_back_as_the_same_value(string kind, string text, object expected)
    {
        using var document = JsonDocument.Parse(text);

        Assert.Equal(kind, document.RootElement.GetProperty("msgHeader").GetString());
        // The values are compared as objects, so this relies on each request type comparing by its
        // contents.
        Assert.Equal(expected, Readers[kind](document.RootElement));
    }

    /// <summary>
    /// Placements and formations take whole coordinates such as 4.0 or 1e3, with 1000 read and 1001
    /// refused, while a walk refuses 2.0 and ids must be plain integers. 2147483648 is one more
    /// than an int holds. Unknown keys such as "extra" do no harm.
    /// </summary>
    [Theory]
    [InlineData("SF", """{"id":1,"x":3,"y":4.0}""", true)]
    [InlineData("SF", """{"id":1,"x":3.5,"y":4}""", false)]
    [InlineData("SF", """{"id":1.0,"x":3,"y":4}""", false)]
    [InlineData("SF", """{"id":1,"x":3}""", false)]
    [InlineData("GSP", """{"owner_id":9,"hero_id":5,"x":1e3,"y":0}""", true)]
    [InlineData("GSP", """{"owner_id":9,"hero_id":5,"x":1001,"y":0}""", false)]
    [InlineData("GSP", """{"owner_id":"9","hero_id":5,"x":1,"y":0}""", false)]
    [InlineData("GSR", """{"ready":false}""", true)]
    [InlineData("GSR", """{"ready":1}""", false)]
    [InlineData("GSR", """{"ready":"true"}""", false)]
    [InlineData("GAM", """{"hero_id":7,"x":2.0,"y":4}""", false)]
    [InlineData("GAS", """{"hero_id":7,"spell_id":null,"x":2,"y":4}""", false)]
    [InlineData("GAS", """{"hero_id":7,"spell_id":1,"x":2,"y":2147483648}""", false)]
    [InlineData("FS", """{"map_id":1}""", false)]
    [InlineData("FS", """{"type":"TEST","map_id":"1"}""", false)]
    [InlineData("UseItem", """{"id":1,"qty":2,"extra":[1]}""", true)]
    [InlineData("CC", """{"nickname":null,"start_hero":1}""", false)]
    [InlineData("HC", """{"google_id":"t","version":102}""", false)]
    [InlineData("GET", """{"msgHeader":["GET"]}""", false)]
    public void A_request_reads_only_when_every_key_holds_exactly_its_type(string kind, string json, bool reads)
    {
        using var document = JsonDocument.Parse(json);

        // Most of these texts carry no msgHeader, so those readers look only at their own keys;
        // choosing the reader by kind is the caller's job.
        Assert.Equal(reads, Readers[kind](document.RootElement) != null);
    }

    [Fact]
    public void The_printed_greeting_answer_leaves_out_the_token()
    {
        // The version must still show, so an empty printed form would not pass either.
        var printed = new HelloRequest("secret.token.value", "102").ToString();

        Assert.DoesNotContain("secret", printed, StringComparison.Ordinal);
        Assert.Contains("102", printed, StringComparison.Ordinal);
    }

    [Fact]
    public void Writing_a_request_on_a_warm_thread_allocates_only_its_text()
    {
        // The request is created inside the measured call, so its own cost counts as well.
        static string Place() => new PrepPlacementRequest(40312, 12, 1f, 4f).Write();

        // The first call warms up the thread's buffer, so that only the second is measured.
        Place();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var message = Place();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("""{"msgHeader":"GSP","owner_id":40312,"hero_id":12,"x":1.0,"y":4.0}""", message);
        // The bound is the size of one string on a 64-bit runtime, here 152 bytes for 65
        // characters. It leaves no room for a heap object holding the request, so turning the
        // request type into a class could break this.
        Assert.True(allocated <= ((22 + (2L * message.Length) + 7) & ~7L), $"Writing the request allocated {allocated} bytes.");
    }
}
