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

        // Developer mode follows the game step by step in the file: every message received, and the like.
        Log.FileLevel = settings.Dev ? LogLevel.Debug : LogLevel.Info;
        Log.OpenFile(paths.LogFile);
        try
        {
            Log.Info($"{ProductName} {Version} (client version {Client.DefaultVersion}) starts; data folder {paths.DataFolder}; server list {settings.ServerListForLog}");
            Log.StandardErrorLevel = ConsoleLevel;
            if (!DisplayCheck.TryFindDisplay(out var reason))
            {
                Log.Error($"{ProductName} needs a graphical display: {reason}");
                return 1;
            }

            var options = new RaylibOptions(ProductName)
            {
                ScreenshotFile = settings.ScreenshotFile,
                ScreenshotAfterFrames = settings.ScreenshotFrames,
                ScreenshotFolder = Path.Combine(paths.DataFolder, "screenshots"),
                SafeAreaInsets = settings.SafeAreaInsets,
            };
            var local = settings.ServerListUrl == null ? EmbeddedServer.Start(paths) : null;
            settings.PendingServerListUrl = local?.ServerListUrl;
            try
            {
                using var engine = new GameComposition { Backend = new RaylibBackend(options), Paths = paths, Settings = settings }.Build();
                using var signals = QuitSignals.Register(engine);
                Log.Info("The game is running; closing the window, SIGTERM or Ctrl+C quits it.");
                engine.Run();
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
}
