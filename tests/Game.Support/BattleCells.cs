using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Rules.Geometry;

namespace Ninefold.Testing;

/// <summary>Where the battle screen draws what stands on a cell, for the tests that point at cells as a player does.</summary>
public static class BattleCells
{
    /// <summary>The window point at which a figure standing on a cell is drawn, through the battle's camera.</summary>
    public static Vector2 ScreenOf(this Engine engine, GridPoint cell)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var camera = engine.Scene.FindAll<Camera>().First();
        var world = new Vector3((cell.X * 1.85f) - 7.35f, (cell.Y * 1.5f) - 2.45f, 5f);
        return camera.WorldToScreen(world, engine.Backend.WindowSize);
    }
}
