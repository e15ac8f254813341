using System.ComponentModel;
using System.Diagnostics;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Finds a TrueType or OpenType font on this machine that has the letters the game writes (Latin, Latin Extended and
/// Cyrillic): through fontconfig first, then at the usual places. A font without them is taken only when fontconfig
/// knows of none with them, and that is logged: the letters it lacks are drawn as '?'.
/// </summary>
internal static class SystemFont
{
    private static readonly string[] Patterns = ["DejaVu Sans", "sans-serif"];

    // é (Latin-1), Ā and ł (Latin Extended-A), Ж and ї (Cyrillic): a font with these has the scripts' blocks.
    private const string NeededLetters = ":charset=e9 100 142 416 457";

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
    ];

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>The path of a usable font file, or none.</summary>
    public static string? Find()
    {
        var covering = AskFontconfig("fc-list", "--format=%{file}\\n", NeededLetters);
        var candidates = Patterns.SelectMany(pattern => AskFontconfig("fc-match", "--sort", "--format=%{file}\\n", pattern) ?? []);
        return Choose([.. candidates, .. KnownFiles], covering == null ? null : new HashSet<string>(covering, StringComparer.Ordinal));
    }

    /// <summary>
    /// The first loadable candidate that fontconfig lists as having the letters; without such a list (no fontconfig)
    /// the first loadable candidate; with a list that has none of them, the first loadable one after a warning.
    /// </summary>
    public static string? Choose(IReadOnlyList<string> candidates, IReadOnlySet<string>? covering)
    {
        var loadable = candidates.Where(IsLoadable).ToList();
        if (covering == null)
        {
            return loadable.FirstOrDefault();
        }

        var chosen = loadable.FirstOrDefault(covering.Contains);
        if (chosen == null && loadable.Count > 0)
        {
            Log.Warning($"No font on this computer has Latin, Latin Extended and Cyrillic letters (fontconfig lists none); text is drawn with {loadable[0]}, and the letters it lacks as '?'.");
            return loadable[0];
        }

        return chosen;
    }

    /// <summary>Whether raylib can read a font file (it reads TrueType and OpenType outlines only).</summary>
    public static bool IsLoadable(string file) =>
        !string.IsNullOrEmpty(file)
        && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(file);

    // The lines a fontconfig tool prints, or none when it cannot be run (no fontconfig on this computer).
    private static string[]? AskFontconfig(string tool, params string[] arguments)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout) || !output.Wait(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            return process.ExitCode == 0 ? output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
