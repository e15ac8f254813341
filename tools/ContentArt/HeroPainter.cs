using System.Numerics;

namespace Ninefold.Tools.ContentArt;

/// <summary>Paints a hero's portrait (128 × 128) and body (128 × 192).</summary>
internal static class HeroPainter
{
    /// <summary>The portrait: head and shoulders on the type's colour, framed in the rarity's colour, with a type badge.</summary>
    public static Canvas Thumb(HeroLook hero)
    {
        var canvas = new Canvas(128, 128);
        var background = Shape.Box(0, 0, 128, 128, 16);
        var type = Palette.Type(hero.Type);
        canvas.Fill(background, p => type.Lighter(0.25f).Mix(type.Darker(0.45f), p.Y / 128f));
        canvas.Fill(background, p => new Rgba(1f, 1f, 1f, 0.3f * Math.Clamp(1f - (Vector2.Distance(p, new Vector2(64, 50)) / 64f), 0f, 1f)));

        if (hero.Style == HairStyle.Long)
        {
            canvas.Fill(Shape.Box(32, 40, 96, 112, 26).Within(background), hero.Hair.Darker(0.15f));
        }

        canvas.Fill(Shape.Ellipse(64, 140, 54, 40).Within(background), hero.Cloth);
        canvas.Fill(Shape.Line(48, 104, 64, 116, 4).Or(Shape.Line(80, 104, 64, 116, 4)), hero.Cloth.Darker(0.35f));
        canvas.Fill(Shape.Box(55, 74, 73, 98, 5), hero.Skin.Darker(0.12f));
        canvas.Fill(Shape.Disc(64, 60, 26), hero.Skin);
        DrawHair(canvas, hero, 64, 60, 26);
        canvas.Fill(Shape.Disc(54, 62, 3.2f), Palette.Ink);
        canvas.Fill(Shape.Disc(74, 62, 3.2f), Palette.Ink);
        canvas.Fill(Shape.Line(58, 73, 70, 73, 2.2f), hero.Skin.Darker(0.5f));

        canvas.Fill(Shape.Frame(0, 0, 128, 128, 16, 6), Palette.Rarity(hero.Rarity));
        canvas.Fill(Shape.Frame(6, 6, 122, 122, 11, 1.5f), Palette.Ink.WithAlpha(0.5f));
        canvas.Fill(Shape.Disc(106, 106, 17), Palette.Ink);
        canvas.Fill(Shape.Ring(106, 106, 16, 2.5f), Palette.Rarity(hero.Rarity));
        TypeGlyph.Draw(canvas, hero.Type, 106, 106, 10);
        return canvas;
    }

    /// <summary>The body: a standing figure in the hero's colours holding the type's sign, with a rarity gem.</summary>
    public static Canvas Sprite(HeroLook hero)
    {
        var canvas = new Canvas(128, 192);
        canvas.Fill(Shape.Ellipse(64, 182, 34, 7), Palette.Ink.WithAlpha(0.35f));
        if (hero.Style == HairStyle.Long)
        {
            canvas.Outlined(Shape.Box(40, 36, 88, 98, 20), hero.Hair.Darker(0.15f));
        }

        canvas.Outlined(Shape.Box(48, 128, 62, 176, 5), hero.Cloth.Darker(0.5f));
        canvas.Outlined(Shape.Box(66, 128, 80, 176, 5), hero.Cloth.Darker(0.5f));
        canvas.Outlined(Shape.Box(45, 166, 63, 180, 4), Palette.Ink.Lighter(0.2f));
        canvas.Outlined(Shape.Box(65, 166, 83, 180, 4), Palette.Ink.Lighter(0.2f));
        canvas.Outlined(Shape.Line(44, 90, 30, 126, 12), hero.Cloth.Darker(0.15f));
        canvas.Outlined(Shape.Line(84, 90, 98, 126, 12), hero.Cloth.Darker(0.15f));
        canvas.Outlined(Shape.Polygon(42, 82, 86, 82, 92, 138, 36, 138), hero.Cloth);
        canvas.Fill(Shape.Box(37, 124, 91, 131, 2), hero.Cloth.Darker(0.35f));
        canvas.Outlined(Shape.Disc(64, 104, 5), Palette.Rarity(hero.Rarity), 1.5f);
        canvas.Outlined(Shape.Box(58, 68, 70, 84, 3), hero.Skin.Darker(0.12f));
        canvas.Outlined(Shape.Disc(64, 52, 22), hero.Skin);
        DrawHair(canvas, hero, 64, 52, 22);
        canvas.Fill(Shape.Disc(56, 54, 2.6f), Palette.Ink);
        canvas.Fill(Shape.Disc(72, 54, 2.6f), Palette.Ink);
        canvas.Fill(Shape.Line(59, 63, 69, 63, 2f), hero.Skin.Darker(0.5f));
        canvas.Outlined(Shape.Disc(30, 130, 7), hero.Skin);
        TypeGlyph.Draw(canvas, hero.Type, 104, 118, 16);
        canvas.Outlined(Shape.Disc(98, 130, 7), hero.Skin);
        return canvas;
    }

    private static void DrawHair(Canvas canvas, HeroLook hero, float cx, float cy, float r)
    {
        var above = (Func<Vector2, float>)(p => p.Y - (cy - (r * 0.35f)));
        var cap = Shape.Disc(cx, cy - (r * 0.2f), r * 1.08f).Within(above);
        switch (hero.Style)
        {
            case HairStyle.Cap:
            case HairStyle.Long:
                canvas.Fill(cap, hero.Hair);
                break;
            case HairStyle.Spiky:
                float X(float u) => cx + (u * r);
                float Y(float v) => cy + (v * r);
                canvas.Fill(cap.Or(Shape.Polygon(X(-1f), Y(-0.2f), X(-0.85f), Y(-1.25f), X(-0.45f), Y(-0.75f), X(-0.15f), Y(-1.45f), X(0.15f), Y(-0.8f), X(0.55f), Y(-1.35f), X(0.7f), Y(-0.7f), X(1.1f), Y(-0.95f), X(1f), Y(-0.2f))), hero.Hair);
                break;
            case HairStyle.Band:
                canvas.Fill(Shape.Box(cx - r, cy - (r * 0.62f), cx + r, cy - (r * 0.32f), 2f).Within(Shape.Disc(cx, cy, r + 1f)), hero.Hair);
                canvas.Fill(Shape.Line(cx + (r * 0.8f), cy - (r * 0.45f), cx + (r * 1.25f), cy - (r * 0.05f), r * 0.2f), hero.Hair);
                break;
        }
    }
}
