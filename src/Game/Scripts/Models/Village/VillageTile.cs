using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Scripts.Models;

/// <summary>One ground cell of the village, under one column of its surface.</summary>
public sealed class VillageTile(int x, int y)
{
    /// <summary>The cell's column (x) and row (y, 0 for the surface).</summary>
    public GridPoint coordinate = new(x, y);
}
