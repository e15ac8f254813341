using System.Diagnostics;

namespace Ninefold.Server.Tests.Protocol;

/// <summary>The protocol probe in tools/WebSocketProbe: a Node.js script on the ws package.</summary>
public static class WebSocketProbe
{
    /// <summary>The probe's folder.</summary>
    public static string Folder { get; } = Path.Combine(RepositoryFolder.Root, "tools", "WebSocketProbe");

    /// <summary>Why the probe cannot run here, or null when it can.</summary>
    public static string? Missing { get; } = FindMissing();

    /// <summary>Runs every case against <paramref name="server"/> and gives the probe's output lines.</summary>
    public static async Task<IReadOnlyList<string>> RunAsync(Uri server, CancellationToken cancel)
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("probe.mjs");
        start.ArgumentList.Add(server.ToString());
        using var node = Process.Start(start)!;
        var output = node.StandardOutput.ReadToEndAsync(cancel);
        var errors = node.StandardError.ReadToEndAsync(cancel);
        await node.WaitForExitAsync(cancel);
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length > 0, "The probe printed nothing: " + await errors);
        return lines;
    }

    private static string? FindMissing()
    {
        if (!File.Exists(Path.Combine(Folder, "node_modules", "ws", "package.json")))
        {
            return "The WebSocket probe's package is not installed: run `npm ci` in tools/WebSocketProbe (needs Node.js).";
        }

        try
        {
            using var node = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true })!;
            node.WaitForExit();
            return node.ExitCode == 0 ? null : "`node --version` failed.";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "Node.js is not installed.";
        }
    }
}
