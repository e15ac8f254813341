namespace Ninefold.ServerLoad;

/// <summary>
/// Which build of the standalone server a run starts and the environment variables given to that process alone:
/// by default the server program next to this one (the build this program was built with).
/// </summary>
internal sealed record ServerBuild(string Program, IReadOnlyDictionary<string, string> Environment)
{
    private static string ProgramName => OperatingSystem.IsWindows() ? "Ninefold.Server.exe" : "Ninefold.Server";

    /// <summary>The server built beside this program, with no variables of its own.</summary>
    public static ServerBuild NextToThis { get; } = new(Path.Combine(AppContext.BaseDirectory, ProgramName), new Dictionary<string, string>());

    /// <summary>Whether this is the server built beside this program.</summary>
    public bool IsNextToThis => Program == NextToThis.Program;

    /// <summary>
    /// The build named by "--server PATH" (the server's folder, such as a published build's, or its program) with
    /// the variables of each "--server-env NAME=VALUE"; the server next to this one when there is no "--server".
    /// </summary>
    public static ServerBuild Of(string[] args)
    {
        var program = NextToThis.Program;
        var environment = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--server")
            {
                var path = Path.GetFullPath(args[i + 1]);
                program = Directory.Exists(path) ? Path.Combine(path, ProgramName) : path;
                if (!File.Exists(program))
                {
                    throw new ArgumentException($"--server: there is no server program at {program}.");
                }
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

    /// <summary>The build in a few words, for a run's report.</summary>
    public override string ToString()
    {
        var which = IsNextToThis ? "the server built beside the load tool" : $"the server at {Program}";
        return Environment.Count == 0 ? which : $"{which} with {string.Join(' ', Environment.Select(e => $"{e.Key}={e.Value}"))}";
    }
}
