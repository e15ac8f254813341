using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// The postures of every hero's moving states, frame by frame, written as "Characters/{id}/Frames/{state}_{n}". The
/// first idle frame is the hero's still picture "Characters/{id}/sprite" and is not written twice. The game plays
/// these states by the same names and counts.
/// </summary>
internal static class HeroFrames
{
    /// <summary>The states in the order they are written, each with its postures.</summary>
    public static readonly (string State, HeroPose[] Poses)[] States =
    [
        ("idle", Idle()),
        ("run", Run()),
        ("attack", Attack()),
        ("hurt", Hurt()),
        ("fall", Fall()),
        ("grabbed", Grabbed()),
    ];

    /// <summary>The store path of one frame of a state, or the still picture for the first idle frame.</summary>
    public static string PathOf(int heroId, string state, int frame) =>
        state == "idle" && frame == 0 ? $"Characters/{heroId}/sprite" : $"Characters/{heroId}/Frames/{state}_{frame}";

    // A slow breath: the chest rises and falls and the arms sway with it.
    private static HeroPose[] Idle() =>
    [
        new() { FrontArm = 12, BackArm = -8 },
        new() { Rise = 1.5f, FrontArm = 13, BackArm = -9 },
        new() { Rise = 2.5f, FrontArm = 14, BackArm = -10, Swing = -3 },
        new() { Rise = 1f, FrontArm = 12.5f, BackArm = -8.5f, Swing = -1 },
    ];

    // A stride in six steps: the legs scissor, the body bobs on each pass and leans into the run, the arms swing against the legs.
    private static HeroPose[] Run()
    {
        var poses = new HeroPose[6];
        for (var i = 0; i < poses.Length; i++)
        {
            var phase = (i + 0.25f) * MathF.Tau / poses.Length;
            var stride = MathF.Sin(phase);
            poses[i] = new HeroPose
            {
                Lean = 12,
                Rise = 2.5f * MathF.Abs(MathF.Cos(phase)) - 1f,
                FrontLeg = 34 * stride,
                BackLeg = -34 * stride,
                FrontKnee = stride < 0 ? -50 * stride : 8,
                BackKnee = stride > 0 ? 50 * stride : 8,
                FrontArm = 10 - (40 * stride),
                BackArm = -10 + (40 * stride),
                Swing = -20,
            };
        }

        return poses;
    }

    // Wind up with the weapon raised behind, strike forward with the body behind it, follow through, settle.
    private static HeroPose[] Attack() =>
    [
        new() { Lean = -8, FrontArm = -150, BackArm = 30, FrontLeg = 12, BackLeg = -14, Swing = 10, Face = HeroFace.Fierce },
        new() { Lean = 16, FrontArm = 100, BackArm = -40, FrontLeg = 26, BackLeg = -22, FrontKnee = 14, Shift = new Vector2(-3, 0), Swing = -10, Face = HeroFace.Fierce },
        new() { Lean = 10, FrontArm = 70, BackArm = -30, FrontLeg = 22, BackLeg = -18, FrontKnee = 10, Shift = new Vector2(-2, 0), Swing = 20, Face = HeroFace.Fierce },
        new() { Lean = 3, FrontArm = 30, BackArm = -14, FrontLeg = 8, BackLeg = -8, Shift = new Vector2(-1, 0) },
    ];

    // The flash of the hit with the body thrown back, the recoil, and the way back to where it stood.
    private static HeroPose[] Hurt() =>
    [
        new() { Lean = -14, FrontArm = -30, BackArm = -40, FrontLeg = 10, BackLeg = -6, Shift = new Vector2(8, 0), Flash = 0.75f, Face = HeroFace.Pained },
        new() { Lean = -10, FrontArm = -20, BackArm = -30, FrontLeg = 8, BackLeg = -4, FrontKnee = 10, Shift = new Vector2(10, 1), Flash = 0.2f, Face = HeroFace.Pained },
        new() { Lean = -4, FrontArm = 0, BackArm = -16, Shift = new Vector2(4, 0), Face = HeroFace.Pained },
    ];

    // A stagger back, the knees giving way, the topple, and the hero lying on its back where it fell.
    private static HeroPose[] Fall() =>
    [
        new() { Lean = -16, FrontArm = -20, BackArm = -40, FrontKnee = 16, BackKnee = 16, Sink = 4, Shift = new Vector2(6, 0), Flash = 0.4f, Face = HeroFace.Pained },
        new() { Lean = 20, FrontArm = 30, BackArm = 20, FrontLeg = 50, BackLeg = 40, FrontKnee = 90, BackKnee = 100, Sink = 26, Shift = new Vector2(6, 0), Face = HeroFace.Out },
        new() { Lean = -10, FrontArm = 60, BackArm = 40, FrontLeg = 40, BackLeg = 30, FrontKnee = 50, BackKnee = 60, Sink = 20, Tip = 50, Scale = 0.82f, Shift = new Vector2(-30, -4), Face = HeroFace.Out },
        new() { FrontArm = 80, BackArm = 50, FrontLeg = 30, BackLeg = 20, FrontKnee = 40, BackKnee = 50, Sink = 14, Tip = 86, Scale = 0.74f, Shift = new Vector2(-50, -12), Face = HeroFace.Out },
    ];

    // Held up by the collar: lifted off the ground, arms up, legs kicking in the air.
    private static HeroPose[] Grabbed() =>
    [
        new() { FrontArm = 160, BackArm = -160, FrontLeg = 14, BackLeg = -10, FrontKnee = 20, BackKnee = 6, Shift = new Vector2(0, -14), Face = HeroFace.Startled },
        new() { FrontArm = 150, BackArm = -170, FrontLeg = -6, BackLeg = 12, FrontKnee = 8, BackKnee = 24, Shift = new Vector2(0, -16), Swing = 8, Face = HeroFace.Startled },
    ];
}
