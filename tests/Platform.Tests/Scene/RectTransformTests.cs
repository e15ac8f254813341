using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Scene;

public sealed class RectTransformTests
{
    // Parent 400 × 200. Each row: anchors, pivot, anchored position, size delta, then the expected lower-left corner
    // (from the parent's lower-left, y up) and size.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(150, 75, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, -20), new(100, 50), new Rect(180, 55, 100, 50) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(10, -10), new(100, 50), new Rect(10, 140, 100, 50) },
        { new(1f, 0f), new(1f, 0f), new(1f, 0f), new(-10, 10), new(100, 50), new Rect(290, 10, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 380, 160) },
        { new(0f, 0.25f), new(0.5f, 0.75f), new(0f, 0f), new(5, 0), new(10, 0), new Rect(5, 50, 210, 100) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), new(0, -30), new(0, 60), new Rect(0, 110, 400, 60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_its_parent(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var rect = new RectTransform { AnchorMin = min, AnchorMax = max, Pivot = pivot, AnchoredPosition = position, SizeDelta = size };

        Assert.Equal(expected, rect.RectIn(new Vector2(400, 200)));
        Assert.Equal(expected.Size, rect.SizeIn(new Vector2(400, 200)));

        // The corner offsets are the corners' distances from their anchors.
        Assert.Equal(new Vector2(expected.x, expected.y) - (new Vector2(400, 200) * min), rect.OffsetMin);
        Assert.Equal(new Vector2(expected.x + expected.width, expected.y + expected.height) - (new Vector2(400, 200) * max), rect.OffsetMax);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Setting_one_corner_offset_moves_that_corner_only(float pivotX, float pivotY)
    {
        var rect = new RectTransform { AnchorMin = new(0.2f, 0.2f), AnchorMax = new(0.8f, 0.6f), Pivot = new(pivotX, pivotY), AnchoredPosition = new(7, -3), SizeDelta = new(40, 20) };
        var before = rect.RectIn(new Vector2(400, 200));

        rect.OffsetMin += new Vector2(-15, 10);
        var moved = rect.RectIn(new Vector2(400, 200));
        AssertNear(before.Max, moved.Max);
        AssertNear(before.Min + new Vector2(-15, 10), moved.Min);

        rect.OffsetMax += new Vector2(25, -5);
        var again = rect.RectIn(new Vector2(400, 200));
        AssertNear(moved.Min, again.Min);
        AssertNear(moved.Max + new Vector2(25, -5), again.Max);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");

    [Fact]
    public void The_size_of_a_nested_object_follows_its_anchors_up_to_the_canvas()
    {
        using var host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var leaf = new SceneObject("Leaf") { Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new(0.5f, 1f), SizeDelta = new(-10, 0) } };
        host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas { ReferenceResolution = new Vector2(640, 360) } },
            Children =
            {
                new SceneObject("Panel")
                {
                    Rect = RectTransform.Stretch(20f),
                    Children = { new SceneObject("Plain") { Children = { leaf } } },
                },
            },
        });

        // The canvas is 640 × 360 units; the panel 600 × 320; the plain object takes its parent's size.
        Assert.Equal(new Vector2(290, 320), RectLayout.SizeOf(leaf));
        Assert.Equal(new Vector2(640, 360), RectLayout.SizeOf(host.Scene.Find("UI")!));
    }
}
