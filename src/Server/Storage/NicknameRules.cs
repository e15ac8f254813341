using System.Globalization;
using System.Text;

namespace Ninefold.Server.Storage;

/// <summary>
/// What a nickname may be: trimmed, at most 16 characters (as a reader counts them) of which at least 3 are visible,
/// each a letter (with at most two combining marks), a digit, a space, '-' or '_'; no invisible characters; and its
/// letters all of one script (Japanese, Korean and Chinese writing count as one each with the Han characters they
/// use). Names are compared by <see cref="Key"/>, a skeleton in which case, the ways Unicode can write the same
/// letter and the letters of every script that Unicode's confusables data gives as lookalikes all fold together, so
/// that a name cannot pass for a taken one.
/// </summary>
public static class NicknameRules
{
    /// <summary>The fewest visible characters of a nickname.</summary>
    public const int MinimumLength = 3;

    /// <summary>The most characters of a nickname.</summary>
    public const int MaximumLength = 16;

    /// <summary>The most combining marks (accents, vowel signs) on one letter.</summary>
    public const int MaximumMarksPerLetter = 2;

    // Unicode's Default_Ignorable_Code_Point ranges, and the fillers and blanks that draw nothing. Some of them are
    // letters or combining marks by category (the Hangul fillers, the variation selectors, the grapheme joiner), so
    // the category checks alone let them through.
    private static readonly (int First, int Last)[] Invisible =
    [
        (0x00AD, 0x00AD), (0x034F, 0x034F), (0x061C, 0x061C), (0x115F, 0x1160), (0x17B4, 0x17B5), (0x180B, 0x180F),
        (0x200B, 0x200F), (0x202A, 0x202E), (0x2060, 0x206F), (0x2800, 0x2800), (0x3164, 0x3164), (0xFE00, 0xFE0F),
        (0xFEFF, 0xFEFF), (0xFFA0, 0xFFA0), (0xFFF0, 0xFFF8), (0x1BCA0, 0x1BCA3), (0x1D173, 0x1D17A), (0xE0000, 0xE0FFF),
    ];

