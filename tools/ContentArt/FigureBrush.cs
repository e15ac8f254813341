using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints shapes given in a figure's own standing frame onto a canvas through a turn about a pivot, a scale and a
/// shift, washed towards white by a flash and kept inside an optional clip (given in canvas pixels).
/// </summary>
internal sealed class FigureBrush
{
    private readonly Canvas _canvas;
    private readonly Vector2 _pivot;
    private readonly Vector2 _shift;
    private readonly float _cos;
    private readonly float _sin;
    private readonly float _scale;
    private readonly float _flash;
    private readonly Func<Vector2, float>? _clip;

    /// <summary>A brush that turns the figure by <paramref name="tipDegrees"/> about <paramref name="pivot"/>, scales it there and moves it by <paramref name="shift"/>.</summary>
    public FigureBrush(Canvas canvas, Vector2 pivot, Vector2 shift, float tipDegrees, float scale, float flash, Func<Vector2, float>? clip = null)
    {
        _canvas = canvas;
        _pivot = pivot;
        _shift = shift;
        _cos = MathF.Cos(tipDegrees * MathF.PI / 180f);
        _sin = MathF.Sin(tipDegrees * MathF.PI / 180f);
        _scale = scale;
        _flash = flash;
        _clip = clip;
    }

    /// <summary>Paints a shape of the figure in one colour.</summary>
    public void Fill(Func<Vector2, float> shape, Rgba colour)
    {
        var washed = colour.Mix(new Rgba(1f, 1f, 1f, colour.A), _flash);
        _canvas.Fill(Map(shape), washed);
    }

    /// <summary>Paints a shape of the figure with a dark outline of a given width (in the figure's own pixels) around it.</summary>
    public void Outlined(Func<Vector2, float> shape, Rgba colour, float outline = 2f)
    {
        Fill(p => shape(p) - outline, Palette.Ink);
        Fill(shape, colour);
    }

    private Func<Vector2, float> Map(Func<Vector2, float> shape)
    {
        return p =>
        {
            var d = (p - _pivot - _shift) / _scale;
            var local = new Vector2((d.X * _cos) + (d.Y * _sin), (-d.X * _sin) + (d.Y * _cos)) + _pivot;
            var distance = shape(local) * _scale;
            return _clip == null ? distance : MathF.Max(distance, _clip(p));
        };
    }
}
