using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Models;

/// <summary>
/// A grid of cells that a spell reaches or strikes, row after row: the value of cell (x, y) is at x + y × width, and a
/// cell belongs to the pattern when its value is above zero. The centre cell, at (width / 2, height / 2), is where
/// the pattern is anchored on the battlefield. Spells name their patterns by path.
/// </summary>
[LoadedByPath]
public sealed class SpellPattern : IValidatedRecord
{
    /// <summary>The pattern's id.</summary>
    public int id;

    /// <summary>Cells across, at least 1.</summary>
    public int _width = 1;

    /// <summary>Cells down, at least 1.</summary>
    public int _height = 1;

    /// <summary>The cell values, _width × _height of them, row after row.</summary>
    public int[] _pattern = new int[1];

    /// <summary>The centre cell (integer halves of the size).</summary>
    public (int X, int Y) Center => (_width / 2, _height / 2);

    /// <summary>The value of a cell; 0 outside the grid.</summary>
    public int ValueAt(int x, int y) =>
        x >= 0 && x < _width && y >= 0 && y < _height ? _pattern[x + (y * _width)] : 0;

    /// <summary>Whether a cell of the grid belongs to the pattern.</summary>
    public bool Contains(int x, int y) => ValueAt(x, y) > 0;

    /// <summary>Whether the cell at an offset from the centre belongs to the pattern.</summary>
    public bool ContainsOffset(int dx, int dy) => Contains(Center.X + dx, Center.Y + dy);

    /// <summary>The cells that belong to the pattern, row after row.</summary>
    public (int X, int Y)[] Cells()
    {
        var cells = new List<(int X, int Y)>();
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                if (Contains(x, y))
                {
                    cells.Add((x, y));
                }
            }
        }

        return [.. cells];
    }

    /// <summary>The cells that belong to the pattern as offsets from the centre, row after row.</summary>
    public (int Dx, int Dy)[] Offsets()
    {
        var (cx, cy) = Center;
        return [.. Cells().Select(cell => (cell.X - cx, cell.Y - cy))];
    }

    /// <inheritdoc />
    public string? Validate()
    {
        if (_width < 1 || _height < 1)
        {
            return $"the pattern is {_width} × {_height}; both sides must be at least 1";
        }

        if (_pattern == null)
        {
            return "the pattern has no _pattern values";
        }

        return _pattern.Length == _width * _height
            ? null
            : $"_pattern holds {_pattern.Length} values, but a {_width} × {_height} pattern has {_width * _height}";
    }
}
