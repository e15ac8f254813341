using System.Runtime.InteropServices;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Opens raylib's audio device. On Linux ALSA prints a screenful of errors to standard error while the device is being
/// looked for on a machine without a sound card; they are kept quiet while the device opens, and the backend logs one
/// line instead.
/// </summary>
internal static unsafe class AudioDevice
{
    private const string AlsaLibrary = "libasound.so.2";

    /// <summary>Opens the device; whether it is ready.</summary>
    public static bool TryOpen()
    {
        var alsa = IntPtr.Zero;
        delegate* unmanaged<IntPtr, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(AlsaLibrary, out alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            setHandler = (delegate* unmanaged<IntPtr, int>)export;
            _ = setHandler((IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        }

        try
        {
            RaylibApi.InitAudioDevice();
            return RaylibApi.IsAudioDeviceReady();
        }
        finally
        {
            if (setHandler != null)
            {
                // No handler puts ALSA's own printing back. The library stays loaded: the audio back end may hold it.
                _ = setHandler(IntPtr.Zero);
            }

        }
    }

    // ALSA's handler takes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
