using System.ComponentModel;
using System.Diagnostics;
using System.Text;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Services;

/// <summary>
/// Opens web links in the player's browser through the system's opener (<c>xdg-open</c>, <c>open</c> or
/// <c>explorer.exe</c>). Only absolute http and https URLs are opened, and the URL goes to the opener as one argument,
/// never through a shell.
/// </summary>
public sealed class UrlOpener : IUrlOpener
{
    private const int LoggedUrlLength = 200;

    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <summary>An opener that starts the system's opener process.</summary>
    public UrlOpener()
        : this(StartProcess)
    {
    }

    /// <summary>An opener that hands each accepted URL to <paramref name="launch"/>, which says whether it started.</summary>
    public UrlOpener(Func<ProcessStartInfo, bool> launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        _launch = launch;
    }

    /// <summary>The program that opens URLs on this system.</summary>
    public static string SystemOpener { get; } =
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    /// <summary>
    /// Opens <paramref name="url"/> when it is an absolute http or https URL; anything else is refused with a warning.
    /// Returns whether the opener started.
    /// </summary>
    public bool Open(string? url)
    {
        if (Refusal(url) is { } reason)
        {
            Log.Warning($"Not opening the link {Quote(url)}: {reason}");
            return false;
        }

        var start = new ProcessStartInfo(SystemOpener) { UseShellExecute = false };
        start.ArgumentList.Add(url!);
        return _launch(start);
    }

    private static string? Refusal(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "it is empty";
        }

        // Uri drops leading and trailing blanks and control characters without a word, so they are looked for here.
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return "it contains blanks or control characters";
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "it is not an absolute URL";
        }

        if (!uri.Scheme.Equals(Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase)
            && !uri.Scheme.Equals(Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            return $"the scheme \"{uri.Scheme}\" is not http or https";
        }

        return string.IsNullOrEmpty(uri.Host) ? "it names no host" : null;
    }

    /// <summary>Starts the process and says whether it started; a failure to start is a warning, not an error.</summary>
    internal static bool StartProcess(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning($"{start.FileName} did not start to open a link");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Cannot start {start.FileName} to open a link: {e.Message}");
            return false;
        }
    }

    // A refused URL may carry line breaks or escape codes that would forge or garble log lines.
    private static string Quote(string? url)
    {
        if (url == null)
        {
            return "(none)";
        }

        var text = new StringBuilder("\"");
        foreach (var c in url.Length > LoggedUrlLength ? url[..LoggedUrlLength] : url)
        {
            if (char.IsControl(c))
            {
                text.Append($"\\u{(int)c:x4}");
            }
            else
            {
                text.Append(c);
            }
        }

        return text.Append(url.Length > LoggedUrlLength ? "…\"" : "\"").ToString();
    }
}
