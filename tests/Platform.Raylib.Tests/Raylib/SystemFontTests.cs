/*
 * Checks how a font file is picked from a ranked list of candidates, given the set of files known
 * to contain the needed letters. Each case turns bare file names into paths in a temporary folder,
 * calls the chooser, then compares the chosen path and the number of warnings logged.
 */
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Raylib;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Which of fontconfig's candidates the window draws with: the best one that has the game's letters.</summary>
public sealed class SystemFontTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public SystemFontTests()
    {
        foreach (var name in (string[])["sans.ttf", "wide.ttf", "other.otf", "bitmap.pcf"])
        {
            // One byte is enough because the choice must not depend on font contents.
            // "missing.ttf" is left out on purpose, so its case tests a candidate that is not on
            // disk.
            File.WriteAllBytes(_folder.Combine(name), [0]);
        }
    }

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string[], string[]?, string?, bool> Cases() => new()
    {
        // Candidates best first, the files fontconfig lists with the letters (none: no fontconfig), the choice, a warning.
        { ["sans.ttf", "wide.ttf"], ["wide.ttf"], "wide.ttf", false },
        { ["bitmap.pcf", "other.otf", "sans.ttf"], ["bitmap.pcf", "sans.ttf", "other.otf"], "other.otf", false },
        { ["missing.ttf", "sans.ttf"], ["missing.ttf", "sans.ttf"], "sans.ttf", false },
        { ["sans.ttf", "wide.ttf"], null, "sans.ttf", false },
        { ["sans.ttf", "wide.ttf"], [], "sans.ttf", true },
        { ["bitmap.pcf"], [], null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_loadable_candidate_with_the_letters_is_chosen_and_one_without_them_only_after_a_warning(string[] candidates, string[]? covering, string? expected, bool warns)
    {
        using var log = new LogCapture("Latin Extended");

        // The order of the candidates decides, not that of the covering set, and null (coverage
        // unknown) differs from an empty set (no file has the letters): only the latter warns.
        var chosen = SystemFont.Choose(
            [.. candidates.Select(c => _folder.Combine(c))],
            covering == null ? null : covering.Select(c => _folder.Combine(c)).ToHashSet());

        Assert.Equal(expected == null ? null : _folder.Combine(expected), chosen);
        Assert.Equal(warns ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

}
