using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The pictures of a hero figure's states: each state's frames are "Characters/{id}/Frames/{file}_{n}", and the first
/// idle frame is the hero's still picture, so a figure at rest shows the same picture as every screen.
/// </summary>
public static class HeroFrames
{
    /// <summary>Breathing at rest.</summary>
    public const string Idle = "Idle";

    /// <summary>The run cycle of a walk.</summary>
    public const string Run = "Run";

    /// <summary>The swing of a cast.</summary>
    public const string Attack = "Attack";

    /// <summary>The flash and knock-back of a hit.</summary>
    public const string Hurt = "Hurt";

    /// <summary>The fall at 0 health, which stays on its last frame.</summary>
    public const string Fall = "Fall";

    /// <summary>The pose of a figure held by the pointer.</summary>
    public const string Grabbed = "Grabbed";

    /// <summary>Each state with the file name and number of its frames.</summary>
    public static readonly IReadOnlyList<(string State, string File, int Count)> Clips =
    [
        (Idle, "idle", 4),
        (Run, "run", 6),
        (Attack, "attack", 4),
        (Hurt, "hurt", 3),
        (Fall, "fall", 4),
        (Grabbed, "grabbed", 2),
    ];

    /// <summary>The store path of one frame of a state of a hero kind.</summary>
    public static string PathOf(HeroTemplate template, string file, int frame)
    {
        ArgumentNullException.ThrowIfNull(template);
        return file == "idle" && frame == 0 ? template.SpritePath : $"Characters/{template.id}/Frames/{file}_{frame}";
    }

    /// <summary>
    /// The states of <paramref name="machine"/> (the figure's template's, without pictures) with a hero kind's frames;
    /// a state this table does not name, or whose frames are missing, keeps the pictures it had.
    /// </summary>
    public static List<AnimationState> For(ResourceStore store, HeroTemplate template, IEnumerable<AnimationState> machine)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(machine);
        var states = new List<AnimationState>();
        foreach (var state in machine)
        {
            var frames = FramesOf(store, template, state.Name);
            states.Add(frames.Count == 0 ? state : new AnimationState(state.Name)
            {
                Frames = frames,
                FrameRate = state.FrameRate,
                Loop = state.Loop,
                Next = state.Next,
                Tracks = state.Tracks,
            });
        }

        return states;
    }

    /// <summary>The frames of a state of a hero kind that are in the store, in order; none for a state without frames.</summary>
    public static List<Picture> FramesOf(ResourceStore store, HeroTemplate template, string state)
    {
        ArgumentNullException.ThrowIfNull(store);
        var frames = new List<Picture>();
        foreach (var (name, file, count) in Clips)
        {
            if (name != state)
            {
                continue;
            }

            for (var i = 0; i < count; i++)
            {
                if (store.Load<Picture>(PathOf(template, file, i)) is { } picture)
                {
                    frames.Add(picture);
                }
            }
        }

        return frames;
    }
}
