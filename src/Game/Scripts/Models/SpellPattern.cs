using Ninefold.Platform.Resources;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Scripts.Models;

/// <summary>
/// A grid of cells that a spell reaches or strikes, row after row: the value of cell (x, y) is at x + y × width, and a
/// cell belongs to the pattern when its value is above zero. The centre cell, at (width / 2, height / 2), is where
/// the pattern is anchored on the battlefield. Spells name their patterns by path.
/// </summary>
[LoadedByPath]
public sealed class SpellPattern : IValidatedRecord, ISpellPattern
{
    /// <summary>The pattern's id.</summary>
    public int id;

    /// <summary>Cells across, at least 1.</summary>
    public int _width = 1;

    /// <summary>Cells down, at least 1.</summary>
    public int _height = 1;

    /// <summary>The cell values, _width × _height of them, row after row.</summary>
    public int[] _pattern = new int[1];

    /// <inheritdoc />
    int ISpellPattern.PatternWidth => _width;

    /// <inheritdoc />
    int ISpellPattern.PatternHeight => _height;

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

    /// <summary>The value of pattern cell (x, y); 0 outside the pattern.</summary>
    public int GetData(int x, int y) => ValueAt(x, y);

    /// <summary>Stores a value at pattern cell (x, y); does nothing for a cell outside the pattern.</summary>
    public void SetData(int x, int y, int val)
    {
        if (x >= 0 && x < _width && y >= 0 && y < _height)
        {
            _pattern[x + (y * _width)] = val;
        }
    }

    /// <summary>Whether (x, y) is the centre cell.</summary>
    public bool IsCenter(int x, int y) => x == _width / 2 && y == _height / 2;

    /// <summary>Makes the pattern at least 1 × 1 of the given sides, every value 0 (the old values are dropped).</summary>
    public void Resize(int width, int height)
    {
        _width = Math.Max(width, 1);
        _height = Math.Max(height, 1);
        _pattern = new int[_width * _height];
    }

    /// <inheritdoc />
    public string? Validate() => SpellPatternRecord.ProblemOf(_width, _height, _pattern);
}
