using System.Numerics;

namespace Ninefold.Platform.Scene;

/// <summary>Position, rotation (degrees around the view axis) and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    internal Transform(SceneObject owner)
    {
        Owner = owner;
    }

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject Owner { get; }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Rotation in degrees relative to the parent, counter-clockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => Owner.Parent is { } parent ? parent.Transform.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Owner.Parent is { } parent ? parent.Transform.InverseTransformPoint(value) : value;
    }

    /// <summary>Rotation in the world, in degrees.</summary>
    public float Rotation
    {
        get => Owner.Parent is { } parent ? parent.Transform.Rotation + LocalRotation : LocalRotation;
        set => LocalRotation = Owner.Parent is { } parent ? value - parent.Transform.Rotation : value;
    }

    /// <summary>Scale in the world (the product of the scales up the hierarchy).</summary>
    public Vector3 LossyScale => Owner.Parent is { } parent ? parent.Transform.LossyScale * LocalScale : LocalScale;

    /// <summary>Turns a point local to this object into a world point.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var rotated = Rotate(scaled, Rotation);
        return Position + rotated;
    }

    /// <summary>Turns a world point into a point local to this object.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var offset = Rotate(world - Position, -Rotation);
        var scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : offset.X / scale.X,
            scale.Y == 0 ? 0 : offset.Y / scale.Y,
            scale.Z == 0 ? 0 : offset.Z / scale.Z);
    }

    private static Vector3 Rotate(Vector3 point, float degrees)
    {
        if (degrees == 0f)
        {
            return point;
        }

        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3((point.X * cos) - (point.Y * sin), (point.X * sin) + (point.Y * cos), point.Z);
    }
}
