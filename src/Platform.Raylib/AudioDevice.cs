using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Opens raylib's audio device. On a machine without a sound card the sound library prints its own errors to standard
/// error while it looks for a device; the backend then logs one line and plays through the silent device.
/// </summary>
internal static class AudioDevice
{
    /// <summary>Opens the device; whether it is ready.</summary>
    public static bool TryOpen()
    {
        RaylibApi.InitAudioDevice();
        return RaylibApi.IsAudioDeviceReady();
    }
}
