namespace Ninefold.Platform.Raylib;

/// <summary>The code points that fonts are rasterised for; others draw as '?'.</summary>
internal static class GlyphSet
{
    private static readonly (int First, int Last)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x0300, 0x036F), // combining diacritical marks, typed after a letter
        (0x0370, 0x03FF), // Greek
        (0x0400, 0x045F), // Cyrillic: Russian, Ukrainian, Belarusian, Serbian, Macedonian, Bulgarian
        (0x0490, 0x04FF), // Cyrillic: the rest of the block in common use
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203E), // per mille, primes, angle quotes
        (0x2044, 0x2044), // fraction slash
    ];

    private static readonly int[] Symbols =
    [
        0x20AC, // €
        0x2122, // ™
        0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
        0x2212, 0x221E, // − ∞
        0x25A0, 0x25A1, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, // ■ □ ▲ ▶ ▼ ◀ ● ○
        0x2605, 0x2606, // ★ ☆
        0x2660, 0x2663, 0x2665, 0x2666, // ♠ ♣ ♥ ♦
        0x2713, 0x2714, 0x2717, 0x2718, // ✓ ✔ ✗ ✘
    ];

    /// <summary>Every code point, in ascending order.</summary>
    public static int[] CodePoints { get; } = Build();

    private static int[] Build()
    {
        var points = new List<int>();
        foreach (var (first, last) in Ranges)
        {
            for (var c = first; c <= last; c++)
            {
                points.Add(c);
            }
        }

        points.AddRange(Symbols);
        points.Sort();
        return [.. points.Distinct()];
    }
}