    // The script of each letter by block, sorted by first code point. A letter outside every range counts as a
    // script of its own kind ("other"), so it still may not mix with the ones named here.
    private static readonly (int First, int Last, string Script)[] Scripts =
    [
        (0x0041, 0x005A, "Latin"), (0x0061, 0x007A, "Latin"), (0x00AA, 0x00AA, "Latin"), (0x00B5, 0x00B5, "Greek"),
        (0x00BA, 0x00BA, "Latin"), (0x00C0, 0x024F, "Latin"), (0x0250, 0x02AF, "Latin"), (0x0370, 0x03FF, "Greek"),
        (0x0400, 0x052F, "Cyrillic"), (0x0530, 0x058F, "Armenian"), (0x0590, 0x05FF, "Hebrew"), (0x0600, 0x06FF, "Arabic"),
        (0x0750, 0x077F, "Arabic"), (0x08A0, 0x08FF, "Arabic"), (0x0900, 0x097F, "Devanagari"), (0x0980, 0x09FF, "Bengali"),
        (0x0A00, 0x0A7F, "Gurmukhi"), (0x0A80, 0x0AFF, "Gujarati"), (0x0B00, 0x0B7F, "Oriya"), (0x0B80, 0x0BFF, "Tamil"),
        (0x0C00, 0x0C7F, "Telugu"), (0x0C80, 0x0CFF, "Kannada"), (0x0D00, 0x0D7F, "Malayalam"), (0x0D80, 0x0DFF, "Sinhala"),
        (0x0E00, 0x0E7F, "Thai"), (0x0E80, 0x0EFF, "Lao"), (0x0F00, 0x0FFF, "Tibetan"), (0x1000, 0x109F, "Myanmar"),
        (0x10A0, 0x10FF, "Georgian"), (0x1100, 0x11FF, "Hangul"), (0x1200, 0x139F, "Ethiopic"), (0x13A0, 0x13FF, "Cherokee"),
        (0x1780, 0x17FF, "Khmer"), (0x1800, 0x18AF, "Mongolian"), (0x1C80, 0x1C8F, "Cyrillic"), (0x1C90, 0x1CBF, "Georgian"),
        (0x1D00, 0x1DBF, "Latin"), (0x1E00, 0x1EFF, "Latin"), (0x1F00, 0x1FFF, "Greek"), (0x2C60, 0x2C7F, "Latin"),
        (0x2D00, 0x2D2F, "Georgian"), (0x2DE0, 0x2DFF, "Cyrillic"), (0x3005, 0x3007, "Han"), (0x3040, 0x309F, "Hiragana"),
        (0x30A0, 0x30FF, "Katakana"), (0x3100, 0x312F, "Bopomofo"), (0x3130, 0x318F, "Hangul"), (0x31A0, 0x31BF, "Bopomofo"),
        (0x31F0, 0x31FF, "Katakana"), (0x3400, 0x4DBF, "Han"), (0x4E00, 0x9FFF, "Han"), (0xA640, 0xA69F, "Cyrillic"),
        (0xA720, 0xA7FF, "Latin"), (0xA960, 0xA97F, "Hangul"), (0xAB30, 0xAB6F, "Latin"), (0xAC00, 0xD7FF, "Hangul"),
        (0xF900, 0xFAFF, "Han"), (0xFB00, 0xFB06, "Latin"), (0xFB1D, 0xFB4F, "Hebrew"), (0xFB50, 0xFDFF, "Arabic"),
        (0xFE70, 0xFEFF, "Arabic"), (0xFF21, 0xFF3A, "Latin"), (0xFF41, 0xFF5A, "Latin"), (0xFF66, 0xFF9F, "Katakana"),
        (0xFFA1, 0xFFDC, "Hangul"), (0x20000, 0x3FFFF, "Han"),
    ];

    // Writing systems that mix scripts by nature; a name's scripts may all fall inside one of these.
    private static readonly string[][] Mixtures =
    [
        ["Han", "Hiragana", "Katakana"],
        ["Han", "Hangul"],
        ["Han", "Bopomofo"],
    ];

    // What each letter, mark and ASCII digit passes for, from Unicode's confusables data (Lookalikes.txt, made by
    // tools/LookalikeTable); anything not in it passes only for itself.
    private static readonly Dictionary<int, string> Lookalikes = LoadLookalikes();

    /// <summary>The nickname as it is kept: trimmed and in composed form.</summary>
    public static string Clean(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        var trimmed = nickname.Trim();
        return trimmed.IsNormalized(NormalizationForm.FormC) ? trimmed : trimmed.Normalize(NormalizationForm.FormC);
    }

