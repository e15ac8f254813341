using System.Diagnostics;
using System.Globalization;

using Raylib_cs;

namespace Ninefold.StartUp;

/// <summary>
/// The baseline of the game's first frame: a raylib window with the game's size and flags, one cleared frame, measured
/// from the process's start as the game measures its own.
/// </summary>
internal static class BareWindow
{
    /// <summary>The argument that runs this program as the bare window.</summary>
    public const string Mode = "bare-window";

    /// <summary>The line the figure is printed on.</summary>
    public const string Marker = "first frame after ";

    /// <summary>Opens the window, shows one frame, prints the time since the process started and closes it.</summary>
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Bare window");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 23, 31, 255));
        Raylib.EndDrawing();
        using (var process = Process.GetCurrentProcess())
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Marker}{(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms"));
        }

        Raylib.CloseWindow();
        return 0;
    }
}
