/*
 * Builds one village house by layering shapes on a new transparent canvas, where each later shape
 * covers the earlier ones, so the order of calls is the depth of the picture. The walls, roof,
 * door and two windows have the same geometry for every building and differ only in colour. The
 * feature is consulted twice, because the chimney stack has to go under the roof while the other
 * details go over the finished house. Coordinates are canvas pixels with y growing downwards.
 */
namespace Ninefold.Tools.ContentArt;

/// <summary>Paints a village building (192 × 160): walls, roof, door and windows, and its own feature.</summary>
internal static class BuildingPainter
{
    /// <summary>The building's picture on a transparent ground.</summary>
    public static Canvas Sprite(BuildingLook building)
    {
        var canvas = new Canvas(192, 160);
        var wood = Rgba.Bytes(110, 72, 44);
        var glass = Rgba.Bytes(250, 226, 140);
        canvas.Fill(Shape.Ellipse(96, 150, 84, 8), Palette.Ink.WithAlpha(0.3f));
        // The stack goes in before the roof, which then hides its foot: at x = 132 the roof's edge
        // lies near y = 54, so only the part from 30 to about 54 shows.
        if (building.Feature == BuildingFeature.Chimney)
        {
            canvas.Outlined(Shape.Box(124, 30, 140, 70, 2), Rgba.Bytes(120, 112, 104));
        }

        canvas.Outlined(Shape.Box(36, 74, 156, 148, 3), building.Wall);
        canvas.Fill(Shape.Line(36, 90, 156, 90, 3), building.Wall.Darker(0.3f));
        canvas.Outlined(Shape.Polygon(26, 80, 96, 26, 166, 80), building.Roof);
        canvas.Fill(Shape.Line(40, 76, 96, 33, 3).Or(Shape.Line(96, 33, 152, 76, 3)), building.Roof.Lighter(0.25f));
        canvas.Outlined(Shape.Box(84, 108, 108, 148, 6), wood);
        canvas.Fill(Shape.Disc(102, 130, 2), glass);
        // Each value is a window's left edge; with a width of 22 they span 48 to 70 and 122 to
        // 144, 12 pixels in from either wall.
        foreach (var x in new[] { 48f, 122f })
        {
            canvas.Outlined(Shape.Box(x, 96, x + 22, 116, 2), glass);
            canvas.Fill(Shape.Line(x + 11, 96, x + 11, 116, 2).Or(Shape.Line(x, 106, x + 22, 106, 2)), Palette.Ink);
        }

        switch (building.Feature)
        {
            case BuildingFeature.Tower:
                canvas.Outlined(Shape.Box(14, 40, 46, 148, 2), building.Wall.Darker(0.1f));
                canvas.Outlined(Shape.Polygon(8, 44, 30, 12, 52, 44), building.Roof);
                canvas.Outlined(Shape.Disc(30, 62, 7), Rgba.Bytes(230, 190, 60));
                canvas.Fill(Shape.Line(30, 12, 30, 2, 2), Palette.Ink);
                canvas.Fill(Shape.Polygon(31, 2, 46, 6, 31, 10), Rgba.Bytes(200, 50, 50));
                break;
            case BuildingFeature.Chimney:
                canvas.Fill(Shape.Disc(132, 22, 7), Rgba.Bytes(255, 150, 40, 200));
                canvas.Fill(Shape.Disc(138, 10, 4), Rgba.Bytes(255, 190, 80, 130));
                // Joining the three boxes first gives the anvil a single outline, with no ink
                // lines where they meet.
                canvas.Outlined(Shape.Box(82, 80, 110, 88, 2).Or(Shape.Box(91, 88, 101, 98, 1)).Or(Shape.Box(86, 98, 106, 102, 1)), Rgba.Bytes(70, 70, 80), 1.5f);
                break;
            case BuildingFeature.PotionSign:
                canvas.Outlined(Shape.Disc(96, 58, 9), glass);
                canvas.Fill(Shape.Line(96, 49, 96, 67, 2).Or(Shape.Line(87, 58, 105, 58, 2)), Palette.Ink);
                canvas.Fill(Shape.Line(158, 92, 176, 92, 3), wood);
                canvas.Outlined(Shape.Box(160, 96, 188, 124, 3), wood.Lighter(0.3f));
                canvas.Outlined(Shape.Disc(174, 113, 7).Or(Shape.Box(171, 101, 177, 108, 1)), Rgba.Bytes(80, 200, 110), 1.5f);
                break;
            case BuildingFeature.Target:
                foreach (var x in new[] { 8f, 20f, 172f, 184f })
                {
                    canvas.Outlined(Shape.Box(x - 3, 118, x + 3, 148, 1), wood.Lighter(0.2f), 1.5f);
                }

                canvas.Outlined(Shape.Line(4, 126, 30, 126, 3).Or(Shape.Line(162, 126, 188, 126, 3)), wood.Lighter(0.2f), 1.5f);
                canvas.Fill(Shape.Line(178, 112, 186, 146, 3), wood);
                // The discs share one centre and shrink from 14 to 2.5, so each leaves a ring of
                // the one before; in the reverse order the largest would hide the rest.
                canvas.Outlined(Shape.Disc(176, 100, 14), new Rgba(1f, 1f, 1f));
                canvas.Fill(Shape.Disc(176, 100, 10), Rgba.Bytes(210, 50, 50));
                canvas.Fill(Shape.Disc(176, 100, 6), new Rgba(1f, 1f, 1f));
                canvas.Fill(Shape.Disc(176, 100, 2.5f), Rgba.Bytes(210, 50, 50));
                break;
        }

        return canvas;
    }
}
