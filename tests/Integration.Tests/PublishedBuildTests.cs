using System.Diagnostics;
using System.Net;
using System.Text.Json;

using Ninefold.Testing;

namespace Ninefold.Integration.Tests;

/// <summary>
/// The builds a player downloads: the game and the server published self-contained for linux-x64 (as tools/publish.sh
/// makes them), the server started from its folder and the game run from its own against it. Publishing both takes
/// about 15 seconds on a warm machine, the run about 5.
/// </summary>
public sealed class PublishedBuildTests
{
    // A guard against a hung child process, far above what a publish or a run takes; the test waits for the exit.
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(5);

    [VisualFact]
    public async Task The_published_game_runs_from_its_folder_against_the_published_server_and_takes_its_screenshot()
    {
        using var folder = new TempFolder("ninefold-published-");
        var root = RepositoryFolder.Root;
        await Task.WhenAll(
            PublishAsync(root, "src/Server/Server.csproj", folder.Combine("server")),
            PublishAsync(root, "src/Desktop/Desktop.csproj", folder.Combine("game")));

        // Self-contained: the runtime is in the folder, and the game's content beside the program.
        Assert.Contains("includedFrameworks", await File.ReadAllTextAsync(folder.Combine("game", "Ninefold.runtimeconfig.json")), StringComparison.Ordinal);
        Assert.True(File.Exists(folder.Combine("game", "libcoreclr.so")));
        Assert.True(Directory.Exists(folder.Combine("game", "Content")));

        var server = Start(folder.Combine("server", "Ninefold.Server"), folder.Combine("home"),
            "--web-port", "0", "--story-port", "0", "--arena-port", "0", "--database", folder.Combine("server.db"), "--log-format", "json");
        var lines = new List<string>();
        var listed = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                listed.TrySetException(new InvalidOperationException("The server ended its output before it listed its servers:\n" + string.Join('\n', lines)));
                return;
            }

            lock (lines)
            {
                lines.Add(line);
            }

            if (line.StartsWith("Server list: ", StringComparison.Ordinal))
            {
                listed.TrySetResult(new Uri(line["Server list: ".Length..]));
            }
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            var list = await listed.Task.WaitAsync(Guard);
            using var http = new HttpClient();
            using (var ready = await http.GetAsync(new Uri(list, "/readyz")))
            {
                Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            }

            // The JSON log setting writes each log entry as one object on its line.
            string[] logged;
            lock (lines)
            {
                logged = [.. lines.Where(l => l.StartsWith('{'))];
            }

            Assert.NotEmpty(logged);
            Assert.All(logged, l => Assert.Equal(JsonValueKind.String, JsonDocument.Parse(l).RootElement.GetProperty("Category").ValueKind));

            var home = folder.Combine("player");
            Directory.CreateDirectory(home);

            // The window opens where the last run left it; without one it would take 90 % of the display.
            await File.WriteAllTextAsync(Path.Combine(home, "preferences.json"), "{\"window_x\":{\"int\":0},\"window_y\":{\"int\":0},\"window_width\":{\"int\":1280},\"window_height\":{\"int\":720}}");
            var shot = folder.Combine("login.png");
            var game = Start(folder.Combine("game", "Ninefold"), home, "--server-list-url", list.ToString(), "--screenshot", shot, "--frames", "90");
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(Guard);
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}: {await errors}\n{await output}");

            var picture = PngImage.Read(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 50, "The window looks blank.");
            var log = await File.ReadAllLinesAsync(Path.Combine(home, "ninefold.log"));
            Assert.StartsWith("Ninefold 1.", log[0][(log[0].IndexOf("INFO", StringComparison.Ordinal) + 4)..].Trim(), StringComparison.Ordinal);
            Assert.DoesNotContain(log, l => l.Contains("server list cannot be read", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            await server.WaitForExitAsync().WaitAsync(Guard);
            server.Dispose();
        }
    }

    private static async Task PublishAsync(string root, string project, string output)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "true",
            "--artifacts-path", output + ".work", "-o", output, "-p:DebugType=None", "--nologo",
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var publish = Process.Start(start)!;
        var text = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        await publish.WaitForExitAsync().WaitAsync(Guard);
        Assert.True(publish.ExitCode == 0, $"dotnet publish {project} failed:\n{await text}\n{await errors}");
    }

    // The published programs run with no .NET of the machine's: no DOTNET_ROOT and no dotnet on the path.
    private static Process Start(string program, string home, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("DOTNET_ROOT");
        start.Environment["PATH"] = "/usr/local/sbin:/usr/sbin:/sbin:/bin";
        start.Environment["NINEFOLD_HOME"] = home;
        return Process.Start(start)!;
    }
}
