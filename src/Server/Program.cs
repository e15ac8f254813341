using System.Runtime;
using System.Runtime.InteropServices;

using Microsoft.Extensions.Configuration;

using Ninefold.Rules.Content;
using Ninefold.Server.Hosting;

namespace Ninefold.Server;

/// <summary>
/// Starts the game server standalone. Settings come from "appsettings.json" next to the program, then environment
/// variables with the prefix "NINEFOLD_" (for example NINEFOLD_PUBLICHOST), then the command line ("--PublicHost
/// example.org" or the short switches of <see cref="GameServerOptions.CommandLineSwitches"/>).
/// </summary>
public static class Program
{
    /// <summary>Runs the server until Ctrl+C or a termination signal.</summary>
    public static async Task<int> Main(string[] args)
    {
        // The words before the first switch name an operator command; the switches are settings either way.
        var words = args.TakeWhile(a => !a.StartsWith('-')).ToArray();
        GameServerOptions options;
        IConfiguration configuration;
        try
        {
            configuration = new ConfigurationBuilder()
                .SetBasePath(AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
                .AddEnvironmentVariables("NINEFOLD_")
                .AddCommandLine(GameServerOptions.WithFlagValues(args[words.Length..]), GameServerOptions.CommandLineSwitches)
                .Build();
            options = GameServerOptions.FromConfiguration(configuration);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            await Console.Error.WriteLineAsync(e.Message);
            await Console.Error.WriteLineAsync("Usage: Ninefold.Server [--public-host HOST] [--bind ADDRESS] [--web-port N] [--story-port N] [--arena-port N] [--database FILE] [--cheats true] [--log-format json]");
            await Console.Error.WriteLineAsync(OperatorCommands.Usage);
            return 2;
        }

        if (OperatorCommands.Handles(words))
        {
            return await OperatorCommands.RunAsync(words, configuration, Console.Out, Console.Error);
        }

        if (words.Length > 0)
        {
            await Console.Error.WriteLineAsync(OperatorCommands.Usage);
            return 2;
        }

        RecordStartUp(options);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        RunningGameServer server;
        try
        {
            server = await GameServerHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException or IOException)
        {
            await Console.Error.WriteLineAsync($"The server cannot start: {e.Message}");
            return 1;
        }

        await using (server)
        {
            Console.WriteLine($"Server list: {server.ServerListUrl}");
            foreach (var entry in server.Servers)
            {
                Console.WriteLine($"  {entry.Name}: {entry.WebSocketUri}");
            }

            Console.WriteLine($"Database: {server.Database}. Press Ctrl+C to stop.");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("Stopping.");
            }

            await server.StopAsync();
        }

        return 0;
    }

    // The methods compiled during a start are recorded beside the database, and the next start compiles them ahead on
    // other cores, in the order they were needed: most of a start is compiling the silo's code.
    private static void RecordStartUp(GameServerOptions options)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath));
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile("server-startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the server starts as fast as it did the first time; its own errors come later.
        }
    }
}
