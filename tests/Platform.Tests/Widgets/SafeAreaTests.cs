/*
 * Checks how insets read from a text setting cut the window down to its safe area, and how a
 * fitter keeps a UI object inside that area. The parsing tests go from text to insets, and for
 * good text on to the rectangle the backend reports. The fitter test builds a small scene, then
 * changes the insets and the window size in turn, running frames after each change before it
 * measures. xUnit makes a new instance for each test case, so each has its own host.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class SafeAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The four numbers are left, top, right and bottom: 100,20,0,60 leaves 1280 - 100 - 0 = 1180
    /// by 720 - 20 - 60 = 640. Insets wider than the window stop the width at 0, not at 1280 - 1800
    /// = -520.
    /// </summary>
    [Theory]
    [InlineData("0", 0f, 0f, 1280f, 720f)]
    [InlineData("40", 40f, 40f, 1200f, 640f)]
    [InlineData("100,20,0,60", 100f, 20f, 1180f, 640f)]
    [InlineData(" 10 , 0 , 30 , 0 ", 10f, 0f, 1240f, 720f)]
    [InlineData("900,0,900,0", 900f, 0f, 0f, 720f)]
    public void Insets_read_from_a_setting_shrink_the_window_to_the_safe_area(string setting, float x, float y, float width, float height)
    {
        Assert.True(SafeAreaInsets.TryParse(setting, out var insets));

        _host.Backend.SafeAreaInsets = insets;

        Assert.Equal(new Rect(x, y, width, height), ((IPlatformBackend)_host.Backend).SafeArea);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("10,20")]
    [InlineData("-5")]
    [InlineData("a,b,c,d")]
    [InlineData("NaN")]
    public void A_setting_that_is_not_one_or_four_insets_is_refused(string? setting)
    {
        Assert.False(SafeAreaInsets.TryParse(setting, out var insets));
        // A refusal must also leave the out value at None, so a caller that ignores the result
        // gets no inset.
        Assert.Equal(SafeAreaInsets.None, insets);
    }

    [Fact]
    public void The_fitter_fills_the_safe_area_and_refits_in_the_frame_after_it_changes()
    {
        var fitter = new SafeAreaFitter();
        _host.Backend.SafeAreaInsets = new SafeAreaInsets(100, 20, 0, 60);
        _host.Scene.Add(new SceneObject("UIRoot")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Safe")
                {
                    Rect = RectTransform.Stretch(),
                    Components = { fitter },
                    Children = { new SceneObject("Corner") { Rect = RectTransform.At(Vector2.One, Vector2.Zero, new Vector2(50, 50), Vector2.One), Components = { new Image() } } },
                },
            },
        });

        var safe = _host.Scene.Find("UIRoot/Safe")!;
        AssertNear(new Rect(100, 20, 1180, 640), _host.ScreenRectOf(safe));
        // Anchors count y from the bottom and screen rectangles from the top, so the bottom inset
        // of 60 sets the lower anchor and the top inset of 20 the upper one, at 720 - 20 = 700.
        Assert.Equal(new Vector2(100f / 1280f, 60f / 720f), safe.Rect!.AnchorMin);
        Assert.Equal(new Vector2(1f, 700f / 720f), safe.Rect.AnchorMax);

        _host.Backend.SafeAreaInsets = SafeAreaInsets.All(30);
        _host.RunFrames();
        AssertNear(new Rect(30, 30, 1220, 660), _host.ScreenRectOf(safe));
        Assert.Equal(new Rect(30, 30, 1220, 660), fitter.LastSafeArea);

        _host.Backend.WindowSize = new Vector2(1000, 800);
        _host.RunFrames();
        AssertNear(new Rect(30, 30, 940, 740), _host.ScreenRectOf(safe));
        // The child is pinned by its top right corner to its parent's, so it must follow the fit
        // to (1000 - 30, 30).
        var corner = _host.ScreenRectOf(_host.Scene.Find("UIRoot/Safe/Corner")!)!.Value;
        Assert.True(Vector2.Distance(new Vector2(970, 30), new Vector2(corner.x + corner.width, corner.y)) < 1e-3f);
    }

    // Anchors are shares of the window, so a fitted edge lands within a rounding step of the pixel.
    private static void AssertNear(Rect expected, Rect? actual)
    {
        Assert.NotNull(actual);
        Assert.True(
            Vector2.Distance(expected.Min, actual.Value.Min) < 1e-3f && Vector2.Distance(expected.Max, actual.Value.Max) < 1e-3f,
            $"Expected {expected}, got {actual}.");
    }
}
