using System.Diagnostics;
using System.Reflection;
using System.Runtime;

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
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(args, paths);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Usage: Ninefold [--server-list-url URL] [--dev] [--safe-area-insets N|L,T,R,B] [--screenshot FILE [--frames N]]");
            return 2;
        }

        paths.EnsureExist();

        // The methods compiled during a start are recorded in the data folder, and the next start compiles them ahead
        // on other cores, in the order they were needed, while the window opens.
        ProfileOptimization.SetProfileRoot(paths.DataFolder);
        ProfileOptimization.StartProfile(StartUpProfile);

        // Developer mode follows the game step by step in the file: every message received, and the like.
        Log.FileLevel = settings.Dev ? LogLevel.Debug : LogLevel.Info;
        Log.OpenFile(paths.LogFile);
        try
        {
            Log.Info($"{ProductName} {Version} (client version {Client.DefaultVersion}) starts; data folder {paths.DataFolder}; server list {settings.ServerListForLog}");
            Log.StandardErrorLevel = ConsoleLevel;

            // One store for the game and the window, so that neither overwrites what the other kept.
            var preferences = new Preferences(paths.PreferencesFile);
            var options = new RaylibOptions(ProductName)
            {
                PlaceOnMonitor = true,
                RememberedBounds = RememberedWindow.Load(preferences),
                ScreenshotFile = settings.ScreenshotFile,
                ScreenshotAfterFrames = settings.ScreenshotFrames,
                ScreenshotFolder = Path.Combine(paths.DataFolder, "screenshots"),
                SafeAreaInsets = settings.SafeAreaInsets,
            };

            // The backend checks for a display itself before it opens the window (without one raylib crashes the
            // process); a check of its own here would open and close one more connection, and a virtual display
            // without other clients resets when it closes, which the window then waits out.
            RaylibBackend backend;
            try
            {
                backend = new RaylibBackend(options);
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"{ProductName} needs a graphical display: {e.Message}");
                return 1;
            }

            var local = settings.ServerListUrl == null ? EmbeddedServer.Prepare(paths) : null;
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
        finally
        {
            Log.CloseFile();
        }
    }

    // Measured from the process's start as the system records it, so that the runtime's own start counts too.
    private static TimeSpan SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return DateTime.Now - process.StartTime;
    }
}
