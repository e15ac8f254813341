using System.Numerics;

using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Rendering;

/// <summary>A renderer that draws nothing and measures text with a fixed advance, for headless runs.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Width of one character as a share of the font size.</summary>
    public const float CharacterAdvance = 0.5f;

    /// <inheritdoc />
    public void BeginFrame(Color clear)
    {
    }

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
    public void EndFrame()
    {
    }
}
