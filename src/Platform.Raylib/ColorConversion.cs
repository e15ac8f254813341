/*
 * Scales the four channels, alpha included, independently through one clamping helper.
 */
namespace Ninefold.Platform.Raylib;

/// <summary>Turns the engine's 0..1 colours into raylib's byte colours.</summary>
internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Rendering.Color color) =>
        new(Channel(color.r), Channel(color.g), Channel(color.b), Channel(color.a));

    /// <summary>
    /// Clamp lets NaN through, so it becomes 0 first; 0.5 gives 127.5, rounded to 128.
    /// </summary>
    private static byte Channel(float value) => (byte)MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255f);
}
