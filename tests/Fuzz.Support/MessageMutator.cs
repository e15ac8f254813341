/*
 * Turns well-formed JSON messages into broken byte frames for fuzzing. The constructor gathers the
 * message kinds and property names found in the samples, and Generate draws on them to build or
 * damage one message per call. Damage comes in two stages: Mutate edits the JSON tree, then
 * MutateBytes sometimes spoils the encoded bytes. Fragments that go in as literal text travel
 * through the tree as numbered markers and are swapped in after serialisation. Choices come from
 * the PCG passed in, so the order of draws is part of what makes a seed repeatable.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

using CsCheck;

namespace Ninefold.Fuzzing;

/// <summary>
/// Generates broken messages from well-formed ones: keys dropped or added, values of the wrong type, numbers past
/// every integer's range, deep nesting, escaped lone surrogates, invalid UTF-8, kinds swapped, frames cut short or
/// flipped; now and then random JSON or random bytes. The same seed gives the same messages.
/// </summary>
public sealed class MessageMutator : Gen<byte[]>
{
    /// <summary>
    /// Kept as text so that the exact spelling reaches the frame: 2147483648 is one past
    /// int.MaxValue, while 4.0 and 1E2 are whole numbers not written as plain integers.
    /// </summary>
    private static readonly string[] HugeNumbers =
    [
        "1e309", "-1e309", "1e-400", "9223372036854775808", "-9223372036854775809", "2147483648", "-2147483649",
        "123456789012345678901234567890", "0.5", "-0", "4.0", "1E2", "-0.0000001", "18446744073709551616",
    ];

    /// <summary>
    /// The doubled backslashes leave JSON escapes in the text, so these are plain ASCII and only
    /// turn into unpaired surrogates when a reader unescapes them.
    /// </summary>
    private static readonly string[] BrokenStrings = ["\"\\ud800\"", "\"\\udfff\"", "\"a\\ud83d\"", "\"\\udc00\\ud800\"", "\"\\ud83d\\u0041\""];

    /// <summary>
    /// Inserted by MutateBytes after encoding, because encoding a string as UTF-8 would not produce
    /// such sequences.
    /// </summary>
    private static readonly byte[][] InvalidUtf8 =
    [
        [0xC3, 0x28], [0xFF], [0xFE, 0xFF], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0x80], [0xE2, 0x82],
    ];

    private static readonly int[] EdgeIntegers = [0, -1, 1, 2, 4, 5, 8, 9, 10, 1000, 1001, -1000, int.MaxValue, int.MinValue, 255, 65536];

    private readonly string[] _samples;
    private readonly string[] _kinds;
    private readonly string[] _keys;

    /// <summary>A generator that breaks <paramref name="samples"/>, borrowing kinds and keys from all of them.</summary>
    public MessageMutator(IReadOnlyList<string> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = [.. samples];
        // Ordinal sorting gives both arrays an order independent of culture and hashing, so a
        // drawn index means the same kind or key in every run over the same samples.
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var sample in _samples)
        {
            // Each sample must be a JSON object with a string msgHeader; anything else throws
            // here, before a frame is generated.
            var root = JsonNode.Parse(sample)!.AsObject();
            kinds.Add(root["msgHeader"]!.GetValue<string>());
            CollectKeys(root, keys);
        }

        _kinds = [.. kinds];
        _keys = [.. keys];
    }

    /// <inheritdoc />
    public override byte[] Generate(PCG pcg, Size? min, out Size size)
    {
        // The size is the same for every frame and min is not read, so frames are not ranked by
        // size.
        size = new Size(0);
        // Out of 100 values, 0 to 5 give random bytes, 6 to 13 a random object, and 14 to 99 a
        // damaged sample.
        var mode = pcg.Next(100);
        if (mode < 6)
        {
            // The length is 0 to 47, so an empty frame is possible.
            var bytes = new byte[pcg.Next(48)];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)pcg.Next(256);
            }

            return bytes;
        }

        JsonNode? root;
        if (mode < 14)
        {
            var random = new JsonObject { ["msgHeader"] = Pick(pcg, _kinds) };
            for (var i = pcg.Next(4); i > 0; i--)
            {
                // A repeated key replaces the earlier value, and msgHeader is itself among the
                // keys, so the kind set above can end up as any random value.
                random[Pick(pcg, _keys)] = RandomValue(pcg, 3);
            }

            root = random;
        }
        else
        {
            // Parsing afresh gives each call its own tree, so edits do not carry over to later
            // frames.
            root = JsonNode.Parse(Pick(pcg, _samples));
        }

        var raws = new List<string>();
        // One to three edits, for samples only; they build on each other, so a later one may
        // overwrite or remove an earlier one.
        for (var i = 1 + pcg.Next(3); i > 0 && mode >= 14; i--)
        {
            root = Mutate(pcg, root!, raws);
        }

        var text = root?.ToJsonString() ?? "null";
        for (var i = 0; i < raws.Count; i++)
        {
            // If a later edit dropped the marker, nothing matches and the text stays as it is.
            text = text.Replace(Placeholder(i), raws[i], StringComparison.Ordinal);
        }

        var frame = Encoding.UTF8.GetBytes(text);
        return pcg.Next(4) == 0 ? MutateBytes(pcg, frame) : frame;
    }

    private static string Placeholder(int index) => string.Create(CultureInfo.InvariantCulture, $"\"\\u0001raw{index}\\u0001\"");

    private JsonNode Mutate(PCG pcg, JsonNode root, List<string> raws)
    {
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        CollectSlots(root, slots);
        // An earlier edit may have removed the last property, leaving an empty object with nothing
        // to pick.
        if (slots.Count == 0)
        {
            return root;
        }

        var (parent, key, index) = slots[(int)pcg.Next((uint)slots.Count)];
        // The marker's number is the fragment's position in raws, which Generate relies on when it
        // substitutes by index.
        JsonNode? Raw(string raw)
        {
            raws.Add(raw);
            return JsonValue.Create(string.Create(CultureInfo.InvariantCulture, $"\u0001raw{raws.Count - 1}\u0001"));
        }

        switch (pcg.Next(9))
        {
            case 0:
                Remove(parent, key, index);
                break;
            case 1:
                Set(parent, key, index, RandomValue(pcg, 2));
                break;
            case 2:
                Set(parent, key, index, Raw(Pick(pcg, HugeNumbers)));
                break;
            case 3:
                Set(parent, key, index, Raw(Nesting(pcg)));
                break;
            case 4:
                Set(parent, key, index, Raw(Pick(pcg, BrokenStrings)));
                break;
            case 5:
                // Does nothing when the drawn slot lies in an array; an existing key is
                // overwritten.
                if (parent is JsonObject target)
                {
                    target[Pick(pcg, _keys)] = RandomValue(pcg, 2);
                }

                break;
            case 6:
                if (root is JsonObject message)
                {
                    // Only the kind changes, so the other properties now arrive under a header
                    // they may not belong to.
                    message["msgHeader"] = Pick(pcg, _kinds);
                }

                break;
            case 7:
                Set(parent, key, index, JsonValue.Create(EdgeIntegers[pcg.Next((uint)EdgeIntegers.Length)]));
                break;
            default:
                Set(parent, key, index, JsonValue.Create(Text(pcg)));
                break;
        }

        return root;
    }

    private static byte[] MutateBytes(PCG pcg, byte[] frame)
    {
        var bytes = new List<byte>(frame);
        switch (pcg.Next(4))
        {
            case 0:
                var quotes = Enumerable.Range(0, bytes.Count).Where(i => bytes[i] == (byte)'"').ToList();
                // The position just after a quote is either inside a string or right behind it;
                // without quotes the bytes go to the front.
                var at = quotes.Count == 0 ? 0 : quotes[(int)pcg.Next((uint)quotes.Count)] + 1;
                bytes.InsertRange(Math.Min(at, bytes.Count), InvalidUtf8[pcg.Next((uint)InvalidUtf8.Length)]);
                break;
            case 1:
                // A cut of 0 empties the frame, and a cut at the full count leaves it whole.
                var cut = (int)pcg.Next((uint)bytes.Count + 1);
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            case 2 when bytes.Count > 0:
                var flip = (int)pcg.Next((uint)bytes.Count);
                // Flips a single bit: with bit 3, a quote (0x22) becomes an asterisk (0x2A).
                bytes[flip] ^= (byte)(1 << (int)pcg.Next(8));
                break;
            default:
                if (bytes.Count > 1)
                {
                    var start = (int)pcg.Next((uint)bytes.Count);
                    var length = (int)pcg.Next((uint)(bytes.Count - start));
                    // Repeats a stretch in place: start 2 and length 3 turn abcdef into abcdecdef.
                    // A length of 0 changes nothing.
                    bytes.InsertRange(start, bytes.GetRange(start, length));
                }

                break;
        }

        return [.. bytes];
    }

    private JsonNode? RandomValue(PCG pcg, int depth)
    {
        // At depth 0 only the seven scalar cases can be drawn, which ends the recursion.
        switch (pcg.Next(depth > 0 ? 10u : 7u))
        {
            case 0:
                return null;
            case 1:
                return JsonValue.Create(pcg.Next(2) == 0);
            case 2:
                return JsonValue.Create(EdgeIntegers[pcg.Next((uint)EdgeIntegers.Length)]);
            case 3:
                return JsonValue.Create((pcg.Next(2001) - 1000) / 8.0);
            case 4:
                // The digits of an integer sent as a string, such as "255" for 255.
                return JsonValue.Create(EdgeIntegers[pcg.Next((uint)EdgeIntegers.Length)].ToString(CultureInfo.InvariantCulture));
            case 5:
                return JsonValue.Create(Text(pcg));
            case 6:
                return JsonValue.Create(Pick(pcg, _kinds));
            case 7:
                var array = new JsonArray();
                for (var i = pcg.Next(4); i > 0; i--)
                {
                    array.Add(RandomValue(pcg, depth - 1));
                }

                return array;
            default:
                var entry = new JsonObject();
                for (var i = pcg.Next(4); i > 0; i--)
                {
                    entry[Pick(pcg, _keys)] = RandomValue(pcg, depth - 1);
                }

                return entry;
        }
    }

    /// <summary>
    /// The entry that looks like a message stays a plain string, since serialising escapes its
    /// quotes.
    /// </summary>
    private static string Text(PCG pcg) => pcg.Next(6) switch
    {
        0 => string.Empty,
        1 => new string('x', 2000),
        2 => "\u202Eright to left\u0000nul\u001Fcontrol",
        3 => "héros 🗡️ Жар",
        4 => "{\"msgHeader\":\"HC\"}",
        _ => "TID_LABEL_BETA",
    };

    private static string Nesting(PCG pcg)
    {
        // One to 200 levels, on both sides of System.Text.Json's default limit of 64. Depth 2
        // gives [[]] or {"a":{"a":1}}.
        var depth = 1 + (int)pcg.Next(200);
        return pcg.Next(2) == 0
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
    }

    private static void Remove(JsonNode parent, string? key, int index)
    {
        if (parent is JsonObject owner && key != null)
        {
            owner.Remove(key);
        }
        else if (parent is JsonArray array)
        {
            // Later items move down by one, so slots collected before this are stale; Mutate
            // collects them anew on each call.
            array.RemoveAt(index);
        }
    }

    /// <summary>
    /// A JsonNode can have only one parent, so value must be newly made; null writes a JSON null.
    /// </summary>
    private static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (parent is JsonObject owner && key != null)
        {
            owner[key] = value;
        }
        else if (parent is JsonArray array)
        {
            array[index] = value;
        }
    }

    /// <summary>
    /// Lists each place a value sits, at every depth, but not the root: {"a":[1,2]} yields a, then
    /// its items 0 and 1. Null values count too, so they can be replaced.
    /// </summary>
    private static void CollectSlots(JsonNode node, List<(JsonNode Parent, string? Key, int Index)> slots)
    {
        if (node is JsonObject owner)
        {
            foreach (var (key, value) in owner.ToList())
            {
                slots.Add((owner, key, -1));
                if (value != null)
                {
                    CollectSlots(value, slots);
                }
            }
        }
        else if (node is JsonArray array)
        {
            for (var i = 0; i < array.Count; i++)
            {
                slots.Add((array, null, i));
                if (array[i] is { } item)
                {
                    CollectSlots(item, slots);
                }
            }
        }
    }

    private static void CollectKeys(JsonNode node, SortedSet<string> keys)
    {
        if (node is JsonObject owner)
        {
            foreach (var (key, value) in owner)
            {
                keys.Add(key);
                if (value != null)
                {
                    CollectKeys(value, keys);
                }
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var item in array)
            {
                if (item != null)
                {
                    CollectKeys(item, keys);
                }
            }
        }
    }

    /// <summary>
    /// Needs a non-empty array, so Generate depends on the constructor having been given at least
    /// one sample.
    /// </summary>
    private static T Pick<T>(PCG pcg, T[] values) => values[pcg.Next((uint)values.Length)];
}
