using System.Numerics;

using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Rendering;

/// <summary>
/// Draws one frame. Every coordinate is in window pixels with the origin at the top left and y pointing down;
/// the engine converts world and canvas positions before it calls here.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame and clears it.</summary>
    void BeginFrame(Color clear);

    /// <summary>Draws a picture stretched over a rectangle, rotated by degrees around its centre; no picture draws a plain rectangle.</summary>
    void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX = false, bool flipY = false);

    /// <summary>
    /// Draws a picture as <see cref="DrawPicture(Picture?, Rect, float, Color, bool, bool)"/> does, mixed toward its grey
    /// by an amount from 0 (full colour) to 1 (grey); a renderer without shading draws it in full colour.
    /// </summary>
    void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Color tint, bool flipX, bool flipY, float grayscaleAmount) =>
        DrawPicture(picture, destination, rotationDegrees, tint, flipX, flipY);

    /// <summary>
    /// Draws a picture as a nine-slice over a rectangle (see <see cref="NineSlice"/>), its borders drawn
    /// <paramref name="borderScale"/> times their picture size; a renderer without nine-slices stretches the whole picture.
    /// </summary>
    void DrawNineSlice(Picture picture, Rect destination, NineSlice borders, float borderScale, Color tint) =>
        DrawPicture(picture, destination, 0f, tint);

    /// <summary>Draws a filled rectangle.</summary>
    void DrawRectangle(Rect destination, Color color);

    /// <summary>Draws a rectangle's outline.</summary>
    void DrawRectangleLines(Rect destination, float thickness, Color color);

    /// <summary>Draws one line of text with its top-left corner at a point.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>The width and height of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Limits drawing to an area, or lifts the limit with none.</summary>
    void SetClip(Rect? area);

    /// <summary>Ends the frame and shows it.</summary>
    void EndFrame();
}
