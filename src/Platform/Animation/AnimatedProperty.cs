namespace Ninefold.Platform.Animation;

/// <summary>What an animation track moves on the animator's own object.</summary>
public enum AnimatedProperty
{
    /// <summary>The interface rectangle's anchored x, or the local x of a world object.</summary>
    PositionX,

    /// <summary>The interface rectangle's anchored y, or the local y of a world object.</summary>
    PositionY,

    /// <summary>The local scale on x.</summary>
    ScaleX,

    /// <summary>The local scale on y.</summary>
    ScaleY,

    /// <summary>The local rotation in degrees.</summary>
    Rotation,

    /// <summary>The opacity of the object's opacity group, else the alpha of its sprite or first graphic.</summary>
    Alpha,
}
