using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Animation;

/// <summary>
/// A named state of an animator: a sequence of pictures shown at a frame rate, and tracks that move properties of the
/// object. A looping state starts over at its end; one that does not loop holds its last frame, reports its end, and
/// goes on to <see cref="Next"/> when that is set. States are shared by every copy of a template, so they do not change.
/// </summary>
public sealed class AnimationState
{
    /// <summary>Makes a state with a name.</summary>
    public AnimationState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The name the state is played by.</summary>
    public string Name { get; }

    /// <summary>The pictures in order; none leaves the picture alone.</summary>
    public IReadOnlyList<Picture> Frames { get; init; } = [];

    /// <summary>Pictures per second at speed 1.</summary>
    public float FrameRate { get; init; } = 12f;

    /// <summary>Whether the state starts over at its end.</summary>
    public bool Loop { get; init; } = true;

    /// <summary>The state entered when this one, not looping, ends; none stays on the last frame.</summary>
    public string? Next { get; init; }

    /// <summary>The properties the state moves.</summary>
    public IReadOnlyList<AnimationTrack> Tracks { get; init; } = [];

    /// <summary>Seconds the state lasts at speed 1: the longer of its pictures and its tracks.</summary>
    public float Length
    {
        get
        {
            var length = Frames.Count > 0 && FrameRate > 0f ? Frames.Count / FrameRate : 0f;
            for (var i = 0; i < Tracks.Count; i++)
            {
                length = MathF.Max(length, Tracks[i].Length);
            }

            return length;
        }
    }
}
