namespace Ninefold.Platform.Rendering;

/// <summary>
/// How a picture is shaded: a set of named float properties that the renderer reads while drawing. The window
/// backend knows <see cref="GrayscaleAmount"/>; other names are kept for the game's own use.
/// </summary>
public sealed class Material
{
    /// <summary>The property that mixes a picture toward its grey: 0 full colour, 1 grey.</summary>
    public const string GrayscaleAmount = "_GrayscaleAmount";

    private readonly Dictionary<string, float> _floats;

    /// <summary>Makes a material with no properties set.</summary>
    public Material()
    {
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    /// <summary>Makes a material with the same properties as another.</summary>
    public Material(Material original)
    {
        ArgumentNullException.ThrowIfNull(original);
        _floats = new Dictionary<string, float>(original._floats, StringComparer.Ordinal);
    }

    /// <summary>The grey mix read by the renderer, clamped to 0..1 (a value that is not a number counts as 0).</summary>
    public float Grayscale => _floats.TryGetValue(GrayscaleAmount, out var value) && value > 0f ? MathF.Min(value, 1f) : 0f;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>A float property, 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : 0f;

    /// <summary>Whether a float property was set.</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name);
}
