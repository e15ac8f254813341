using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// One posture of a hero figure. The figure faces left; angles are in degrees, and a positive limb angle swings the
/// limb forward (to the left) from hanging straight down. Lengths are in pixels of the 128 × 192 frame.
/// </summary>
internal readonly record struct HeroPose
{
    /// <summary>How far the chest and head rise above rest (breathing, the bounce of a stride).</summary>
    public float Rise { get; init; }

    /// <summary>How far the hips sink towards the ground (a crouch, a kneel).</summary>
    public float Sink { get; init; }

    /// <summary>How far the upper body leans forward from the hips; negative leans back.</summary>
    public float Lean { get; init; }

    /// <summary>The angle of the front arm, which holds the weapon.</summary>
    public float FrontArm { get; init; }

    /// <summary>The angle of the back arm.</summary>
    public float BackArm { get; init; }

    /// <summary>The angle of the front thigh.</summary>
    public float FrontLeg { get; init; }

    /// <summary>The angle of the back thigh.</summary>
    public float BackLeg { get; init; }

    /// <summary>How far the front shin folds back at the knee.</summary>
    public float FrontKnee { get; init; }

    /// <summary>How far the back shin folds back at the knee.</summary>
    public float BackKnee { get; init; }

    /// <summary>The weapon's extra turn in the hand.</summary>
    public float Swing { get; init; }

    /// <summary>How far the whole figure is moved, in pixels.</summary>
    public Vector2 Shift { get; init; }

    /// <summary>How far the whole figure turns about its feet; positive tips it backwards.</summary>
    public float Tip { get; init; }

    /// <summary>The size of the whole figure against its standing size.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>How far every colour is washed towards white, for the flash of a hit.</summary>
    public float Flash { get; init; }

    /// <summary>The face's look.</summary>
    public HeroFace Face { get; init; }

    /// <summary>The standing posture every other one starts from.</summary>
    public HeroPose()
    {
    }
}
