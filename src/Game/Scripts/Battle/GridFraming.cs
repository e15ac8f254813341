using System.Numerics;

using Ninefold.Platform.Rendering;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// How the battle camera frames the grid: the grid, with room for the figures standing on its outer cells, as large as
/// it fits inside the clear band between the battle screen's header and its bottom bar, and centred in that band.
/// </summary>
public static class GridFraming
{
    /// <summary>World units kept below the bottom row, where the figures' feet and shadows reach past their cells.</summary>
    public const float BelowGrid = 0.25f;

    /// <summary>World units kept above the top row, for the health bar over a figure standing there.</summary>
    public const float AboveGrid = 0.15f;

    /// <summary>World units kept left and right of the grid, for a figure's raised weapon.</summary>
    public const float BesideGrid = 0.1f;

    /// <summary>
    /// The camera's half height in world units and its position that show the world box from <paramref name="gridMin"/>
    /// to <paramref name="gridMax"/>, widened by the margins, inside <paramref name="band"/> (window pixels, y down) of a
    /// window of <paramref name="windowSize"/>.
    /// </summary>
    public static (float OrthographicSize, Vector2 Position) Fit(Rect band, Vector2 windowSize, Vector2 gridMin, Vector2 gridMax)
    {
        var min = gridMin - new Vector2(BesideGrid, BelowGrid);
        var max = gridMax + new Vector2(BesideGrid, AboveGrid);
        var world = max - min;
        var width = Math.Max(1f, band.width);
        var height = Math.Max(1f, band.height);
        var pixelsPerUnit = Math.Min(width / world.X, height / world.Y);
        var centre = (min + max) / 2f;

        // The camera looks at the window's middle; the box's middle goes to the band's middle, which may lie off it.
        var offset = band.Center - (windowSize / 2f);
        var position = new Vector2(centre.X - (offset.X / pixelsPerUnit), centre.Y + (offset.Y / pixelsPerUnit));
        return (windowSize.Y / (2f * pixelsPerUnit), position);
    }
}
