using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// A picture being painted: shapes are given as signed distances (negative inside) and blended over what is there,
/// with one pixel of soft edge.
/// </summary>
internal sealed class Canvas
{
    private readonly Rgba[] _pixels;

    /// <summary>Makes a transparent picture.</summary>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Paints a shape with a colour that may change across it.</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Rgba> paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, paint(p), coverage);
                }
            }
        }
    }

    /// <summary>Paints a shape in one colour.</summary>
    public void Fill(Func<Vector2, float> distance, Rgba colour) => Fill(distance, _ => colour);

    /// <summary>The picture as four bytes a pixel, rows top to bottom.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            bytes[i * 4] = ToByte(p.R);
            bytes[(i * 4) + 1] = ToByte(p.G);
            bytes[(i * 4) + 2] = ToByte(p.B);
            bytes[(i * 4) + 3] = ToByte(p.A);
        }

        return bytes;
    }

    /// <summary>Writes the picture as a PNG file, making its folder.</summary>
    public void Save(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngWriter.Encode(Width, Height, ToBytes()));
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private void Blend(int x, int y, Rgba source, float coverage)
    {
        var index = (y * Width) + x;
        var target = _pixels[index];
        var sa = source.A * coverage;
        var da = target.A * (1f - sa);
        var outA = sa + da;
        if (outA <= 0f)
        {
            _pixels[index] = default;
            return;
        }

        float Channel(float s, float d) => ((s * sa) + (d * da)) / outA;
        _pixels[index] = new Rgba(Channel(source.R, target.R), Channel(source.G, target.G), Channel(source.B, target.B), outA);
    }
}
