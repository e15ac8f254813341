using System.Globalization;
using System.Text;

namespace Ninefold.Server.Accounts;

/// <summary>
/// What a nickname may be: trimmed, 3 to 16 characters (as a reader counts them), each a letter of any script (with
/// its combining marks), a digit, a space, '-' or '_'. Names are compared by <see cref="Key"/>, which ignores case
/// and the different ways Unicode can write the same letter.
/// </summary>
public static class NicknameRules
{
    /// <summary>The fewest characters of a nickname.</summary>
    public const int MinimumLength = 3;

    /// <summary>The most characters of a nickname.</summary>
    public const int MaximumLength = 16;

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

        var length = new StringInfo(cleaned).LengthInTextElements;
        if (length < MinimumLength)
        {
            return $"Your name needs at least {MinimumLength} characters.";
        }

        if (length > MaximumLength)
        {
            return TooLong;
        }

        var afterLetter = false;
        foreach (var rune in cleaned.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsLetter(rune))
            {
                afterLetter = true;
            }
            else if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark && afterLetter)
            {
                // Vowel signs and accents belong to the letter before them.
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

        return null;
    }

    /// <summary>The form two nicknames are compared in: compatibility-composed and upper-cased, with 'ß' as "SS".</summary>
    public static string Key(string cleaned)
    {
        ArgumentNullException.ThrowIfNull(cleaned);

        // Upper-casing maps one character to one; the sharp s is the common letter whose capital is two.
        var upper = cleaned.Normalize(NormalizationForm.FormKC).ToUpperInvariant()
            .Replace("ß", "SS", StringComparison.Ordinal)
            .Replace("ẞ", "SS", StringComparison.Ordinal);
        return upper.Normalize(NormalizationForm.FormKC);
    }

    private static string TooLong => $"Your name can have at most {MaximumLength} characters.";
}
