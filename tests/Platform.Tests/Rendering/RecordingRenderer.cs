/*
 * Stands in for a real renderer so that tests can read what a frame drew. Draw calls collect in
 * two working lists that BeginFrame empties, and EndFrame publishes them, so the public lists
 * change only when a frame is finished. Pictures and nine-slices are kept apart, which loses their
 * order relative to each other.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Tests.Rendering;

/// <summary>Keeps the pictures and rectangles of the last frame drawn, in drawing order.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<PictureDraw> _drawing = [];
    private readonly List<NineSliceDraw> _slicing = [];

    /// <summary>The pictures of the last finished frame.</summary>
    public IReadOnlyList<PictureDraw> Pictures { get; private set; } = [];

    /// <summary>The nine-slice pictures of the last finished frame.</summary>
    public IReadOnlyList<NineSliceDraw> NineSlices { get; private set; } = [];

    public void BeginFrame(Color clear)
    {
        _drawing.Clear();
        _slicing.Clear();
    }

    public void DrawNineSlice(Picture picture, Rect destination, NineSlice borders, float borderScale, Color tint) =>
        _slicing.Add(new NineSliceDraw(picture, destination, borders, borderScale, tint));

    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX = false, bool flipY = false) =>
        DrawPicture(picture, destination, rotationDegrees, tint, flipX, flipY, 0f);

    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX, bool flipY, float grayscaleAmount) =>
        _drawing.Add(new PictureDraw(picture, destination, tint, flipX, grayscaleAmount));

    /// <summary>
    /// A plain rectangle is recorded as a draw without a picture, so it counts among Pictures.
    /// </summary>
    public void DrawRectangle(Rect destination, Color color) => _drawing.Add(new PictureDraw(null, destination, color, false, 0f));

    public void DrawRectangleLines(Rect destination, float thickness, Color color)
    {
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
    }

    /// <summary>
    /// Each character is half the font size wide: four characters at size 20 measure 40 × 20.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize / 2f, fontSize);

    public void SetClip(Rect? area)
    {
    }

    public void EndFrame()
    {
        // Copies are published, so a list that a test holds stays as it was when BeginFrame clears
        // the working lists.
        Pictures = [.. _drawing];
        NineSlices = [.. _slicing];
    }
}
