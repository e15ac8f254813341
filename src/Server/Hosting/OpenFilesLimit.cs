using System.Globalization;

namespace Ninefold.Server.Hosting;

/// <summary>The process's limit on open files, which bounds how many connections it can hold.</summary>
internal static class OpenFilesLimit
{
    // Files the process needs besides its game connections: the database and its journal, the silo's sockets, the
    // web endpoint, the runtime's own handles.
    private const int Reserve = 512;

    // Connections in their opening exchange at once, past which more wait or are refused: a start burst of this many
    // is far beyond what the sign-in limits let through, and each holds a file while it lasts.
    private const int PendingCap = 2048;

    /// <summary>The soft limit on open files, when this system tells it (Linux through /proc); none elsewhere.</summary>
    public static long? Read() => Parse(ReadLimitsFile());

    /// <summary>The "Max open files" soft limit of a /proc/self/limits text; none when it is missing or unlimited.</summary>
    public static long? Parse(string? limits)
    {
        if (limits == null)
        {
            return null;
        }

        foreach (var line in limits.Split('\n'))
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                continue;
            }

            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
        }

        return null;
    }

    /// <summary>
    /// The connection limit that fits <paramref name="openFiles"/>: <paramref name="wanted"/> when it leaves room for
    /// the reserve and for the not-yet-upgraded connections Kestrel holds beside it (<see cref="PendingAllowance"/>).
    /// </summary>
    public static int Fit(int wanted, long? openFiles)
    {
        if (openFiles is not { } limit)
        {
            return wanted;
        }

        // connections + PendingAllowance(connections) + the reserve stays within the limit: a quarter of the
        // connections pending while that is below the cap, the cap above it.
        var room = limit - Reserve - 64;
        var connections = room * 4 / 5;
        if (connections / 4 > PendingCap)
        {
            connections = room - PendingCap;
        }

        return (int)Math.Clamp(connections, 1, wanted);
    }

    /// <summary>
    /// How many connections that have not upgraded yet (the web endpoint, requests on their way to a 503) are held
    /// beside <paramref name="connections"/>: a quarter of them, at most <see cref="PendingCap"/>, and 64 more.
    /// </summary>
    public static int PendingAllowance(int connections) => Math.Min(connections / 4, PendingCap) + 64;

    private static string? ReadLimitsFile()
    {
        try
        {
            return OperatingSystem.IsLinux() ? File.ReadAllText("/proc/self/limits") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
