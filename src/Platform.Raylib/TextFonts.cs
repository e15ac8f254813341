using Ninefold.Platform.Diagnostics;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// One font file rasterised at each whole pixel size that text asks for, so that text is drawn one texel to one pixel.
/// The least recently used sizes are unloaded between frames once more than a few are loaded (a window being resized
/// asks for many sizes). Without a usable font file everything is drawn with raylib's built-in font.
/// </summary>
internal sealed class TextFonts : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 128;
    private const int BuiltInSize = 10;

    /// <summary>The most sizes kept loaded between frames.</summary>
    public const int MaxLoaded = 12;

    private readonly Dictionary<int, (Font Font, long LastUsed)> _bySize = [];
    private string? _file;
    private long _frame;

    public TextFonts(string? file)
    {
        _file = file;
        if (_file == null)
        {
            Log.Warning("No TrueType font found through fontconfig; text is drawn with the built-in font.");
        }
    }

    /// <summary>The number of sizes loaded now.</summary>
    public int LoadedCount => _bySize.Count;

    /// <summary>Whether text is drawn with raylib's built-in font.</summary>
    public bool UsesBuiltIn => _file == null;

    /// <summary>The font for a pixel size, with the size and spacing to draw and measure it at.</summary>
    public (Font Font, float Size, float Spacing) For(float pixelSize)
    {
        if (_file != null)
        {
            var size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
            if (_bySize.TryGetValue(size, out var loaded) || TryLoad(size, out loaded))
            {
                _bySize[size] = loaded with { LastUsed = _frame };

                // Whole sizes keep glyphs on whole pixels; only sizes beyond the largest atlas are scaled up.
                return (loaded.Font, pixelSize > MaxSize ? pixelSize : size, 0f);
            }
        }

        var builtInSize = MathF.Max(BuiltInSize, MathF.Round(pixelSize));
        return (RaylibApi.GetFontDefault(), builtInSize, MathF.Floor(builtInSize / BuiltInSize));
    }

    /// <summary>Unloads sizes beyond the limit; called after a frame is shown, when no draw call still needs them.</summary>
    public void EndFrame()
    {
        while (_bySize.Count > MaxLoaded)
        {
            var oldest = _bySize.MinBy(static pair => pair.Value.LastUsed);
            if (oldest.Value.LastUsed == _frame)
            {
                break;
            }

            RaylibApi.UnloadFont(oldest.Value.Font);
            _bySize.Remove(oldest.Key);
        }

        _frame++;
    }

    /// <summary>Unloads every size.</summary>
    public void Dispose()
    {
        foreach (var (font, _) in _bySize.Values)
        {
            RaylibApi.UnloadFont(font);
        }

        _bySize.Clear();
    }

    private bool TryLoad(int size, out (Font Font, long LastUsed) loaded)
    {
        var codePoints = GlyphSet.CodePoints;
        var font = RaylibApi.LoadFontEx(_file!, size, codePoints, codePoints.Length);

        // raylib hands back its built-in font when the file cannot be read.
        if (!RaylibApi.IsFontValid(font) || font.Texture.Id == RaylibApi.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Cannot load the font {_file}; text is drawn with the built-in font.");
            _file = null;
            loaded = default;
            return false;
        }

        RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = (font, _frame);
        return true;
    }
}
