using System.Runtime.CompilerServices;

using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Battles;

/// <summary>
/// Every spell pattern of a catalog laid around every field cell as each seat lays it, made once per catalog and
/// shared by all its battles: a battle asks for a range or a strike many times a turn (the computer for every cell it
/// could walk to, every spell and every cell in range), and each answer is then a look-up, not a list made anew.
/// Each list holds every cell once, in the order <see cref="BattleSides.PatternCells"/> gives.
/// </summary>
internal sealed class BattlePatterns
{
    private static readonly ConditionalWeakTable<ContentCatalog, BattlePatterns> ByCatalog = [];

    private static readonly GridSize Field = GridSize.Field;

    private readonly Dictionary<string, GridPoint[][]> _laid = new(StringComparer.Ordinal);

    private BattlePatterns(ContentCatalog content)
    {
        var cells = Field.Width * Field.Height;
        foreach (var (name, pattern) in content.Patterns)
        {
            var laid = new GridPoint[2 * cells][];
            foreach (var seat in (TeamID[])[TeamID.BLUE, TeamID.RED])
            {
                for (var x = 0; x < Field.Width; x++)
                {
                    for (var y = 0; y < Field.Height; y++)
                    {
                        laid[Index(seat, new GridPoint(x, y))] = [.. BattleSides.PatternCells(seat, new GridPoint(x, y), pattern).Distinct()];
                    }
                }
            }

            _laid[name] = laid;
        }
    }

    /// <summary>The patterns of <paramref name="content"/>, made at its first battle.</summary>
    public static BattlePatterns For(ContentCatalog content) => ByCatalog.GetValue(content, c => new BattlePatterns(c));

    /// <summary>The field cells under the pattern <paramref name="pattern"/> laid around <paramref name="center"/> (a field cell) as <paramref name="seat"/> lays it.</summary>
    public IReadOnlyList<GridPoint> Cells(string pattern, TeamID seat, GridPoint center) => _laid[pattern][Index(seat, center)];

    private static int Index(TeamID seat, GridPoint center) =>
        ((seat == TeamID.RED ? 1 : 0) * Field.Width * Field.Height) + (center.X * Field.Height) + center.Y;
}
