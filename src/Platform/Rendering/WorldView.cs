using System.Numerics;

namespace Ninefold.Platform.Rendering;

/// <summary>The camera of this frame's world pass with the window size, turning world places into window rectangles.</summary>
internal readonly struct WorldView(Camera camera, Vector2 windowSize)
{
    public float PixelsPerUnit { get; } = camera.PixelsPerUnit(windowSize);

    public Vector2 ToScreen(Vector3 world) => camera.WorldToScreen(world, windowSize);

    /// <summary>A window rectangle of a world size centred on a world point.</summary>
    public Rect RectAround(Vector3 centre, Vector2 worldSize)
    {
        var size = worldSize * PixelsPerUnit;
        var screen = camera.WorldToScreen(centre, windowSize);
        return new Rect(screen.X - (size.X / 2f), screen.Y - (size.Y / 2f), size.X, size.Y);
    }
}