    /// <summary>Why <paramref name="cleaned"/> (see <see cref="Clean"/>) is refused, in words for the player; none when it is fine.</summary>
    public static string? Problem(string cleaned)
    {
        ArgumentNullException.ThrowIfNull(cleaned);

        // A far too long text is refused before it is walked character by character.
        if (cleaned.Length > MaximumLength * 8)
        {
            return TooLong;
        }

        // Marks are counted on the decomposed form: a precomposed letter carries its marks as well.
        var afterLetter = false;
        var marks = 0;
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rune in cleaned.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (IsInvisible(rune.Value))
            {
                return "Your name may not contain invisible characters.";
            }

            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsLetter(rune))
            {
                afterLetter = true;
                marks = 0;
                scripts.Add(ScriptOf(rune.Value));
            }
            else if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && afterLetter)
            {
                // Vowel signs and accents belong to the letter before them; a pile of them is a smear over the name.
                if (++marks > MaximumMarksPerLetter)
                {
                    return $"A letter of your name may have at most {MaximumMarksPerLetter} accents or marks.";
                }
            }
            else if (Rune.IsDigit(rune) || rune.Value is ' ' or '-' or '_')
            {
                afterLetter = false;
            }
            else
            {
                return "Your name may only use letters, digits, spaces, '-' and '_'.";
            }
        }

        if (!IsOneWritingSystem(scripts))
        {
            return "Your name may not mix letters of different alphabets, such as Latin and Cyrillic.";
        }

        var elements = StringInfo.GetTextElementEnumerator(cleaned);
        var length = 0;
        var visible = 0;
        while (elements.MoveNext())
        {
            length++;
            if (elements.GetTextElement() != " ")
            {
                visible++;
            }
        }

        if (visible < MinimumLength)
        {
            return $"Your name needs at least {MinimumLength} characters besides spaces.";
        }

        return length > MaximumLength ? TooLong : null;
    }

    /// <summary>
    /// The skeleton two nicknames are compared by: compatibility forms unified, case folded, invisible characters
    /// dropped, digits of every script made ASCII, every letter, mark and digit replaced by what it passes for (accents
    /// kept), runs of spaces made one. Defined for any text, so that names kept before a rule existed get a key too.
    /// </summary>
    public static string Key(string cleaned)
    {
        ArgumentNullException.ThrowIfNull(cleaned);

        var folded = Fold(cleaned);
        var skeleton = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            if (IsInvisible(rune.Value))
            {
                continue;
            }

            if (rune.Value == ' ' && skeleton.Length > 0 && skeleton[^1] == ' ')
            {
                continue;
            }

            var value = Rune.GetUnicodeCategory(rune) == UnicodeCategory.DecimalDigitNumber
                ? '0' + (int)Rune.GetNumericValue(rune)
                : rune.Value;
            if (Lookalikes.TryGetValue(value, out var lookalike))
            {
                skeleton.Append(lookalike);
            }
            else
            {
                skeleton.Append(char.ConvertFromUtf32(value));
            }
        }

        return skeleton.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// <paramref name="text"/> as skeletons compare it before lookalikes: compatibility forms unified, case folded,
    /// decomposed. The lookalike table is made over this form.
    /// </summary>
    public static string Fold(string text)
    {
        ArgumentNullException.ThrowIfNull(text);

        // Upper then lower case folds the letters whose cases do not map one to one (final sigma, titlecase
        // digraphs); the sharp s is the common letter whose capital is two.
        return text.Normalize(NormalizationForm.FormKC).ToUpperInvariant().ToLowerInvariant()
            .Replace("ß", "ss", StringComparison.Ordinal)
            .Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> LoadLookalikes()
    {
        using var stream = typeof(NicknameRules).Assembly.GetManifestResourceStream("Ninefold.Server.Storage.Lookalikes.txt")
            ?? throw new InvalidOperationException("The lookalike table is not in the server's assembly.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var table = new Dictionary<int, string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var fields = line.Split('\t');
            table.Add(Hex(fields[0]), string.Concat(fields[1].Split(' ').Select(code => char.ConvertFromUtf32(Hex(code)))));
        }

        return table;
    }

    private static int Hex(string code) => int.Parse(code, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static bool IsInvisible(int value)
    {
        foreach (var (first, last) in Invisible)
        {
            if (value < first)
            {
                return false;
            }

            if (value <= last)
            {
                return true;
            }
        }

        return false;
    }

    private static string ScriptOf(int value)
    {
        int low = 0, high = Scripts.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var (first, last, script) = Scripts[middle];
            if (value < first)
            {
                high = middle - 1;
            }
            else if (value > last)
            {
                low = middle + 1;
            }
            else
            {
                return script;
            }
        }

        return "other";
    }

    private static bool IsOneWritingSystem(HashSet<string> scripts) =>
        scripts.Count <= 1 || Mixtures.Any(mixture => scripts.IsSubsetOf(mixture));

    private static string TooLong => $"Your name can have at most {MaximumLength} characters.";
}
