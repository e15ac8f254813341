using System.Numerics;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>One cell of the battle grid with its occupant, neighbours and the marks of the last reach search.</summary>
public sealed class Tile
{
    /// <summary>The cell itself may be entered; nothing in the battle clears it.</summary>
    public bool walkable = true;

    /// <summary>Not used.</summary>
    public bool current;

    /// <summary>Cleared by <see cref="Reset"/>; not otherwise used.</summary>
    public bool target;

    /// <summary>Cleared by <see cref="Reset"/>; not otherwise used.</summary>
    public bool selectable;

    /// <summary>The cell's own coordinate.</summary>
    public readonly GridPoint coordinate;

    /// <summary>The neighbours, left, right, down, up.</summary>
    public List<Tile> adjacencyList = [];

    /// <summary>The object standing on the cell.</summary>
    public TileObject? objectOnTile;

    /// <summary>Taken from the queue by the last reach search.</summary>
    public bool visited;

    /// <summary>The cell the last reach search reached this one from.</summary>
    public Tile? parent;

    /// <summary>Steps from the start of the last reach search.</summary>
    public int distance;

    /// <summary>A walkable cell at (x, y) with no neighbours yet.</summary>
    public Tile(int x, int y)
    {
        coordinate = new GridPoint(x, y);
    }

    /// <summary>The cell may be entered and nothing blocking stands on it.</summary>
    public bool isWalkable() => walkable && (objectOnTile == null || objectOnTile.walkable);

    /// <summary>Clears the cell's marks and its neighbour list.</summary>
    public void Reset()
    {
        walkable = true;
        target = false;
        selectable = false;
        visited = false;
        parent = null;
        distance = 0;
        adjacencyList.Clear();
    }

    /// <summary>The same as <see cref="Reset"/>; nothing in the battle calls it.</summary>
    public void FindNeighbors() => Reset();

    /// <summary>Does nothing; nothing in the battle calls it.</summary>
    public void CheckTile(Vector2 direction)
    {
    }
}
