using System.Numerics;

using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Rendering;

/// <summary>
/// A renderer that draws nothing and measures text with a fixed advance, for headless runs. It keeps the nine-slice
/// pictures of the last finished frame, so that a test can see which panels and buttons wear the skin.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Width of one character as a share of the font size.</summary>
    public const float CharacterAdvance = 0.5f;

    // Two lists swapped at the end of a frame, so that a run of frames allocates nothing once they have grown.
    private List<NineSliceDraw> _drawing = [];
    private List<NineSliceDraw> _drawn = [];

    /// <summary>The nine-slice pictures of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<NineSliceDraw> NineSlices => _drawn;

    /// <inheritdoc />
    public void BeginFrame(Color clear) => _drawing.Clear();

    /// <inheritdoc />
    public void DrawNineSlice(Picture picture, Rect destination, NineSlice borders, float borderScale, Color tint) =>
        _drawing.Add(new NineSliceDraw(picture, destination, borders, borderScale, tint));

    /// <inheritdoc />
    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX = false, bool flipY = false)
    {
    }

    /// <inheritdoc />
    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX, bool flipY, float grayscaleAmount)
    {
    }

    /// <inheritdoc />
    public void DrawRectangle(Rect destination, Color color)
    {
    }

    /// <inheritdoc />
    public void DrawRectangleLines(Rect destination, float thickness, Color color)
    {
    }

    /// <inheritdoc />
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * CharacterAdvance, fontSize);

    /// <inheritdoc />
    public void SetClip(Rect? area)
    {
    }

    /// <inheritdoc />
    public void EndFrame() => (_drawn, _drawing) = (_drawing, _drawn);
}
