/*
 * Checks how the JsonFields helpers turn JSON values into integers, flags, texts, objects and
 * arrays. Two readings are covered: a lenient one, which converts digit strings and fills in some
 * missing keys, and a strict one, which takes only the exact JSON type and reports failure through
 * the return value of a Try method. The tests look keys up in one shared sample message, except
 * the surrogate test, which parses its own.
 */
using System.Text.Json;

using Ninefold.Rules.Messages;

namespace Ninefold.Rules.Tests.Messages;

public sealed class JsonFieldsTests
{
    private const string Message = """
        {"i":12,"s":"34","f":3.0,"half":3.5,"t":true,"txt":"Ann","n":5,"o":{},"a":[7,"8"],"far":1e6,"neg":-2,"nul":null}
        """;

    /// <summary>
    /// Each access parses the sample anew. The document is not disposed, because the returned
    /// element still reads from it.
    /// </summary>
    private static JsonElement Root => JsonDocument.Parse(Message).RootElement;

    [Theory]
    [InlineData("i", 12)]
    [InlineData("s", 34)]
    [InlineData("f", 3)]
    [InlineData("missing", 0)]
    public void The_lenient_read_takes_numbers_and_digit_strings_and_reads_a_missing_integer_as_zero(string key, int expected)
    {
        Assert.Equal(expected, JsonFields.Int(Root, key));
    }

    [Fact]
    public void The_lenient_read_fails_on_wrong_kinds_and_on_missing_objects_and_arrays()
    {
        Assert.True(JsonFields.Bool(Root, "t"));
        // An absent flag reads as false and an absent text as null, while Object below throws for
        // the same absent key.
        Assert.False(JsonFields.Bool(Root, "missing"));
        Assert.Null(JsonFields.Text(Root, "missing"));
        Assert.Equal("5", JsonFields.Text(Root, "n"));
        Assert.Equal([7, 8], JsonFields.Array(Root, "a").EnumerateArray().Select(e => JsonFields.AsInt(e)));

        Assert.Throws<FormatException>(() => JsonFields.Int(Root, "txt"));
        Assert.Throws<FormatException>(() => JsonFields.Bool(Root, "i"));
        Assert.Throws<KeyNotFoundException>(() => JsonFields.Object(Root, "missing"));
        // A value of the wrong kind gets the same exception as an absent one: "a" is an array, not
        // an object.
        Assert.Throws<KeyNotFoundException>(() => JsonFields.Object(Root, "a"));
        Assert.Throws<KeyNotFoundException>(() => JsonFields.Array(Root, "o"));
        Assert.Throws<KeyNotFoundException>(() => JsonFields.RequiredText(Root, "nul"));
        // The array holds two entries, so index 2 is the first past its end.
        Assert.Throws<IndexOutOfRangeException>(() => JsonFields.At(JsonFields.Array(Root, "a"), 2));
        Assert.Throws<FormatException>(() => JsonFields.Parse("[1,2]"));
    }

    [Theory]
    [InlineData("i", true, 12)]
    [InlineData("neg", true, -2)]
    [InlineData("s", false, 0)]
    [InlineData("f", false, 0)]
    [InlineData("missing", false, 0)]
    public void The_strict_integer_read_takes_only_json_integers(string key, bool read, int expected)
    {
        // The tuple is filled from left to right, so TryInt has set value before it is compared. A
        // failed read must leave 0 there.
        Assert.Equal((read, expected), (JsonFields.TryInt(Root, key, out var value), value));
    }

    /// <summary>
    /// "half" fails for its fraction, but "far" is the whole number 1000000 and fails too: a cell
    /// must also lie within a range.
    /// </summary>
    [Theory]
    [InlineData("i", true, 12)]
    [InlineData("f", true, 3)]
    [InlineData("neg", true, -2)]
    [InlineData("half", false, 0)]
    [InlineData("far", false, 0)]
    [InlineData("s", false, 0)]
    public void The_strict_cell_read_takes_whole_numbers_written_with_or_without_a_decimal_point(string key, bool read, int expected)
    {
        Assert.Equal((read, expected), (JsonFields.TryCell(Root, key, out var value), value));
    }

    [Theory]
    [InlineData("txt", true, "Ann")]
    [InlineData("n", false, "")]
    [InlineData("nul", false, "")]
    public void The_strict_text_read_takes_only_json_strings(string key, bool read, string expected)
    {
        Assert.Equal((read, expected), (JsonFields.TryText(Root, key, out var value), value));
    }

    [Fact]
    public void A_string_with_half_a_surrogate_pair_does_not_read_in_either_reading()
    {
        // JSON may escape one half of a pair, which is no text: the parser itself throws on reading such a string.
        var broken = JsonDocument.Parse("""{"lone":"\ud800","low":"a\udc00b","number":"\ud83d12"}""").RootElement;

        // The keys cover a high half alone, a low half between letters, and a high half before
        // digits, which must not read as 12.
        foreach (var key in new[] { "lone", "low", "number" })
        {
            Assert.False(JsonFields.TryText(broken, key, out _), key);
            Assert.False(JsonFields.TryText(broken, key, FieldReading.Lenient, out _), key);
            Assert.False(JsonFields.TryInt(broken, key, FieldReading.Lenient, out _), key);
            Assert.Throws<FormatException>(() => JsonFields.Text(broken, key));
        }

        Assert.False(JsonFields.TryAsInt(broken.GetProperty("number"), FieldReading.Lenient, out _));
        Assert.Throws<FormatException>(() => JsonFields.AsInt(broken.GetProperty("number")));
    }
}
