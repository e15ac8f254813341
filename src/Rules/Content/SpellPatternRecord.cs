using System.Collections.Immutable;
using System.Text.Json.Serialization;

using Ninefold.Rules.Geometry;

namespace Ninefold.Rules.Content;

/// <summary>
/// The grid of a spell's range or strike area ("Spells/Patterns/{name}"): the value of cell (x, y) is at
/// x + y × width, and a cell belongs to the pattern when its value is above 0.
/// </summary>
public sealed record SpellPatternRecord(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("_width")] int Width,
    [property: JsonPropertyName("_height")] int Height,
    [property: JsonPropertyName("_pattern")] ImmutableArray<int> Values) : ISpellPattern, IContentRecord
{
    /// <inheritdoc />
    int ISpellPattern.PatternWidth => Width;

    /// <inheritdoc />
    int ISpellPattern.PatternHeight => Height;

    /// <summary>What is wrong with a pattern of these sides and values, or none.</summary>
    public static string? ProblemOf(int width, int height, int[]? values)
    {
        if (width < 1 || height < 1)
        {
            return $"the pattern is {width} × {height}; both sides must be at least 1";
        }

        if (values == null)
        {
            return "the pattern has no _pattern values";
        }

        return values.Length == width * height
            ? null
            : $"_pattern holds {values.Length} values, but a {width} × {height} pattern has {width * height}";
    }

    /// <inheritdoc />
    public string? Problem() => ProblemOf(Width, Height, Values.IsDefault ? null : [.. Values]);

    /// <inheritdoc />
    public int GetData(int x, int y) => x >= 0 && x < Width && y >= 0 && y < Height ? Values[x + (y * Width)] : 0;
}
