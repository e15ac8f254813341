namespace Ninefold.Rules.Geometry;

/// <summary>The width × height grid of a spell's range or strike area; a cell belongs to it when its value is above 0.</summary>
public interface ISpellPattern
{
    /// <summary>Columns, at least 1.</summary>
    int PatternWidth { get; }

    /// <summary>Rows, at least 1.</summary>
    int PatternHeight { get; }

    /// <summary>The value of a pattern cell; 0 outside the pattern.</summary>
    int GetData(int x, int y);
}
