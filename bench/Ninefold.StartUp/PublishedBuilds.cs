using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ninefold.StartUp;

/// <summary>
/// The four programs timed, each published for this machine the way tools/publish.sh publishes the game and the server
/// (Release, self-contained, compiled ahead of time as the projects ask), each in a folder of its own.
/// </summary>
internal sealed class PublishedBuilds
{
    private static readonly (string Project, string Folder, string Program)[] Programs =
    [
        ("src/Desktop/Desktop.csproj", "game", "Ninefold"),
        ("src/Server/Server.csproj", "server", "Ninefold.Server"),
        ("bench/Ninefold.StartUp.BareWindow/Ninefold.StartUp.BareWindow.csproj", "bare-window", "Ninefold.StartUp.BareWindow"),
        ("bench/Ninefold.StartUp.BareKestrel/Ninefold.StartUp.BareKestrel.csproj", "bare-kestrel", "Ninefold.StartUp.BareKestrel"),
    ];

    private readonly string _folder;

    private PublishedBuilds(string folder) => _folder = folder;

    /// <summary>The published game.</summary>
    public string Game => Program("game");

    /// <summary>The published standalone server.</summary>
    public string Server => Program("server");

    /// <summary>The published bare raylib window.</summary>
    public string BareWindow => Program("bare-window");

    /// <summary>The published bare Kestrel app.</summary>
    public string BareKestrel => Program("bare-kestrel");

    /// <summary>
    /// The builds in <paramref name="folder"/>: the ones already there when <paramref name="reuse"/> is set and all
    /// four are, else each published anew from the repository.
    /// </summary>
    public static async Task<PublishedBuilds> PrepareAsync(string folder, bool reuse)
    {
        var builds = new PublishedBuilds(folder);
        if (reuse && Programs.All(p => File.Exists(builds.Program(p.Folder))))
        {
            return builds;
        }

        var root = RepositoryRoot();
        await Task.WhenAll(Programs.Select(p => PublishAsync(root, p.Project, Path.Combine(folder, p.Folder))));
        return builds;
    }

    private string Program(string folder)
    {
        var program = Programs.Single(p => p.Folder == folder).Program;
        return Path.Combine(_folder, folder, OperatingSystem.IsWindows() ? program + ".exe" : program);
    }

    private static async Task PublishAsync(string root, string project, string output)
    {
        Console.Error.WriteLine($"Publishing {project} to {output}");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "true",
            "--artifacts-path", output + ".work", "-o", output, "-p:DebugType=None", "-p:DebugSymbols=false", "--nologo", "-v", "quiet",
        })
        {
            start.ArgumentList.Add(argument);
        }

        using var publish = Process.Start(start)!;
        var text = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        await publish.WaitForExitAsync();
        if (publish.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} failed:\n{await text}\n{await errors}");
        }

        Directory.Delete(output + ".work", recursive: true);
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ninefold.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("This program runs from a build inside the repository, which it publishes from.");
    }
}
