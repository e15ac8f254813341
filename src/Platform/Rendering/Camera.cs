using System.Numerics;

namespace Ninefold.Platform.Rendering;

/// <summary>An orthographic camera looking at the world from its object's position; the first active one draws the world.</summary>
public sealed class Camera : Scene.Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>World units to window pixels for a window size.</summary>
    public float PixelsPerUnit(Vector2 windowSize) => windowSize.Y / (2f * OrthographicSize);

    /// <summary>Turns a window pixel position (y down) into a world point on the camera's plane.</summary>
    public Vector3 ScreenToWorld(Vector2 windowPosition, Vector2 windowSize)
    {
        var ppu = PixelsPerUnit(windowSize);
        var centre = Transform.Position;
        var x = centre.X + ((windowPosition.X - (windowSize.X / 2f)) / ppu);
        var y = centre.Y + (((windowSize.Y / 2f) - windowPosition.Y) / ppu);
        return new Vector3(x, y, 0f);
    }

    /// <summary>Turns a world point into a window pixel position (y down).</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 windowSize)
    {
        var ppu = PixelsPerUnit(windowSize);
        var centre = Transform.Position;
        return new Vector2(
            (windowSize.X / 2f) + ((world.X - centre.X) * ppu),
            (windowSize.Y / 2f) - ((world.Y - centre.Y) * ppu));
    }
}
