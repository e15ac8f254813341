/*
 * Drives a vertical list of ten clickable rows through a masked scroll view, checking layout,
 * wheel, clicks and drags. The constructor builds the scene once per test case and runs frames so
 * that the content has its height before a test looks at it. Row clicks are recorded by name in a
 * shared list, which lets a test tell a click that reached a row from one that the mask or a drag
 * kept away.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class ScrollListTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1920, 1080));
    private readonly List<string> _clicks = [];
    private readonly ScrollView _scroll;

    public ScrollListTests()
    {
        var content = new SceneObject("Content")
        {
            Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1f), SizeDelta = Vector2.Zero },
            Components = { new VerticalLayout { Spacing = 10f, Padding = 0f } },
        };
        for (var i = 0; i < 10; i++)
        {
            // Declared inside the loop so that each row's listener captures its own name; the loop
            // variable itself is shared and would read 10 by the time of a click.
            var name = $"Row{i}";
            var row = new SceneObject(name)
            {
                Rect = new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = Vector2.One, SizeDelta = new Vector2(0f, 90f) },
                Components = { new Image(), new Button() },
            };
            row.GetComponent<Button>()!.OnClick.AddListener(() => _clicks.Add(name));
            content.AddChild(row);
        }

        _scroll = new ScrollView { Content = content, WheelStep = 100f };
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Viewport")
                {
                    // Centred in a 1920 × 1080 window, the viewport covers x 660 to 1260 and y 340
                    // to 740.
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f)),
                    Components = { new Image(), new RectMask(), _scroll },
                    Children = { content },
                },
            },
        });
        _host.RunFrames(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Rows_stack_from_the_top_and_the_content_grows_to_hold_them()
    {
        // Ten rows of 90 with nine gaps of 10 make 990, and 990 less the viewport's 400 leaves 590
        // to scroll.
        Assert.Equal(990f, _scroll.Content!.Rect!.SizeDelta.Y);
        Assert.Equal(590f, _scroll.MaxOffset);
        var first = _host.ScreenRectOf(_host.Scene.Find("UI/Viewport/Content/Row0")!)!.Value;
        var second = _host.ScreenRectOf(_host.Scene.Find("UI/Viewport/Content/Row1")!)!.Value;
        Assert.Equal(340f, first.y, 2);
        Assert.Equal(100f, second.y - first.y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_within_its_range_only_while_the_pointer_is_over_the_list()
    {
        // This point is outside the viewport, so the wheel step queued next must be ignored.
        _host.MovePointer(new Vector2(100, 100));
        _host.Engine.Input.QueueWheel(-1f);
        _host.RunFrames();
        Assert.Equal(0f, _scroll.Offset);

        _host.MovePointer(new Vector2(960, 540));
        _host.RunFrames();
        _host.Engine.Input.QueueWheel(-2f);
        _host.RunFrames();
        Assert.Equal(200f, _scroll.Offset);

        // Fifty steps of 100 overshoot the range both ways, so the offset must stop at 590 and
        // then at 0.
        _host.Engine.Input.QueueWheel(-50f);
        _host.RunFrames();
        Assert.Equal(590f, _scroll.Offset);
        _host.Engine.Input.QueueWheel(50f);
        _host.RunFrames();
        Assert.Equal(0f, _scroll.Offset);
    }

    [Fact]
    public void Rows_outside_the_viewport_cannot_be_clicked_until_scrolled_into_view()
    {
        // Row 6 starts at 340 + 6 × 100 = 940, so its centre is at 985, below the viewport's
        // bottom edge at 740. The check that follows confirms this, since a click on a visible row
        // would prove nothing about the mask.
        var hidden = _host.CentreOf("UI/Viewport/Content/Row6");
        Assert.True(hidden.Y > 740f);
        _host.ClickAt(hidden);
        Assert.Empty(_clicks);

        _scroll.ScrollTo(590f);
        _host.RunFrames();
        // At the full offset row 9 starts at 340 + 900 - 590 = 650, so its centre at 695 is in
        // view.
        _host.Click("UI/Viewport/Content/Row9");
        Assert.Equal(["Row9"], _clicks);
    }

    [Fact]
    public void Dragging_the_list_up_scrolls_down_and_does_not_click_a_row()
    {
        var start = _host.CentreOf("UI/Viewport/Content/Row2");
        // The press lands on a row's button, yet once the pointer has travelled the gesture
        // belongs to the list and the release must not count as a click.
        _host.Drag(start, start + new Vector2(0, -150), moves: 1);
        Assert.Equal(150f, _scroll.Offset, 1);
        Assert.Empty(_clicks);
    }
}
