/*
 * Checks the messages the server sends by reading each one and writing it again, so that one
 * comparison of texts covers both the reader and the writer. Rewrite maps the msgHeader of a text
 * to that round trip and gives null when the reader refuses. The theories run it under the strict
 * and the lenient reading: first on exact wire texts, which must come back unchanged, then on
 * irregular ones, where the two readings may differ. The last tests look at what a failed list
 * read leaves behind and at how a formation grid is laid out.
 */
using System.Text.Json;

using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;

namespace Ninefold.Rules.Tests.Messages;

/// <summary>
/// A new message kind needs an entry in Rewrite and at least one text in WireTexts. A text whose
/// kind has no entry fails with a KeyNotFoundException, but an entry without a text goes unnoticed
/// by the first theory.
/// </summary>
public sealed class ServerMessageTests
{
    // Each kind's reader, followed by its writer: a message that reads comes back as text, one that does not as none.
    private static readonly Dictionary<string, Func<JsonElement, FieldReading, string?>> Rewrite = new()
    {
        ["VA"] = (m, r) => HeaderOnlyRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["MB"] = (m, r) => MessageBoxMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["CA"] = (m, r) => CharacterCreationMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["AD"] = (m, r) => AccountMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["HL"] = (m, r) => HeroListMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["UI"] = (m, r) => InventoryMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["SC"] = (m, r) => ServerConfigMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["HF"] = (m, r) => FormationMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["PovertyInfo"] = (m, r) => PlotsMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["FS"] = (m, r) => FightStartedMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GSL"] = (m, r) => GameStateLoadedMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GPC"] = (m, r) => PrepCharMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GSC"] = (m, r) => SpawnUnitMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GSR"] = (m, r) => ReadyRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["GRP"] = (m, r) => PrepRemovalRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["STG"] = (m, r) => StoryStagesMessage.TryRead(m, r, out var v) ? v!.Write() : null,
        ["CMM"] = (m, r) => HeaderOnlyRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["GST"] = (m, r) => ChangeTurnMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GAM"] = (m, r) => MoveUnitRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["GAS"] = (m, r) => AttackRequest.TryRead(m, r, out var v) ? v.Write() : null,
        ["GAR"] = (m, r) => ActionResponseMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GATEST"] = (m, r) => WalkableCellsMessage.TryRead(m, r, out var v) ? v.Write() : null,
        ["GEG"] = (m, r) => EndGameMessage.TryRead(m, r, out var v) ? v!.Write() : null,
    };

    // The server's exact wire text of every kind, with every x unlike its y.
    public static TheoryData<string> WireTexts => new()
    {
        """{"msgHeader":"VA"}""",
        """{"msgHeader":"MB","lblId":"Zoë said \"hi\""}""",
        """{"msgHeader":"CA","heroes":[1,2,3]}""",
        """{"msgHeader":"AD","account":{"id":42,"google_id":"key-42","nickname":"Ilka","level":2,"xp":150,"gold":500,"diamonds":35,"profile_picture_id":3}}""",
        """{"msgHeader":"HL","heroes":[{"id":101,"template_id":1,"owner_id":42,"level":3,"xp":20,"aptitude":2,"hat":5,"cape":6,"amulett":7,"shoes":8,"spell1":1,"spell2":10,"spell3":0,"spell4":0}]}""",
        """{"msgHeader":"UI","items":[{"id":1,"quantity":3},{"id":6,"quantity":1}]}""",
        """{"msgHeader":"SC","xpTables":[100,250,600]}""",
        """{"msgHeader":"HF","formation":[[-1,-1,101,-1,-1],[-1,-1,-1,-1,102]]}""",
        """{"msgHeader":"PovertyInfo","povertyInfos":[{"name":"North","unlocked":true,"building_id":2}]}""",
        """{"msgHeader":"FS","map_id":3}""",
        """{"msgHeader":"GSL","state":1}""",
        """{"msgHeader":"GSL","state":1,"prep_time":17,"ready":false}""",
        """{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":120,"attack":14,"shield":2,"movement":3}}""",
        """{"msgHeader":"GSC","hero_info":{"id":9,"owner_id":0,"template":"4","level":3,"spells":{"1":5,"2":2,"3":0,"4":0},"stats":{"health":0,"attack":14,"shield":2,"movement":3}},"x":8,"y":1}""",
        """{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":60,"attack":14,"shield":2,"movement":3,"max_health":120}}""",
        """{"msgHeader":"GSC","hero_info":{"id":9,"owner_id":0,"template":"4","level":1,"spells":{"1":5,"2":0,"3":0,"4":0},"stats":{"health":75,"attack":7,"shield":2,"movement":3,"max_health":150}},"x":8,"y":1}""",
        """{"msgHeader":"GSR","ready":true}""",
        """{"msgHeader":"GST","turnTime":30}""",
        """{"msgHeader":"GST","turnTime":30,"turn":4,"turns_left":26}""",
        """{"msgHeader":"GRP","hero_id":7}""",
        """{"msgHeader":"STG","stages":[{"map_id":1,"unlocked":true,"won":true,"opponents":[{"template_id":4,"level":1}]},{"map_id":2,"unlocked":false,"won":false,"opponents":[{"template_id":7,"level":1},{"template_id":2,"level":1}]}]}""",
        """{"msgHeader":"CMM"}""",
        """{"msgHeader":"GAM","hero_id":7,"x":2,"y":4}""",
        """{"msgHeader":"GAS","hero_id":7,"spell_id":1,"x":4,"y":3}""",
        """{"msgHeader":"GAR","targetId":9,"action":1,"value":-17}""",
        """{"msgHeader":"GATEST","cells":[{"x":1,"y":2},{"x":3,"y":0}]}""",
        """{"msgHeader":"GEG","won":true,"rewards":{"won":true,"xp":50,"gold":30,"level":2,"level_ups":1,"item_id":4,"qty":1,"heroes":[{"id":7,"level":2,"xp":5,"level_ups":1}]},"opponent_rewards":{"won":false,"xp":0,"gold":0,"level":0,"level_ups":0,"item_id":0,"qty":0,"heroes":[]}}""",
        """{"msgHeader":"GEG","won":false,"rewards":{"won":false,"xp":6,"gold":2,"level":1,"level_ups":0,"item_id":0,"qty":0,"heroes":[]},"opponent_rewards":{"won":false,"xp":6,"gold":2,"level":0,"level_ups":0,"item_id":0,"qty":0,"heroes":[]},"draw":true}""",
    };

    /// <summary>
    /// Kinds with optional keys appear once without and once with them: GSL with prep_time and
    /// ready, GST with turn and turns_left, stats with max_health. The short forms show that an
    /// absent optional key stays absent when written and does not turn into 0 or null.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireTexts))]
    public void A_server_message_reads_strictly_and_leniently_and_is_written_again_to_the_same_text(string text)
    {
        // The document must stay open until the round trips are done, because its elements read
        // from the memory it owns.
        using var document = JsonDocument.Parse(text);
        var kind = document.RootElement.GetProperty("msgHeader").GetString()!;

        // The texts are compared character by character, so the order of keys, the number format
        // and the spacing count too. Moving a written property inside a message breaks this even
        // though the JSON means the same.
        Assert.Equal(text, Rewrite[kind](document.RootElement, FieldReading.Strict));
        // On well-formed input the lenient reading must agree with the strict one, with no value
        // converted or defaulted along the way.
        Assert.Equal(text, Rewrite[kind](document.RootElement, FieldReading.Lenient));
    }

    /// <summary>
    /// Each row gives a text, then its strict and its lenient result, with null for a refusal.
    /// Leniently, a missing integer reads as 0, a missing flag as false, "7" as 7, 1.0 as 1 and the
    /// number 12 as the text "12". A missing account name becomes an empty text, but a missing
    /// lblId, stats or opponents still fails. An optional key may be absent, yet a wrong kind in
    /// it, such as true for max_health, fails the message.
    /// </summary>
    [Theory]
    [InlineData("""{"msgHeader":"GAM","hero_id":7,"x":2}""", null, """{"msgHeader":"GAM","hero_id":7,"x":2,"y":0}""")]
    [InlineData("""{"msgHeader":"GPC","hero_id":"7","x":1.0,"y":4,"stats":{}}""", null, """{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":0,"attack":0,"shield":0,"movement":0}}""")]
    [InlineData("""{"msgHeader":"GSC","hero_info":{"id":9,"template":4,"spells":{},"stats":{}},"x":8,"y":1}""", null, """{"msgHeader":"GSC","hero_info":{"id":9,"owner_id":0,"template":"4","level":0,"spells":{"1":0,"2":0,"3":0,"4":0},"stats":{"health":0,"attack":0,"shield":0,"movement":0}},"x":8,"y":1}""")]
    [InlineData("""{"msgHeader":"GSC","hero_info":{"id":9,"template":"4","spells":{}},"x":8,"y":1}""", null, null)]
    [InlineData("""{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":60,"attack":1,"shield":1,"movement":1,"max_health":"120"}}""", null, """{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":60,"attack":1,"shield":1,"movement":1,"max_health":120}}""")]
    [InlineData("""{"msgHeader":"GPC","hero_id":7,"x":1,"y":4,"stats":{"health":60,"attack":1,"shield":1,"movement":1,"max_health":true}}""", null, null)]
    [InlineData("""{"msgHeader":"GSR"}""", null, """{"msgHeader":"GSR","ready":false}""")]
    [InlineData("""{"msgHeader":"GSR","ready":1}""", null, null)]
    [InlineData("""{"msgHeader":"GST","turnTime":30,"turn":null}""", """{"msgHeader":"GST","turnTime":30}""", """{"msgHeader":"GST","turnTime":30}""")]
    [InlineData("""{"msgHeader":"GST","turnTime":30,"turn":"4"}""", null, """{"msgHeader":"GST","turnTime":30,"turn":4}""")]
    [InlineData("""{"msgHeader":"GSL","state":1,"ready":"yes"}""", null, null)]
    [InlineData("""{"msgHeader":"GRP","hero_id":"7"}""", null, """{"msgHeader":"GRP","hero_id":7}""")]
    [InlineData("""{"msgHeader":"STG","stages":[{"map_id":1,"unlocked":true,"won":false,"opponents":[{"template_id":"4","level":1}]}]}""", null, """{"msgHeader":"STG","stages":[{"map_id":1,"unlocked":true,"won":false,"opponents":[{"template_id":4,"level":1}]}]}""")]
    [InlineData("""{"msgHeader":"STG","stages":[{"map_id":1,"unlocked":true,"won":false}]}""", null, null)]
    [InlineData("""{"msgHeader":"AD","account":{"id":7}}""", null, """{"msgHeader":"AD","account":{"id":7,"google_id":"","nickname":"","level":0,"xp":0,"gold":0,"diamonds":0,"profile_picture_id":0}}""")]
    [InlineData("""{"msgHeader":"AD","account":{"id":"seven"}}""", null, null)]
    [InlineData("""{"msgHeader":"MB","lblId":12}""", null, """{"msgHeader":"MB","lblId":"12"}""")]
    [InlineData("""{"msgHeader":"MB"}""", null, null)]
    [InlineData("""{"msgHeader":"HF"}""", null, """{"msgHeader":"HF"}""")]
    [InlineData("""{"msgHeader":"GATEST"}""", null, """{"msgHeader":"GATEST"}""")]
    [InlineData("""{"msgHeader":"GATEST","cells":[{"x":1,"y":2}]}""", """{"msgHeader":"GATEST","cells":[{"x":1,"y":2}]}""", """{"msgHeader":"GATEST","cells":[{"x":1,"y":2}]}""")]
    public void The_client_reads_what_the_strict_reader_refuses_by_its_own_rules_and_both_refuse_a_wrong_kind_or_a_missing_object(string text, string? strict, string? lenient)
    {
        using var document = JsonDocument.Parse(text);
        // The kind is taken from the text itself, so every row needs its msgHeader, even one that
        // tests a broken body.
        var kind = document.RootElement.GetProperty("msgHeader").GetString()!;

        // Both results are compared as one pair, so a failure shows the strict and the lenient
        // outcome side by side. A null turn gives the same text in both, as it counts as absent.
        Assert.Equal((strict, lenient), (Rewrite[kind](document.RootElement, FieldReading.Strict), Rewrite[kind](document.RootElement, FieldReading.Lenient)));
    }

    /// <summary>
    /// A failed read still hands out what it had read up to the fault, so callers that look at the
    /// out value after false see a partial message and not an empty one.
    /// </summary>
    [Fact]
    public void A_broken_entry_fails_a_list_after_the_entries_before_it_and_a_short_formation_after_the_cells_before_its_end()
    {
        // The second id is no number. The third entry is valid but must not appear, which shows
        // that reading stops at the fault and does not skip over it.
        using var heroes = JsonDocument.Parse("""{"heroes":[{"id":1,"template_id":2},{"id":"x"},{"id":3}]}""");
        Assert.False(HeroListMessage.TryRead(heroes.RootElement, FieldReading.Lenient, out var list));
        Assert.Equal([1], list.Heroes.Select(h => h.Id));

        // The middle plot has no name, which fails it even in the lenient reading, although a
        // missing number or flag would not.
        using var plots = JsonDocument.Parse("""{"povertyInfos":[{"name":"A"},{"unlocked":true},{"name":"C"}]}""");
        Assert.False(PlotsMessage.TryRead(plots.RootElement, FieldReading.Lenient, out var village));
        Assert.Equal(["A"], village.Plots.Select(p => p.Name));

        // The first column is complete and gives the slot at column 0, row 1. The second has only
        // two of its five cells: 9 at row 0 is kept, -1 is an empty cell, and the missing row 2
        // ends the read.
        using var formation = JsonDocument.Parse("""{"formation":[[-1,4,-1,-1,-1],[9,-1]]}""");
        Assert.False(FormationMessage.TryRead(formation.RootElement, FieldReading.Lenient, out var grid));
        // Only occupied cells become slots, so the seven cells read leave two entries, in the
        // order of column and then row.
        Assert.Equal([new FormationSlot(0, 1, 4), new FormationSlot(1, 0, 9)], grid.Slots!);
    }

    [Fact]
    public void The_formation_is_written_as_its_whole_grid_with_its_slots_by_column_and_row_and_slots_outside_it_left_out()
    {
        // The slots are given out of order on purpose, because each one's place in the text must
        // come from its column and row and not from its position in the list. Column 2 lies
        // outside the grid, so hero 9 is dropped without an error.
        var text = new FormationMessage([new FormationSlot(1, 3, 7), new FormationSlot(0, 4, 8), new FormationSlot(2, 0, 9)]).Write();
        // The outer array holds the columns and each inner one the rows of a column: hero 7 at
        // column 1, row 3 is the fourth number of the second array. Cells without a slot are
        // written as -1.
        Assert.Equal("""{"msgHeader":"HF","formation":[[-1,-1,-1,-1,8],[-1,-1,-1,7,-1]]}""", text);
        // This ties the literal text above to the grid constant, so a changed width shows up here
        // as well as in the text.
        Assert.Equal(GridSize.FormationWidth, JsonDocument.Parse(text).RootElement.GetProperty("formation").GetArrayLength());
    }
}
