using BenchmarkDotNet.Attributes;

using Ninefold.Rules.Geometry;

namespace Ninefold.Benchmarks;

/// <summary>
/// The shared reach search on the 9 × 5 battle field, as a hero's walk preview runs it (one searcher reused, as each
/// caller keeps one): from a middle cell and from a corner of the empty field, and from the middle with other heroes
/// in the way, each with the longest walk any hero has. The baseline is a plain breadth-first search over arrays that lists the same cells with the same parents and
/// distances.
/// </summary>
[MemoryDiagnoser]
public class ReachSearchBenchmarks
{
    /// <summary>The longest walk of any hero template, in steps.</summary>
    public const int LongestWalk = 4;

    private static readonly GridSize Field = GridSize.Field;
    private static readonly GridPoint Middle = new(4, 2);
    private static readonly GridPoint Corner = new(0, 0);

    // Cells held by other heroes around the middle: two in its row, one above, one below, and two further out.
    private static readonly GridPoint[] Occupied = [new(3, 2), new(5, 2), new(4, 3), new(4, 0), new(2, 1), new(6, 4)];

    private readonly bool[,] _blocked = new bool[GridSize.FieldWidth, GridSize.FieldHeight];
    private readonly PlainBreadthFirst _plain = new(GridSize.FieldWidth, GridSize.FieldHeight);
    private readonly ReachSearch _shared = new(Field);
    private Func<GridPoint, bool> _open = null!;
    private Func<GridPoint, bool> _free = null!;

    /// <summary>Marks the occupied cells and checks that the baseline lists what the shared search lists.</summary>
    [GlobalSetup]
    public void Setup()
    {
        foreach (var cell in Occupied)
        {
            _blocked[cell.X, cell.Y] = true;
        }

        _open = static _ => true;
        _free = cell => !_blocked[cell.X, cell.Y];
        foreach (var (start, walkable) in (ReadOnlySpan<(GridPoint, Func<GridPoint, bool>)>)[(Middle, _open), (Corner, _open), (Middle, _free)])
        {
            var shared = _shared.Search(start, LongestWalk, walkable);
            var count = _plain.Run(start, LongestWalk, walkable);
            if (count != shared.Cells.Count)
            {
                throw new InvalidOperationException($"The baseline lists {count} cells from {start}, the shared search {shared.Cells.Count}.");
            }

            for (var i = 0; i < count; i++)
            {
                var cell = _plain.Cells[i];
                if (cell != shared.Cells[i] || _plain.ParentOf(cell) != shared.ParentOf(cell) || _plain.DistanceOf(cell) != shared.DistanceOf(cell))
                {
                    throw new InvalidOperationException($"The baseline and the shared search differ at cell {i} from {start}.");
                }
            }
        }
    }

    /// <summary>The shared search from the middle of the empty field.</summary>
    [Benchmark]
    public ReachResult SharedFromMiddle() => _shared.Search(Middle, LongestWalk, _open);

    /// <summary>The plain search from the middle of the empty field: the baseline.</summary>
    [Benchmark(Baseline = true)]
    public int PlainFromMiddle() => _plain.Run(Middle, LongestWalk, _open);

    /// <summary>The shared search from a corner of the empty field.</summary>
    [Benchmark]
    public ReachResult SharedFromCorner() => _shared.Search(Corner, LongestWalk, _open);

    /// <summary>The plain search from a corner of the empty field.</summary>
    [Benchmark]
    public int PlainFromCorner() => _plain.Run(Corner, LongestWalk, _open);

    /// <summary>The shared search from the middle with six cells held.</summary>
    [Benchmark]
    public ReachResult SharedFromMiddleBlocked() => _shared.Search(Middle, LongestWalk, _free);

    /// <summary>The plain search from the middle with six cells held.</summary>
    [Benchmark]
    public int PlainFromMiddleBlocked() => _plain.Run(Middle, LongestWalk, _free);
}
