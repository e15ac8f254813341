using System.Diagnostics;
using System.Reflection;

using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;

namespace Ninefold.Desktop;

/// <summary>Starts the game in a window.</summary>
public static class Program
{
    /// <summary>The product name: window title and user folders.</summary>
    public const string ProductName = "Ninefold";

    /// <summary>
    /// The lowest level shown on standard error once the game runs: the console says where the log is, then only what
    /// needs a person's attention; the file keeps the rest.
    /// </summary>
    public const LogLevel ConsoleLevel = LogLevel.Warning;

    /// <summary>The file in the data folder that records what a start compiles, for the next start to compile ahead.</summary>
    public const string StartUpProfile = "startup.jitprofile";

    /// <summary>The game's build version.</summary>
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>
    /// Runs the game; "--screenshot FILE --frames N" saves the window after N frames and exits. SIGTERM and Ctrl+C
    /// quit it as closing the window does.
    /// </summary>
    public static int Main(string[] args)
    {
        var paths = UserPaths.FromEnvironment();

        // The settings, the log and the preferences are read on a worker while the window opens, which takes the
        // main thread for most of the start; the window shows once they are known.
        var starting = Task.Run(() => PreparedStart.Prepare(args, paths));
        try
        {
            RaylibBackend backend;
            try
            {
                backend = new RaylibBackend(new RaylibOptions(ProductName) { PlaceOnMonitor = true }, () => WindowOptions(Started(starting), paths));
            }
            catch (InvalidOperationException e)
            {
                // The backend checks for a display itself before it opens the window (without one raylib crashes the
                // process); a check of its own here would open and close one more connection, and a virtual display
                // without other clients resets when it closes, which the window then waits out.
                // Settings that cannot be read are told first, as they are without a display.
                Started(starting);
                Log.Error($"{ProductName} needs a graphical display: {e.Message}");
                return 1;
            }

            var (settings, preferences, local) = Started(starting);
            settings.PendingServerListUrl = local?.ServerListUrl;
            try
            {
                using var engine = new GameComposition { Backend = backend, Paths = paths, Settings = settings, Preferences = preferences }.Build();
                using var signals = QuitSignals.Register(engine);

                // The window shows its first frame before the local server starts: the login screen needs the server
                // only once the player signs in, and its start would hold the window up by tens of milliseconds.
                engine.RunFrame();
                Log.Info($"The game is running (its first frame after {SinceProcessStart().TotalMilliseconds:0} ms); closing the window, SIGTERM or Ctrl+C quits it.");
                local?.StartInBackground();
                engine.Run();
                RememberedWindow.Save(preferences, backend.WindowedBounds);
                return 0;
            }
            finally
            {
                local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Log.Info($"{ProductName} has quit.");
            }
        }
        catch (StartUpException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: Ninefold [--server-list-url URL] [--dev] [--safe-area-insets N|L,T,R,B] [--screenshot FILE [--frames N]]");
            return 2;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // What the worker prepared; settings that cannot be read come out as a start-up exception.
    private static PreparedStart Started(Task<PreparedStart> starting) => starting.GetAwaiter().GetResult();

    private static RaylibOptions WindowOptions(PreparedStart started, UserPaths paths) => new(ProductName)
    {
        PlaceOnMonitor = true,
        RememberedBounds = RememberedWindow.Load(started.Preferences),
        ScreenshotFile = started.Settings.ScreenshotFile,
        ScreenshotAfterFrames = started.Settings.ScreenshotFrames,
        ScreenshotFolder = Path.Combine(paths.DataFolder, "screenshots"),
        SafeAreaInsets = started.Settings.SafeAreaInsets,
    };

    // Measured from the process's start as the system records it, so that the runtime's own start counts too.
    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }
}
