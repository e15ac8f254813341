using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>Where the joints of a hero figure lie in one posture, in the figure's own standing frame (facing left).</summary>
internal readonly record struct Skeleton(
    float Width,
    float Height,
    Vector2 Up,
    Vector2 Right,
    Vector2 Hip,
    Vector2 Shoulder,
    Vector2 Head,
    Vector2 FrontShoulder,
    Vector2 BackShoulder,
    Vector2 FrontHand,
    Vector2 BackHand,
    Vector2 WeaponAxis,
    Vector2 BackWeaponAxis,
    Vector2 FrontHipJoint,
    Vector2 BackHipJoint,
    Vector2 FrontKnee,
    Vector2 BackKnee,
    Vector2 FrontFoot,
    Vector2 BackFoot)
{
    // The weapon points this far forward of the arm that holds it, before the posture's own swing.
    private const float Grip = 30f;

    /// <summary>The joints of a hero in a posture.</summary>
    public static Skeleton Of(HeroLook hero, HeroPose pose)
    {
        var (width, height) = hero.Build switch
        {
            HeroBuild.Slim => (0.84f, 1.02f),
            HeroBuild.Stout => (1.22f, 0.93f),
            HeroBuild.Tall => (0.94f, 1.1f),
            _ => (1f, 1f),
        };

        var thigh = 24f * height;
        var shin = 22f * height;
        var hip = new Vector2(64f, 176f - thigh - shin + pose.Sink);
        var lean = Radians(pose.Lean);
        var up = new Vector2(-MathF.Sin(lean), -MathF.Cos(lean));
        var right = new Vector2(MathF.Cos(lean), -MathF.Sin(lean));
        var shoulder = hip + (up * ((40f * height) + pose.Rise));
        var head = shoulder + (up * 27f);
        var frontShoulder = shoulder - (right * (13f * width));
        var backShoulder = shoulder + (right * (13f * width));
        var arm = 33f * height;
        var frontHand = frontShoulder + (Limb(pose.FrontArm) * arm);
        var backHand = backShoulder + (Limb(pose.BackArm) * arm);
        var frontHip = hip - new Vector2(6f * width, 0f);
        var backHip = hip + new Vector2(6f * width, 0f);
        var frontKnee = frontHip + (Limb(pose.FrontLeg) * thigh);
        var backKnee = backHip + (Limb(pose.BackLeg) * thigh);
        var frontFoot = frontKnee + (Limb(pose.FrontLeg - pose.FrontKnee) * shin);
        var backFoot = backKnee + (Limb(pose.BackLeg - pose.BackKnee) * shin);
        return new Skeleton(
            width,
            height,
            up,
            right,
            hip,
            shoulder,
            head,
            frontShoulder,
            backShoulder,
            frontHand,
            backHand,
            Limb(pose.FrontArm + Grip + pose.Swing),
            Limb(pose.BackArm + Grip + 40f),
            frontHip,
            backHip,
            frontKnee,
            backKnee,
            frontFoot,
            backFoot);
    }

    // The direction of a limb hanging straight down turned forward (to the left) by an angle in degrees.
    private static Vector2 Limb(float degrees)
    {
        var a = Radians(degrees);
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
