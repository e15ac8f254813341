using System.Diagnostics;
using System.Globalization;

using Raylib_cs;

namespace Ninefold.StartUp.BareWindow;

/// <summary>
/// The baseline of the game's first frame: a raylib window with the game's size and flags, one cleared frame, measured
/// from the process's start as the game measures its own, printed as "first frame after N ms".
/// </summary>
internal static class Program
{
    private static int Main()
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
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame after {(DateTime.Now - process.StartTime).TotalMilliseconds:0} ms"));
        }

        Raylib.CloseWindow();
        return 0;
    }
}
