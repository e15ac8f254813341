namespace Ninefold.Platform.Resources;

/// <summary>A WAV or OGG sound of the resource store; the audio backend loads it on first play.</summary>
public sealed class SoundClip
{
    /// <summary>Makes a clip record for a sound file.</summary>
    public SoundClip(string path, string filePath)
    {
        Path = path;
        FilePath = filePath;
    }

    /// <summary>The store path ("Sounds/BGM/bgm_tetsu").</summary>
    public string Path { get; }

    /// <summary>The sound file on disk.</summary>
    public string FilePath { get; }

    /// <summary>Backend data (a loaded sound) attached on first play.</summary>
    public object? BackendData { get; set; }
}
