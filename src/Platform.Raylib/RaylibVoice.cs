using Ninefold.Platform.Resources;

using Raylib_cs;

namespace Ninefold.Platform.Raylib;

/// <summary>One voice of the raylib audio device: the music stream of the clip it last started.</summary>
internal sealed class RaylibVoice
{
    /// <summary>The clip whose stream is open, or none.</summary>
    public SoundClip? Clip;

    /// <summary>The stream; a field, so that its loop flag can be set in place.</summary>
    public Music Music;

    /// <summary>Whether <see cref="Music"/> holds a stream that raylib could open.</summary>
    public bool Loaded;

    /// <summary>Whether the stream was started and has not been stopped or run out.</summary>
    public bool Playing;
}
