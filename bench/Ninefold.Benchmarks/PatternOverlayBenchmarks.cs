using BenchmarkDotNet.Attributes;

using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;

namespace Ninefold.Benchmarks;

/// <summary>
/// The shared pattern overlay on the 9 × 5 battle field, as a spell's range and strike previews run it: a full 3 × 3
/// and a 5 × 5 diamond around a middle cell and a corner. The baseline lays the same member cells into a reused buffer
/// with plain loops.
/// </summary>
[MemoryDiagnoser]
public class PatternOverlayBenchmarks
{
    private static readonly GridSize Field = GridSize.Field;

    private readonly GridPoint[] _buffer = new GridPoint[25];
    private SpellPatternRecord _square = null!;
    private SpellPatternRecord _diamond = null!;

    /// <summary>Which pattern and which centre.</summary>
    [Params("3x3 middle", "3x3 corner", "5x5 middle", "5x5 corner")]
    public string Case { get; set; } = "3x3 middle";

    private SpellPatternRecord Pattern => Case.StartsWith("3x3", StringComparison.Ordinal) ? _square : _diamond;

    private float CenterX => Case.EndsWith("middle", StringComparison.Ordinal) ? 4f : 0f;

    private float CenterY => Case.EndsWith("middle", StringComparison.Ordinal) ? 2f : 0f;

    /// <summary>Builds the patterns and checks that the baseline finds the cells the shared overlay finds.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _square = new SpellPatternRecord(1, 3, 3, [.. Enumerable.Repeat(1, 9)]);
        var diamond = new int[25];
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                diamond[x + (y * 5)] = Math.Abs(x - 2) + Math.Abs(y - 2) <= 2 ? 1 : 0;
            }
        }

        _diamond = new SpellPatternRecord(2, 5, 5, [.. diamond]);
        var shared = Shared();
        var count = Plain();
        if (!shared.SequenceEqual(_buffer.Take(count)))
        {
            throw new InvalidOperationException($"The baseline and the shared overlay differ for {Case}.");
        }
    }

    /// <summary>The shared overlay.</summary>
    [Benchmark]
    public List<GridPoint> Shared() => PatternOverlay.Cells(Field, CenterX, CenterY, Pattern);

    /// <summary>The same cells by plain loops into a reused buffer: the baseline.</summary>
    [Benchmark(Baseline = true)]
    public int Plain()
    {
        var pattern = Pattern;
        var width = pattern.Width;
        var height = pattern.Height;
        var left = (int)CenterX - (width / 2);
        var bottom = (int)CenterY - (height / 2);
        var count = 0;
        for (var col = 0; col < width; col++)
        {
            for (var row = 0; row < height; row++)
            {
                var x = left + col;
                var y = bottom + row;
                if (pattern.GetData(col, row) > 0 && Field.IsInMap(x, y))
                {
                    _buffer[count++] = new GridPoint(x, y);
                }
            }
        }

        return count;
    }
}
