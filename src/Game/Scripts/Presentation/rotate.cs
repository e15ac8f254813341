using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// Spins its object by 30 degrees a second about x, 40 about y and 20 about z. The drawing is flat, so the turns about
/// x and y show as the object's height and width following the cosine of their angles, as a coin seen edge-on does.
/// </summary>
#pragma warning disable CS8981 // The behaviour's given name is lower case.
public sealed class rotate : Component
#pragma warning restore CS8981
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public static readonly Vector3 DegreesPerSecond = new(30f, 40f, 20f);

    private Vector3 baseScale = Vector3.One;

    /// <summary>The angles turned so far about each axis, in degrees.</summary>
    public Vector3 Angles { get; private set; }

    /// <summary>Remembers the scale the layout gave the object.</summary>
    protected override void Awake() => baseScale = Transform.LocalScale;

    /// <summary>Turns by the frame's share of the speed.</summary>
    protected override void Update()
    {
        Angles = Wrap(Angles + (DegreesPerSecond * Time.DeltaTime));
        Transform.LocalRotation = Angles.Z;
        Transform.LocalScale = new Vector3(
            baseScale.X * MathF.Cos(Angles.Y * MathF.PI / 180f),
            baseScale.Y * MathF.Cos(Angles.X * MathF.PI / 180f),
            baseScale.Z);
    }

    private static Vector3 Wrap(Vector3 angles) => new(angles.X % 360f, angles.Y % 360f, angles.Z % 360f);
}
