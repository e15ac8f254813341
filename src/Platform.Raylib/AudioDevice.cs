using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Opens raylib's audio device. The sound library's own messages are silenced first: on a machine without a sound card
/// it prints dozens of lines while it looks for one, and the backend says so in one line of its own instead.
/// </summary>
internal static class AudioDevice
{
    /// <summary>Opens the device; whether it is ready.</summary>
    public static bool TryOpen()
    {
        SoundLibraryErrors.Silence();
        RaylibApi.InitAudioDevice();
        return RaylibApi.IsAudioDeviceReady();
    }
}
