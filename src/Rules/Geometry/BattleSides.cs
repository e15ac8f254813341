namespace Ninefold.Rules.Geometry;

/// <summary>
/// Where each side of a battle stands: its placement zone, and how a seat sees the field. Every player sees its own
/// side as BLUE on the left, so the RED seat's view is the field mirrored left to right.
/// </summary>
public static class BattleSides
{
    /// <summary>Whether <paramref name="cell"/> is in <paramref name="team"/>'s placement zone: x ≤ 1 for BLUE, x ≥ 7 for RED.</summary>
    public static bool IsPlacementCell(TeamID team, GridPoint cell) =>
        GridSize.Field.IsInMap(cell) && (team == TeamID.BLUE ? cell.X < GridSize.FormationWidth : cell.X >= GridSize.FieldWidth - GridSize.FormationWidth);

    /// <summary>The columns of <paramref name="team"/>'s placement zone, the one nearest the middle first.</summary>
    public static int[] PlacementColumnsFrontFirst(TeamID team) => team == TeamID.BLUE
        ? [.. Enumerable.Range(0, GridSize.FormationWidth).Reverse()]
        : [.. Enumerable.Range(GridSize.FieldWidth - GridSize.FormationWidth, GridSize.FormationWidth)];

    /// <summary>
    /// The cell as <paramref name="seat"/> sees it, or back: the RED seat's x is mirrored, BLUE's is kept. Mirroring
    /// twice gives the cell back, so the same call turns a field cell into a seat's cell and a seat's cell into a field cell.
    /// </summary>
    public static GridPoint SeatView(TeamID seat, GridPoint cell) =>
        seat == TeamID.RED ? new GridPoint(GridSize.FieldWidth - 1 - cell.X, cell.Y) : cell;

    /// <summary>
    /// The field cells under <paramref name="pattern"/> laid around field cell <paramref name="center"/> as the
    /// <paramref name="seat"/>'s own screen lays it: in that seat's view, then turned back into field cells. A pattern
    /// of even width grows to the right on each player's screen, so for the RED seat it grows to the left on the field.
    /// </summary>
    public static List<GridPoint> PatternCells(TeamID seat, GridPoint center, ISpellPattern pattern)
    {
        var seen = SeatView(seat, center);
        return [.. PatternOverlay.Cells(GridSize.Field, seen.X, seen.Y, pattern).Select(cell => SeatView(seat, cell))];
    }
}
