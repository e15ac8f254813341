/*
 * Works a slider with simulated clicks and drags and checks both the value it ends with and the
 * changes it reports. The constructor places the slider on a canvas, subscribes a list to its
 * change event and runs a frame so that the handle is laid out before any input. Tests then read
 * the value beside that list, which shows when a change was raised needlessly or out of range.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

// The canvas is authored at the window's size, so canvas units are pixels: the track spans x 340 to 940, the handle is
// a 60-pixel square, and the handle's centre travels from 370 (0) to 910 (100).
public sealed class SliderTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly Slider _slider = new() { MinValue = 0f, MaxValue = 100f };
    private readonly List<float> _changes = [];

    public SliderTests()
    {
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas { ReferenceResolution = new Vector2(1280, 720) } },
            Children = { new SceneObject("Volume") { Rect = RectTransform.At(new(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60)), Components = { _slider } } },
        });
        _slider.ValueChanged += _changes.Add;
        _host.RunFrames();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The handle's centre travels 540 pixels for 100 units, or 5.4 a unit: x 478 gives (478 - 370)
    /// / 5.4 = 20. At 345 and 935 the pointer is on the track but beyond that travel, so the value
    /// stops at the end.
    /// </summary>
    [Theory]
    [InlineData(640f, 50f)]
    [InlineData(478f, 20f)]
    [InlineData(345f, 0f)]
    [InlineData(935f, 100f)]
    public void A_click_on_the_track_puts_the_handle_under_the_pointer_within_the_ends(float x, float expected)
    {
        // At 70 the handle covers x 718 to 778, so none of the clicks lands on it. Setting the
        // value raises a change too, hence the clearing.
        _slider.Value = 70f;
        _changes.Clear();

        _host.ClickAt(new Vector2(x, 360));

        Assert.Equal(expected, _slider.Value, 3);
        Assert.Equal([expected], _changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Dragging_the_handle_keeps_the_point_it_was_taken_by_and_stops_at_either_end()
    {
        // The handle is taken 10 pixels right of its centre and keeps that offset, so releasing at
        // 650 puts the centre at 640, which is 50.
        _host.Drag(new Vector2(380, 360), new Vector2(650, 360));
        Assert.Equal(50f, _slider.Value, 3);

        _host.Drag(new Vector2(650, 360), new Vector2(1200, 300));
        Assert.Equal(100f, _slider.Value, 3);

        _host.Drag(new Vector2(900, 360), new Vector2(10, 360));
        Assert.Equal(0f, _slider.Value, 3);
        Assert.Equal(0f, _changes[^1]);
        Assert.DoesNotContain(_changes, v => v is < 0f or > 100f);
    }

    [Fact]
    public void Pressing_the_handle_without_moving_changes_nothing_and_the_value_is_clamped_when_set()
    {
        // The point is on the handle, which covers 340 to 400 at value 0. Were it treated as
        // track, the value would jump to 25 / 5.4, about 4.6.
        _host.ClickAt(new Vector2(395, 360));
        Assert.Equal(0f, _slider.Value);
        Assert.Empty(_changes);

        _slider.Value = 250f;
        // The second set clamps to the 100 already held, so it must raise no further change.
        _slider.Value = 250f;
        Assert.Equal(100f, _slider.Value);
        Assert.Equal([100f], _changes);

        _slider.MaxValue = 10f;
        Assert.Equal(10f, _slider.Value);
        _slider.WholeNumbers = true;
        // 0.44 of the range 0 to 10 is 4.4, which whole numbers turn into 4.
        _slider.NormalizedValue = 0.44f;
        Assert.Equal(4f, _slider.Value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        _slider.Interactable = false;

        _host.ClickAt(new Vector2(640, 360));
        _host.Drag(new Vector2(370, 360), new Vector2(900, 360));

        Assert.Equal(0f, _slider.Value);
        Assert.Empty(_changes);
    }
}
