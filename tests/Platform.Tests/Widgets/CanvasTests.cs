/*
 * Pins down how a Canvas scales to its window, how RectTransforms become window rectangles, and
 * how CanvasGroups combine down the tree. The scale tests call the canvas directly, while the
 * layout tests add a scene to the headless host and ask it for screen rectangles, which AssertRect
 * compares. The host window is 1280 × 720 against a reference of 1920 × 1080, so one canvas unit
 * is two thirds of a pixel in the expected numbers. The group test walks the canvas itself and
 * inspects the values collected for each object.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// Allows for float rounding in scales such as 2/3; for rectangles it is a hundredth of a
    /// pixel.
    /// </summary>
    private const float Tolerance = 0.01f;

    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The blend is geometric, not a plain average: 2560 × 1080 has ratios 4/3 and 1, and halfway
    /// between them is √(4/3) ≈ 1.1547, where an average would give 1.1667. A match of 0 takes the
    /// width ratio alone and 1 the height ratio alone.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)]
    [InlineData(1920, 540, 0.5f, 0.70710677f)]
    [InlineData(2560, 1080, 0f, 4f / 3f)]
    [InlineData(2560, 1080, 1f, 1f)]
    public void The_canvas_scale_blends_the_width_and_height_ratios_to_the_reference_resolution(float width, float height, float match, float expected)
    {
        var canvas = new Canvas { MatchWidthOrHeight = match };

        Assert.Equal(expected, canvas.ScaleFor(new Vector2(width, height)), Tolerance);
    }

    /// <summary>
    /// Expanding takes the smaller of the two ratios. For 1024 × 768 these are 0.533 and 0.711, so
    /// the scale is 0.533 and the canvas measures 1920 × 1440 units: it grows along the spare axis
    /// and never falls below the reference.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1024, 768, 1024f / 1920f)]
    [InlineData(1280, 800, 2f / 3f)]
    [InlineData(1280, 500, 500f / 1080f)]
    public void An_expanding_canvas_fits_the_whole_reference_resolution_into_a_window_of_any_shape(float width, float height, float expected)
    {
        // The match value is set to show that Expand overrides it; a blend at 0.5 would give
        // 1.1547 for 2560 × 1080 instead of the expected 1.
        var canvas = new Canvas { Expand = true, MatchWidthOrHeight = 0.5f };
        var window = new Vector2(width, height);

        Assert.Equal(expected, canvas.ScaleFor(window), Tolerance);
        Assert.True(canvas.SizeFor(window).X >= 1920f - Tolerance && canvas.SizeFor(window).Y >= 1080f - Tolerance, $"The canvas at {width} × {height} is {canvas.SizeFor(window)}.");
    }

    /// <summary>
    /// Inputs are canvas units with y up from the bottom-left; expected rectangles are window
    /// pixels with y down from the top-left. For "centred, moved up and right", 150 units are 100
    /// pixels, so the centre goes from (640, 360) to (740, 260), and a 200 × 100 box starts at
    /// (640, 210). On a stretched axis SizeDelta is added to the anchored span: in the left column
    /// 1080 − 60 = 1020 units, or 680 pixels.
    /// </summary>
    public static TheoryData<string, RectTransform, Rect> Layouts => new()
    {
        { "stretched over the canvas", RectTransform.Stretch(), new Rect(0, 0, 1280, 720) },
        { "stretched with an inset", RectTransform.Stretch(30), new Rect(20, 20, 1240, 680) },
        { "bottom-left corner", RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(300, 150), Vector2.Zero), new Rect(0, 620, 200, 100) },
        { "top-right corner", RectTransform.At(Vector2.One, Vector2.Zero, new Vector2(300, 150), Vector2.One), new Rect(1080, 0, 200, 100) },
        { "centred", RectTransform.At(new(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300)), new Rect(440, 260, 400, 200) },
        { "centred, moved up and right", RectTransform.At(new(0.5f, 0.5f), new Vector2(150, 150), new Vector2(300, 150)), new Rect(640, 210, 200, 100) },
        { "bottom edge, raised", RectTransform.At(new(0.5f, 0f), new Vector2(0, 60), new Vector2(300, 90), new Vector2(0.5f, 0f)), new Rect(540, 620, 200, 60) },
        { "pivot top-left at the centre", RectTransform.At(new(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150), new Vector2(0f, 1f)), new Rect(640, 360, 200, 100) },
        {
            "top bar stretched across",
            new RectTransform { AnchorMin = new(0f, 1f), AnchorMax = Vector2.One, Pivot = new(0.5f, 1f), SizeDelta = new(0, 120) },
            new Rect(0, 0, 1280, 80)
        },
        {
            "left column stretched down, inset",
            new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new(0f, 1f), Pivot = new(0f, 0.5f), AnchoredPosition = new(30, 0), SizeDelta = new(150, -60) },
            new Rect(20, 20, 100, 680)
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_a_rectangle_on_screen_with_y_down(string layout, RectTransform rect, Rect expected)
    {
        var box = new SceneObject(layout) { Rect = rect };
        _host.Scene.Add(new SceneObject("UI") { Components = { new Canvas() }, Children = { box } });

        AssertRect(expected, _host.ScreenRectOf(box));
    }

    [Fact]
    public void A_child_lays_out_inside_its_parents_rectangle()
    {
        // Anchor and pivot both at the bottom right make the corner's own corner touch the
        // panel's.
        var corner = new SceneObject("Corner") { Rect = RectTransform.At(new(1f, 0f), Vector2.Zero, new Vector2(60, 30), new Vector2(1f, 0f)) };
        var inset = new SceneObject("Inset") { Rect = RectTransform.Stretch(15) };
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Panel")
                {
                    // The panel covers (440, 260) to (840, 460) in pixels. The corner box is 40 ×
                    // 20 and so starts at (800, 440); the 15-unit inset takes 10 pixels off each
                    // side. "NoRect" has no RectTransform and hands its parent's rectangle on, so
                    // "Deep" fills the whole panel.
                    Rect = RectTransform.At(new(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300)),
                    Children = { corner, inset, new SceneObject("NoRect") { Children = { new SceneObject("Deep") { Rect = RectTransform.Stretch() } } } },
                },
            },
        });

        AssertRect(new Rect(800, 440, 40, 20), _host.ScreenRectOf(corner));
        AssertRect(new Rect(450, 270, 380, 180), _host.ScreenRectOf(inset));
        AssertRect(new Rect(440, 260, 400, 200), _host.ScreenRectOf(_host.Scene.Find("Deep")!));
    }

    [Fact]
    public void A_scaled_parent_scales_its_own_rectangle_and_its_childrens_around_its_pivot()
    {
        var panel = new SceneObject("Panel")
        {
            Rect = RectTransform.At(new(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 75)),
            Children = { new SceneObject("Fill") { Rect = RectTransform.Stretch() } },
        };
        // Unscaled, the panel is 100 × 50 pixels. Doubling it around the central pivot keeps the
        // centre at (640, 360) and moves the top-left corner to (540, 310). The stretched child
        // must match exactly, which shows that the scale is applied once and not again for the
        // child.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        _host.Scene.Add(new SceneObject("UI") { Components = { new Canvas() }, Children = { panel } });

        AssertRect(new Rect(540, 310, 200, 100), _host.ScreenRectOf(panel));
        AssertRect(new Rect(540, 310, 200, 100), _host.ScreenRectOf(panel.Find("Fill")!));
    }

    [Fact]
    public void Objects_that_are_inactive_or_off_any_canvas_have_no_screen_rectangle()
    {
        var hidden = new SceneObject("Hidden") { Active = false, Rect = RectTransform.Stretch() };
        // Has a RectTransform but no Canvas above it, so there is nothing to lay it out against.
        var world = _host.Scene.Add(new SceneObject("World") { Rect = RectTransform.Stretch() });
        _host.Scene.Add(new SceneObject("UI") { Components = { new Canvas() }, Children = { hidden } });

        Assert.Null(_host.ScreenRectOf(hidden));
        Assert.Null(_host.ScreenRectOf(world));
    }

    /// <summary>
    /// Values outside the range go to the nearer end, and NaN becomes 0, so a bad number hides the
    /// group and doesn't spread through the multiplied alphas below it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_group_alpha_is_clamped_to_zero_through_one(float set, float expected)
    {
        var group = new CanvasGroup { Alpha = set };

        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_group_switches_hold_for_everything_below()
    {
        var canvas = new Canvas();
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { canvas, new CanvasGroup { Alpha = 0.5f } },
            Children =
            {
                new SceneObject("Panel")
                {
                    // Alpha here becomes 0.5 × 0.5 = 0.25, and "Icon", with no group of its own,
                    // inherits it. "Badge" asks to be interactable again but can't undo the switch
                    // set above it.
                    Components = { new CanvasGroup { Alpha = 0.5f, Interactable = false } },
                    Children =
                    {
                        new SceneObject("Icon") { Children = { new SceneObject("Badge") { Components = { new CanvasGroup { Interactable = true } } } } },
                    },
                },
                new SceneObject("Sidebar") { Components = { new CanvasGroup { BlocksRaycasts = false } } },
            },
        });
        var collector = new NodeCollector();

        // Walked directly, without running a frame; the collector is passed by reference and keeps
        // what it saw under each object's name, so the names in this scene must be unique.
        canvas.Walk(_host.Backend.WindowSize, ref collector);

        var nodes = collector.Nodes;
        Assert.Equal(0.5f, nodes["UI"].Alpha, Tolerance);
        Assert.Equal(0.25f, nodes["Panel"].Alpha, Tolerance);
        Assert.Equal(0.25f, nodes["Icon"].Alpha, Tolerance);
        Assert.Equal(0.25f, nodes["Badge"].Alpha, Tolerance);
        Assert.Equal(0.5f, nodes["Sidebar"].Alpha, Tolerance);
        Assert.False(nodes["Icon"].Interactable);
        Assert.False(nodes["Badge"].Interactable);
        Assert.True(nodes["Sidebar"].Interactable);
        Assert.False(nodes["Sidebar"].BlocksRaycasts);
        // The two switches are independent: the panel turned off interaction, yet what lies below
        // it still blocks raycasts.
        Assert.True(nodes["Badge"].BlocksRaycasts);
    }

    /// <summary>
    /// Fails with its own message when there is no rectangle, before reading the value, so a
    /// missing layout isn't mistaken for a misplaced one.
    /// </summary>
    private static void AssertRect(Rect expected, Rect? actual)
    {
        Assert.True(actual.HasValue, "the object has no screen rectangle");
        var rect = actual.Value;
        var close = MathF.Abs(rect.x - expected.x) < Tolerance && MathF.Abs(rect.y - expected.y) < Tolerance
            && MathF.Abs(rect.width - expected.width) < Tolerance && MathF.Abs(rect.height - expected.height) < Tolerance;
        Assert.True(close, $"expected {expected}, got {rect}");
    }
}
