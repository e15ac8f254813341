/*
 * Checks the camera size and position that GridFraming.Fit computes for a band of the window. The
 * test gives both to a real camera, projects the grid's outer corners, margins included, back to
 * the screen, and measures the result in pixels against the band.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Rendering;

namespace Ninefold.Game.Tests.Battle;

/// <summary>The battle camera's framing: the grid with its figures' room as large as fits the clear band, in its middle.</summary>
public sealed class GridFramingTests
{
    private static readonly Vector2 GridMin = new(-8f, -3f);
    private static readonly Vector2 GridMax = new(8f, 4.5f);

    [Theory]
    [InlineData("a wide band: the height decides", 2560f, 1080f, 0f, 150f, 2560f, 800f)]
    [InlineData("a narrow window: the width decides", 1024f, 768f, 0f, 90f, 1024f, 630f)]
    [InlineData("a band off the window's middle, inset by a safe area", 1280f, 720f, 40f, 60f, 1200f, 700f)]
    public void The_grid_fills_the_band_along_one_side_and_lies_wholly_inside_it(string situation, float width, float height, float left, float top, float right, float bottom)
    {
        var window = new Vector2(width, height);
        var band = Rect.FromMinMax(new Vector2(left, top), new Vector2(right, bottom));
        var (size, position) = GridFraming.Fit(band, window, GridMin, GridMax);
        var camera = new Camera { OrthographicSize = size };
        // The camera takes its position from the scene object that holds it, so it needs one
        // before it can project anything.
        var framed = new Platform.Scene.SceneObject("Camera") { Components = { camera } };
        framed.Transform.LocalPosition = new Vector3(position, -10f);

        // World Y grows upwards and screen Y downwards, so the grid's highest Y gives the top
        // edge.
        var topLeft = camera.WorldToScreen(new Vector3(GridMin.X - GridFraming.BesideGrid, GridMax.Y + GridFraming.AboveGrid, 0f), window);
        var bottomRight = camera.WorldToScreen(new Vector3(GridMax.X + GridFraming.BesideGrid, GridMin.Y - GridFraming.BelowGrid, 0f), window);

        // Half a pixel allows for rounding in the projection.
        const float Slack = 0.5f;
        Assert.True(topLeft.X >= left - Slack && topLeft.Y >= top - Slack && bottomRight.X <= right + Slack && bottomRight.Y <= bottom + Slack, $"{situation}: the grid spans {topLeft} to {bottomRight}.");
        var fillsWidth = Math.Abs(bottomRight.X - topLeft.X - band.width) < 1f;
        var fillsHeight = Math.Abs(bottomRight.Y - topLeft.Y - band.height) < 1f;
        // One filled side is enough: the grid keeps its shape, so the other side usually has room
        // to spare.
        Assert.True(fillsWidth || fillsHeight, $"{situation}: the grid does not fill the band along either side.");
        Assert.True(Math.Abs(((topLeft.X + bottomRight.X) / 2f) - band.Center.X) < 1f && Math.Abs(((topLeft.Y + bottomRight.Y) / 2f) - band.Center.Y) < 1f, $"{situation}: the grid is not in the band's middle.");
    }
}
