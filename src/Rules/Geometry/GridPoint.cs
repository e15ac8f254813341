namespace Ninefold.Rules.Geometry;

/// <summary>A cell of a grid: x the column from the left, y the row from the bottom.</summary>
public readonly record struct GridPoint(int X, int Y)
{
    /// <summary>The cell under a float position: both parts cut toward zero.</summary>
    public static GridPoint FromPosition(float x, float y) => new((int)MathF.Truncate(x), (int)MathF.Truncate(y));
}
