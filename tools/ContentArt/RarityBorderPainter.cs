using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>
/// Paints the frame laid over a hero or item card (160 × 200, clear inside) in greys, so that the game tints it with
/// the rarity's colour; corner studs and one to four diamonds along the top tell the rarities apart without colour.
/// </summary>
internal static class RarityBorderPainter
{
    private const int Width = 160;
    private const int Height = 200;

    /// <summary>The store path of a rarity's frame.</summary>
    public static string PathOf(int rarity) => $"Images/Rarity/{rarity}";

    /// <summary>The frame of a rarity (1 to 4).</summary>
    public static Canvas Border(int rarity)
    {
        var canvas = new Canvas(Width, Height);
        var band = Shape.Frame(1, 1, Width - 1, Height - 1, 12, 8);
        canvas.Fill(p => band(p) - 1.5f, Palette.Ink.WithAlpha(0.85f));
        canvas.Fill(band, p => new Rgba(1f, 1f, 1f).Mix(new Rgba(0.62f, 0.62f, 0.62f), p.Y / Height));
        canvas.Fill(Shape.Frame(3, 3, Width - 3, Height - 3, 10, 1.5f), new Rgba(1f, 1f, 1f, 0.9f));
        canvas.Fill(Shape.Frame(8.5f, 8.5f, Width - 8.5f, Height - 8.5f, 6, 1.2f), Palette.Ink.WithAlpha(0.6f));

        foreach (var corner in new[] { new Vector2(9, 9), new Vector2(Width - 9, 9), new Vector2(9, Height - 9), new Vector2(Width - 9, Height - 9) })
        {
            Stud(canvas, corner, 9f);
        }

        const float spacing = 17f;
        var first = (Width / 2f) - ((rarity - 1) * spacing / 2f);
        for (var i = 0; i < rarity; i++)
        {
            Stud(canvas, new Vector2(first + (i * spacing), 5f), 7f);
        }

        return canvas;
    }

    private static void Stud(Canvas canvas, Vector2 at, float size)
    {
        var diamond = Shape.Star(at.X, at.Y, size, size * 0.55f, 4);
        canvas.Fill(p => diamond(p) - 1.5f, Palette.Ink);
        canvas.Fill(diamond, p => new Rgba(1f, 1f, 1f).Mix(new Rgba(0.55f, 0.55f, 0.55f), Math.Clamp(((p.Y - at.Y) / size) + 0.5f, 0f, 1f)));
        canvas.Fill(Shape.Disc(at.X - (size * 0.2f), at.Y - (size * 0.25f), size * 0.18f), new Rgba(1f, 1f, 1f));
    }
}
