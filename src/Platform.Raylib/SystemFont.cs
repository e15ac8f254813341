using System.ComponentModel;
using System.Diagnostics;

namespace Ninefold.Platform.Raylib;

/// <summary>Finds a TrueType or OpenType font on this machine: through fontconfig first, then at the usual places.</summary>
internal static class SystemFont
{
    private static readonly string[] Patterns = ["DejaVu Sans", "sans-serif"];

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
        foreach (var pattern in Patterns)
        {
            foreach (var file in AskFontconfig(pattern))
            {
                if (IsLoadable(file))
                {
                    return file;
                }
            }
        }

        return KnownFiles.FirstOrDefault(IsLoadable);
    }

    /// <summary>Whether raylib can read a font file (it reads TrueType and OpenType outlines only).</summary>
    public static bool IsLoadable(string file) =>
        !string.IsNullOrEmpty(file)
        && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(file);

    private static IEnumerable<string> AskFontconfig(string pattern)
    {
        if (OperatingSystem.IsWindows())
        {
            return [];
        }

        // The sorted list starts with the best match, so a bitmap font at the top does not end the search.
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("--sort");
        start.ArgumentList.Add("--format=%{file}\\n");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return [];
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout) || !output.Wait(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return [];
            }

            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return [];
        }
    }
}
