namespace Ninefold.Platform.Raylib;

/// <summary>A window's or a monitor's rectangle on the desktop, in screen pixels (y down).</summary>
/// <param name="X">The left edge.</param>
/// <param name="Y">The top edge.</param>
/// <param name="Width">The width.</param>
/// <param name="Height">The height.</param>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    /// <summary>The right edge (one past the last column).</summary>
    public int Right => X + Width;

    /// <summary>The bottom edge (one past the last row).</summary>
    public int Bottom => Y + Height;

    /// <summary>Whether a point lies inside.</summary>
    public bool Contains(int x, int y) => x >= X && x < Right && y >= Y && y < Bottom;
}
