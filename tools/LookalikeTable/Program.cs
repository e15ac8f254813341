using System.Globalization;
using System.Text;
using System.Text.Json;

using Ninefold.Server.Storage;

namespace Ninefold.Tools.LookalikeTable;

/// <summary>
/// Writes the lookalike table that nickname skeletons are made with, from Unicode's confusables data (the
/// confusables.txt lines, or the same mapping as a JSON object of source to prototype) and UnicodeData.txt (for the
/// Latin small capitals, which the confusables data leaves to case). Every letter, mark and ASCII digit that can stand
/// in a name after <see cref="NicknameRules.Fold"/> gets the text it passes for; the same inputs always give the same
/// bytes.
/// </summary>
public static class Program
{
    private const string SmallCapital = "LATIN LETTER SMALL CAPITAL ";
    private const int ConfusableKind = 0;
    private const int SmallCapitalKind = 1;

    /// <summary>Writes the table; returns 0, or 1 on wrong arguments or when the data would fold two Latin letters together.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: LookalikeTable CONFUSABLES(.txt|.json) UNICODEDATA.txt SOURCE-NOTE OUTPUT");
            return 1;
        }

        var mappings = ReadConfusables(args[0]).Select(m => (m.Source, m.Target, ConfusableKind)).ToList();
        mappings.AddRange(ReadSmallCapitals(args[1]).Select(m => (m.Item1, m.Item2, SmallCapitalKind)));
        var table = Build(mappings);
        if (Clash(table) is { } clash)
        {
            Console.Error.WriteLine(clash);
            return 1;
        }

        Write(table, args[2], args[3]);
        Console.WriteLine($"{table.Count} entries written to {args[3]}");
        return 0;
    }

    private static List<(string Source, string Target)> ReadConfusables(string path)
    {
        var result = new List<(string, string)>();
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var member in json.RootElement.EnumerateObject())
            {
                result.Add((member.Name, member.Value.GetString() ?? string.Empty));
            }

            return result;
        }

        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Split('#')[0].Trim().TrimStart('\uFEFF');
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split(';');
            result.Add((Text(fields[0]), Text(fields[1])));
        }

        return result;
    }

    // A small capital is its capital drawn small: a reader takes it for the letter itself.
    private static IEnumerable<(string, string)> ReadSmallCapitals(string path)
    {
        foreach (var line in File.ReadLines(path))
        {
            var fields = line.Split(';');
            if (fields.Length > 1 && fields[1].StartsWith(SmallCapital, StringComparison.Ordinal))
            {
                var letter = fields[1][SmallCapital.Length..];
                if (letter.Length == 1 && char.IsAsciiLetterUpper(letter[0]))
                {
                    yield return (Text(fields[0]), letter.ToLowerInvariant());
                }
            }
        }
    }

    private static string Text(string codePoints) =>
        string.Concat(codePoints.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(hex => char.ConvertFromUtf32(int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture))));

    private static SortedDictionary<int, string> Build(List<(string Source, string Target, int Kind)> mappings)
    {
        // Both sides are taken as a name has them when it is compared, so the table is blind to case: the folded form
        // of a letter gets the lookalike of a small capital first, then that of its capital (names are mostly seen
        // capitalised: 'i' passes for 'l' through 'I'), then its own.
        var chosen = new Dictionary<int, (int Kind, int Source, string Target)>();
        foreach (var (source, target, kind) in mappings)
        {
            var from = NicknameRules.Fold(source);
            var to = NicknameRules.Fold(target);

            // A compatibility form is made its plain letter before any lookup, so its own entry is never used (and
            // would make loops: superscript nine passes for a modifier letter that passes for nine). A mark whose
            // case folds it to a letter (the iota subscript) speaks for the mark, not the letter. A symbol or
            // punctuation a name cannot hold would only add noise (Ⓒ is C, and like ©).
            if (!source.IsNormalized(NormalizationForm.FormKC)
                || SingleRune(from) is not { } letter
                || Rune.IsLetter(Rune.GetRuneAt(source, 0)) != Rune.IsLetter(new Rune(letter)) || from == to || to.Length == 0 || !(from + to).EnumerateRunes().All(r => Kept(r.Value)))
            {
                continue;
            }

            var rank = kind == SmallCapitalKind ? 0 : source == from ? 2 : 1;
            var candidate = (rank, char.ConvertToUtf32(source, 0), to);
            if (!chosen.TryGetValue(letter, out var best) || (candidate.rank, candidate.Item2).CompareTo((best.Kind, best.Source)) < 0)
            {
                chosen[letter] = candidate;
            }
        }

        var direct = chosen.ToDictionary(entry => entry.Key, entry => entry.Value.Target);
        var table = new SortedDictionary<int, string>();
        foreach (var letter in direct.Keys.Where(Kept))
        {
            var skeleton = Resolve(letter, direct, 0);
            if (skeleton != char.ConvertFromUtf32(letter))
            {
                table[letter] = skeleton;
            }
        }

        return table;
    }

    // A lookalike's folded form may pass for something again (Cyrillic 'н' for a small capital H, that for 'h').
    private static string Resolve(int letter, Dictionary<int, string> direct, int depth)
    {
        if (depth > 8)
        {
            throw new InvalidOperationException($"The lookalike of U+{letter:X4} does not end.");
        }

        return direct.TryGetValue(letter, out var text)
            ? string.Concat(text.EnumerateRunes().Select(r => r.Value == letter ? r.ToString() : Resolve(r.Value, direct, depth + 1)))
            : char.ConvertFromUtf32(letter);
    }

    // Only what a name can hold after folding is looked up; digits other than ASCII are made ASCII before.
    private static bool Kept(int value)
    {
        var rune = new Rune(value);
        return Rune.IsLetter(rune)
            || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || char.IsAsciiDigit((char)Math.Min(value, 0xFFFF));
    }

    private static int? SingleRune(string text) =>
        text.Length > 0 && Rune.DecodeFromUtf16(text, out var rune, out var used) == System.Buffers.OperationStatus.Done && used == text.Length
            ? rune.Value
            : null;

    // The data must keep the Latin letters apart, but for the ones it means to join (i and l, through I).
    private static string? Clash(SortedDictionary<int, string> table)
    {
        var seen = new Dictionary<string, char>(StringComparer.Ordinal);
        for (var letter = 'a'; letter <= 'z'; letter++)
        {
            var skeleton = table.TryGetValue(letter, out var mapped) ? mapped : letter.ToString();
            if (seen.TryGetValue(skeleton, out var earlier) && !(earlier == 'i' && letter == 'l'))
            {
                return $"The data folds '{earlier}' and '{letter}' together as \"{skeleton}\".";
            }

            seen[skeleton] = letter;
        }

        return null;
    }

    private static void Write(SortedDictionary<int, string> table, string notePath, string output)
    {
        var text = new StringBuilder();
        foreach (var line in File.ReadLines(notePath))
        {
            text.Append("# ").Append(line).Append('\n');
        }

        foreach (var (source, skeleton) in table)
        {
            text.Append(CultureInfo.InvariantCulture, $"{source:X4}\t");
            text.AppendJoin(' ', skeleton.EnumerateRunes().Select(r => r.Value.ToString("X4", CultureInfo.InvariantCulture)));
            text.Append('\n');
        }

        File.WriteAllText(output, text.ToString().Replace("# \n", "#\n", StringComparison.Ordinal), new UTF8Encoding(false));
    }
}
