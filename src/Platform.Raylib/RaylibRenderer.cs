using System.Buffers;
using System.Numerics;
using System.Text;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>Draws frames into the raylib window: pictures as textures loaded on first use, text with a TrueType font.</summary>
internal sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int StackTextBytes = 512;

    private readonly Dictionary<Picture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly TextFonts _fonts;
    private readonly GrayscaleShader _grayscale = new();
    private readonly Func<bool> _captureThisFrame;
    private Image? _captured;

    /// <summary>Makes a renderer; <paramref name="captureThisFrame"/> is asked at the end of each frame whether to keep its pixels.</summary>
    public RaylibRenderer(string? fontFile, Func<bool> captureThisFrame)
    {
        _fonts = new TextFonts(fontFile);
        _captureThisFrame = captureThisFrame;
    }

    /// <summary>The font sizes loaded now.</summary>
    public int LoadedFontSizes => _fonts.LoadedCount;

    /// <inheritdoc />
    public void BeginFrame(Rendering.Color clear)
    {
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(clear.ToRaylib());
    }

    /// <summary>Whether the grayscale shader compiled (it is compiled on the first grey picture).</summary>
    public bool GrayscaleReady => _grayscale.IsReady;

    /// <inheritdoc />
    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Rendering.Color tint, bool flipX, bool flipY, float grayscaleAmount)
    {
        if (grayscaleAmount <= 0f || !_grayscale.Begin(grayscaleAmount))
        {
            DrawPicture(picture, destination, rotationDegrees, tint, flipX, flipY);
            return;
        }

        try
        {
            DrawPicture(picture, destination, rotationDegrees, tint, flipX, flipY);
        }
        finally
        {
            GrayscaleShader.End();
        }
    }

    /// <inheritdoc />
    public void DrawPicture(Picture? picture, Rect destination, float rotationDegrees, Rendering.Color tint, bool flipX = false, bool flipY = false)
    {
        var centre = destination.Center;
        var target = new Rectangle(centre.X, centre.Y, destination.width, destination.height);
        var origin = new Vector2(destination.width / 2f, destination.height / 2f);
        if (picture == null)
        {
            RaylibApi.DrawRectanglePro(target, origin, rotationDegrees, tint.ToRaylib());
            return;
        }

        var texture = TextureOf(picture);
        if (texture.Id == 0)
        {
            return;
        }

        // A negative source width or height mirrors the texture.
        var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
        RaylibApi.DrawTexturePro(texture, source, target, origin, rotationDegrees, tint.ToRaylib());
    }

    /// <inheritdoc />
    public void DrawNineSlice(Picture picture, Rect destination, NineSlice borders, float borderScale, Rendering.Color tint)
    {
        var texture = TextureOf(picture);
        if (texture.Id == 0 || borderScale <= 0f)
        {
            return;
        }

        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = borders.Left,
            Top = borders.Top,
            Right = borders.Right,
            Bottom = borders.Bottom,
            Layout = NPatchLayout.NinePatch,
        };

        // raylib draws the borders at their picture size; drawing into a scaled space scales them with the interface.
        Rlgl.PushMatrix();
        Rlgl.Translatef(destination.x, destination.y, 0f);
        Rlgl.Scalef(borderScale, borderScale, 1f);
        var target = new Rectangle(0, 0, destination.width / borderScale, destination.height / borderScale);
        RaylibApi.DrawTextureNPatch(texture, info, target, Vector2.Zero, 0f, tint.ToRaylib());
        Rlgl.PopMatrix();
    }

    /// <inheritdoc />
    public void DrawRectangle(Rect destination, Rendering.Color color) =>
        RaylibApi.DrawRectangleRec(ToRectangle(destination), color.ToRaylib());

    /// <inheritdoc />
    public void SetClip(Rect? area)
    {
        RaylibApi.EndScissorMode();
        if (area is { } clip)
        {
            RaylibApi.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
        }
    }

    /// <inheritdoc />
    public void DrawRectangleLines(Rect destination, float thickness, Rendering.Color color) =>
        RaylibApi.DrawRectangleLinesEx(ToRectangle(destination), thickness, color.ToRaylib());

    /// <inheritdoc />
    public unsafe void DrawText(string text, Vector2 topLeft, float fontSize, Rendering.Color color)
    {
        if (text.Length == 0)
        {
            return;
        }

        var (font, size, spacing) = _fonts.For(fontSize);
        var position = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        if (HasCombiningMarks(text))
        {
            DrawWithMarks(font, text, position, size, spacing, color.ToRaylib());
            return;
        }

        var length = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = null;
        var buffer = length <= StackTextBytes ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            fixed (byte* utf8 = ToUtf8(text, buffer))
            {
                RaylibApi.DrawTextEx(font, (sbyte*)utf8, position, size, spacing, color.ToRaylib());
            }
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <inheritdoc />
    public unsafe Vector2 MeasureText(string text, float fontSize)
    {
        var (font, size, spacing) = _fonts.For(fontSize);
        if (text.Length == 0)
        {
            return new Vector2(0f, size);
        }

        if (HasCombiningMarks(text))
        {
            return new Vector2(MeasureWithMarks(font, text, size, spacing), size);
        }

        var length = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = null;
        var buffer = length <= StackTextBytes ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            fixed (byte* utf8 = ToUtf8(text, buffer))
            {
                return RaylibApi.MeasureTextEx(font, (sbyte*)utf8, size, spacing);
            }
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    // raylib advances past a glyph of zero advance by its width, which pushes a combining mark beside its letter (and
    // measures it otherwise than it draws it). Text with marks is drawn glyph by glyph with marks advancing nothing, so
    // they sit on their letter and the caret of a text field lands where the text was drawn.
    private static bool HasCombiningMarks(string text)
    {
        foreach (var c in text)
        {
            if (c >= '\u0300' && IsMark(c))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsMark(int codePoint) =>
        Rune.IsValid(codePoint) && Rune.GetUnicodeCategory(new Rune(codePoint)) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    private static void DrawWithMarks(Font font, string text, Vector2 position, float size, float spacing, Raylib_cs.Color tint)
    {
        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != ' ')
            {
                RaylibApi.DrawTextCodepoint(font, rune.Value, new Vector2(x, position.Y), size, tint);
            }

            x += Advance(font, rune.Value, size, spacing);
        }
    }

    private static float MeasureWithMarks(Font font, string text, float size, float spacing)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(font, rune.Value, size, spacing);
        }

        return Math.Max(0f, width - spacing);
    }

    private static unsafe float Advance(Font font, int codePoint, float size, float spacing)
    {
        if (IsMark(codePoint))
        {
            return 0f;
        }

        var index = RaylibApi.GetGlyphIndex(font, codePoint);
        var advance = font.Glyphs[index].AdvanceX;
        var width = advance != 0 ? advance : font.Recs[index].Width;
        return (width * size / font.BaseSize) + spacing;
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        if (_captureThisFrame())
        {
            // The pixels are read before the buffers swap: after the swap the back buffer's content is undefined.
            Rlgl.DrawRenderBatchActive();
            ReleaseCapture();
            _captured = RaylibApi.LoadImageFromScreen();
        }

        HideF12FromRaylib();
        RaylibApi.EndDrawing();
        _fonts.EndFrame();
    }

    /// <summary>Writes the pixels kept at the end of this frame to PNG files; false when nothing was kept or a file failed.</summary>
    public bool SaveCapture(IEnumerable<string> files)
    {
        if (_captured is not { } image)
        {
            return false;
        }

        var saved = true;
        foreach (var file in files)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!RaylibApi.ExportImage(image, file))
            {
                Log.Warning($"Cannot write the screenshot {file}.");
                saved = false;
            }
        }

        ReleaseCapture();
        return saved;
    }

    /// <summary>Unloads textures, fonts and any kept pixels.</summary>
    public void Dispose()
    {
        ReleaseCapture();
        foreach (var texture in _textures.Values)
        {
            if (texture.Id != 0)
            {
                RaylibApi.UnloadTexture(texture);
            }
        }

        _textures.Clear();
        _fonts.Dispose();
        _grayscale.Dispose();
    }

    /// <summary>
    /// raylib saves a screenshot of its own into the working folder on F12, and records a GIF on Ctrl+F12, when EndDrawing
    /// polls a fresh F12 press. Marking F12 held just before EndDrawing hides that press from it: the key queue that
    /// the game reads is cleared and refilled by that same poll, so the game still sees every F12.
    /// </summary>
    private static unsafe void HideF12FromRaylib()
    {
        const uint keyDown = 2;
        var held = new AutomationEvent { Type = keyDown };
        held.Params[0] = (int)KeyboardKey.F12;
        RaylibApi.PlayAutomationEvent(held);
    }

    private static Rectangle ToRectangle(Rect rect) => new(rect.x, rect.y, rect.width, rect.height);

    private static Span<byte> ToUtf8(string text, Span<byte> buffer)
    {
        var written = Encoding.UTF8.GetBytes(text, buffer);
        buffer[written] = 0;
        return buffer[..(written + 1)];
    }

    private Texture2D TextureOf(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var texture))
        {
            return texture;
        }

        texture = RaylibApi.LoadTexture(picture.FilePath);
        if (texture.Id == 0)
        {
            Log.Warning($"Cannot load the picture {picture.Path} from {picture.FilePath}; it is not drawn.");
        }
        else
        {
            RaylibApi.SetTextureFilter(texture, TextureFilter.Bilinear);

            // raylib repeats textures by default, which blends each edge with the opposite one.
            RaylibApi.SetTextureWrap(texture, TextureWrap.Clamp);
        }

        // A picture that failed stays recorded so that the file is not read again every frame.
        _textures[picture] = texture;
        return texture;
    }

    private void ReleaseCapture()
    {
        if (_captured is { } image)
        {
            RaylibApi.UnloadImage(image);
            _captured = null;
        }
    }
}
