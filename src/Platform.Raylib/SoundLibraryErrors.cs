using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Silences the messages that the Linux sound library prints to standard error while the audio device looks for a
/// sound card: on a machine without one it prints dozens of lines, and the game says the one thing that matters
/// (no audio device) in its own log. The library is loaded here and kept loaded, so that the audio device, which
/// loads it again later, finds the silent handler in place.
/// </summary>
internal static class SoundLibraryErrors
{
    private const string Library = "libasound.so.2";

    private static int s_silenced;

    /// <summary>Installs a handler that drops the sound library's messages; does nothing where there is no such library.</summary>
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_silenced, 1) != 0)
        {
            return;
        }

        if (!NativeLibrary.TryLoad(Library, out var handle)
            || !NativeLibrary.TryGetExport(handle, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    // The library's handler also takes printf-style arguments after these; a handler that reads none of them may
    // ignore them under the C calling convention.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
