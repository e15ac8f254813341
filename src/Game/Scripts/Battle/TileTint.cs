namespace Ninefold.Game.Scripts.Battle;

/// <summary>A cell tint of the battle grid, red, green, blue and alpha from 0 to 1, with the defaults of each highlight.</summary>
public readonly record struct TileTint(float R, float G, float B, float A)
{
    /// <summary>Cells a hero can walk to, and the placement zone: 8-bit (28, 164, 0, 255), a green.</summary>
    public static TileTint Walking => new(28 / 255f, 164 / 255f, 0f, 1f);

    /// <summary>Cells a chosen spell may be aimed at: a dark yellow.</summary>
    public static TileTint Range => new(0.74f, 0.74f, 0f, 1f);

    /// <summary>Cells a spell would strike: a dark red.</summary>
    public static TileTint Attacking => new(0.6f, 0f, 0.1f, 1f);

    /// <summary>The tint a cell gets back when its highlight is cleared: a translucent dark grey.</summary>
    public static TileTint Rest => new(0.2f, 0.2f, 0.2f, 0.8f);
}
