using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Spells;

/// <summary>
/// The effect of one spell ("Prefabs/Spells/Effects/{slug}"): a sprite over the figures that plays the spell's frames
/// ("Spells/Effects/{slug}/…") once, and is removed a second after it is made.
/// </summary>
public sealed class SpellEffectTemplate(string slug) : ITemplate
{
    /// <summary>The spells with an effect, by the name of their frames' folder.</summary>
    public static readonly string[] Slugs =
    [
        "pebble_shot", "edge_flick", "quick_snip", "mending_fold", "rockslide", "crease_wave",
        "stone_skin", "shear_storm", "boulder_burst", "lantern_rite", "ninefold_cut", "ink_bloom",
    ];

    /// <summary>Frames in every effect.</summary>
    public const int FrameCount = 8;

    /// <summary>Frames a second: the effect plays in about half a second, well inside its one-second life.</summary>
    public const float FrameRate = 14f;

    /// <summary>Drawn above the figures and their health bars.</summary>
    public const int SortingOrder = 900;

    /// <inheritdoc />
    public string Path => PathOf(slug);

    /// <summary>The store path of a spell's effect template.</summary>
    public static string PathOf(string slug) => "Prefabs/Spells/Effects/" + slug;

    /// <inheritdoc />
    public SceneObject Build() => new("Effect")
    {
        Components =
        {
            new SpriteRenderer { SortingOrder = SortingOrder, Color = new Color(1f, 1f, 1f, 0f) },
            new SpellEffectPlayer { framesPath = "Spells/Effects/" + slug, frameCount = FrameCount, frameRate = FrameRate },
            new NotifyAnimEnd { AnimationDuration = 1 },
        },
    };
}
