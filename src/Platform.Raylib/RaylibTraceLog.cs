using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Ninefold.Platform.Diagnostics;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Sends raylib's own messages into the game's log at debug level instead of standard output. What the game must know
/// (a missing audio device, a font or picture that does not load) it reports itself in a line of its own, so raylib's
/// words only help when following it step by step.
/// </summary>
internal static class RaylibTraceLog
{
    private static int s_installed;

    /// <summary>Routes raylib's messages into the log; safe to call more than once.</summary>
    public static unsafe void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) != 0)
        {
            return;
        }

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Info);
        RaylibApi.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        // Formatting the message costs a call into C; a log that takes no debug lines skips it.
        if (!Log.IsEnabled(LogLevel.Debug))
        {
            return;
        }

        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            Log.Debug($"raylib {(TraceLogLevel)level}: {message}");
        }
        catch (Exception e)
        {
            // An exception must not unwind into raylib's C frames.
            Log.Debug($"raylib: a message could not be read: {e.Message}");
        }
    }
}
