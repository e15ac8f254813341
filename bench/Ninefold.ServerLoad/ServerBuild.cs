using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ninefold.ServerLoad;

/// <summary>
/// Which build of the standalone server a run starts and the environment variables given to that process alone. By
/// default it is the build an operator runs, published for this machine as tools/publish.sh publishes it (Release,
/// self-contained, compiled ahead of time as the project asks), made afresh for the run (<see cref="Program"/> is
/// null until <see cref="PrepareAsync"/>); "--server built" starts the server built beside this program instead.
/// </summary>
internal sealed record ServerBuild(string? Program, IReadOnlyDictionary<string, string> Environment)
{
    private static string ProgramName => OperatingSystem.IsWindows() ? "Ninefold.Server.exe" : "Ninefold.Server";

    /// <summary>Whether <see cref="PrepareAsync"/> published this build for the run.</summary>
    public bool Published { get; init; }

    /// <summary>The server built beside this program, with no variables of its own.</summary>
    public static ServerBuild NextToThis { get; } = new(Path.Combine(AppContext.BaseDirectory, ProgramName), new Dictionary<string, string>());

    /// <summary>
    /// The build named by "--server" (PATH: the server's folder, such as a published build's, or its program;
    /// "built": the one beside this program; none: published for the run) with the variables of each
    /// "--server-env NAME=VALUE".
    /// </summary>
    public static ServerBuild Of(string[] args)
    {
        string? program = null;
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--server")
            {
                program = args[i + 1] == "built" ? NextToThis.Program : ProgramAt(args[i + 1]);
            }
            else if (args[i] == "--server-env")
            {
                var pair = args[i + 1];
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                if (equals <= 0)
                {
                    throw new ArgumentException($"--server-env needs NAME=VALUE, not \"{pair}\".");
                }

                environment[pair[..equals]] = pair[(equals + 1)..];
            }
        }

        return new ServerBuild(program, environment);
    }

    /// <summary>This build, published first into <paramref name="folder"/> when it is to be published for the run.</summary>
    public async Task<ServerBuild> PrepareAsync(DirectoryInfo folder, CancellationToken cancellationToken)
    {
        if (Program != null)
        {
            return this;
        }

        var output = Path.Combine(folder.FullName, "server-build");
        Console.Error.WriteLine($"Publishing the server for this machine to {output}");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[
            "publish", "src/Server/Server.csproj", "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "true",
            "--artifacts-path", output + ".work", "-o", output, "-p:DebugType=None", "-p:DebugSymbols=false", "--nologo", "-v", "quiet",

            // No build server stays behind to outlive the run, with the run's open files.
            "--disable-build-servers"])
        {
            start.ArgumentList.Add(argument);
        }

        using var publish = Process.Start(start) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var text = publish.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = publish.StandardError.ReadToEndAsync(cancellationToken);
        await publish.WaitForExitAsync(cancellationToken);
        if (publish.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish of the server failed:\n{await text}\n{await errors}");
        }

        Directory.Delete(output + ".work", recursive: true);
        return this with { Program = ProgramAt(output), Published = true };
    }

    /// <summary>The build in a few words, for a run's report.</summary>
    public override string ToString()
    {
        var which = Program == null ? "to be published"
            : Published ? "the server published for this machine, as tools/publish.sh makes it"
            : Program == NextToThis.Program ? "the server built beside the load tool"
            : $"the server at {Program}";
        return Environment.Count == 0 ? which : $"{which} with {string.Join(' ', Environment.Select(e => $"{e.Key}={e.Value}"))}";
    }

    private static string ProgramAt(string path)
    {
        var full = Path.GetFullPath(path);
        var program = Directory.Exists(full) ? Path.Combine(full, ProgramName) : full;
        return File.Exists(program) ? program : throw new ArgumentException($"--server: there is no server program at {program}.");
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

        throw new InvalidOperationException("The server is published from the repository this program was built in; --server built starts the build beside it.");
    }
}
