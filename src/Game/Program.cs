/*
 * Turns the command line into options, prepares the user folders and the log, then builds the
 * engine and runs it until it ends. Arguments are read first, so a wrong command line returns 2
 * before any folder or log is touched; a missing display returns 1 and a normal end 0. Resources,
 * services, scene and run follow in that order.
 */
using System.Globalization;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Raylib;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Storage;

using Scripts.Network;

namespace Ninefold;

/// <summary>Starts the game in a window.</summary>
public static class Program
{
    /// <summary>The product name: window title and user folders.</summary>
    public const string ProductName = "Ninefold";

    /// <summary>Runs the game; "--screenshot FILE --frames N" saves the window after N frames and exits.</summary>
    public static int Main(string[] args)
    {
        if (!TryReadArguments(args, out var screenshotFile, out var frames, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: Ninefold [--screenshot FILE --frames N]");
            return 2;
        }

        var paths = UserPaths.FromEnvironment();
        paths.EnsureExist();
        Log.OpenFile(paths.LogFile);
        try
        {
            if (!DisplayCheck.TryFindDisplay(out var reason))
            {
                Log.Error($"{ProductName} needs a graphical display: {reason}");
                return 1;
            }

            var options = new RaylibOptions(ProductName)
            {
                ScreenshotFile = screenshotFile,
                ScreenshotAfterFrames = Math.Max(1, frames),
                ScreenshotFolder = Path.Combine(paths.DataFolder, "screenshots"),
            };
            // Disposed on leaving the try block, before the finally closes the log, so messages
            // written during shutdown still reach the file.
            using var engine = new Engine(new RaylibBackend(options), GameStartup.CreateResources());
            GameStartup.RegisterServices(engine, paths);
            GameStartup.BuildScene(engine);
            engine.Run();
            return 0;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// An option that comes last without its value fails its guard and is reported as unknown. If
    /// an option is repeated, the last value wins.
    /// </summary>
    private static bool TryReadArguments(string[] args, out string? screenshotFile, out int frames, out string error)
    {
        screenshotFile = null;
        frames = 0;
        error = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    screenshotFile = Path.GetFullPath(args[++i]);
                    break;
                case "--frames" when i + 1 < args.Length:
                    // NumberStyles.None accepts digits only, so "+5", " 5" and "1,000" are
                    // refused, as is a number too large for an int.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        error = $"--frames needs a positive whole number, not {args[i]}.";
                        return false;
                    }

                    break;
                default:
                    error = $"Unknown argument {args[i]}.";
                    return false;
            }
        }

        // Zero can only mean that no count was given, since the parser refuses it.
        if (screenshotFile != null && frames == 0)
        {
            frames = 60;
        }

        return true;
    }
}
