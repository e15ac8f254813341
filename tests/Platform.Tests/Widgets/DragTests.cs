/*
 * Follows a press, moves and a release through the headless host and checks which drag, drop and
 * click events reach the probes. A card and a slot each carry a probe writing to one shared
 * journal, so the assertions cover order across both objects. Input is only queued until a frame
 * runs, which lets the tests compare one frame per step with everything in a single frame.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class DragTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly Journal _journal = new();
    private readonly Vector2 _card;
    private readonly Vector2 _slot;

    public DragTests()
    {
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Card")
                {
                    // The portrait covers the card's middle and has an image but no probe.
                    // Pressing it therefore shows that events climb to the card, the nearest
                    // ancestor that handles them.
                    Rect = At(-400, 0),
                    Components = { new Image(), new DragProbe { Journal = _journal, Label = "Card" } },
                    Children = { new SceneObject("Portrait") { Rect = RectTransform.Stretch(10), Components = { new Image() } } },
                },
                new SceneObject("Slot") { Rect = At(400, 0), Components = { new Image(), new DragProbe { Journal = _journal, Label = "Slot" } } },
            },
        });
        _card = _host.CentreOf("UI/Card/Portrait");
        _slot = _host.CentreOf("UI/Slot");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both rows expect the same journal, so input arriving within one frame must be handled step
    /// by step and not collapsed to its last position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_begins_past_the_threshold_and_ends_with_a_drop_on_what_lies_under_the_pointer_without_a_click(bool allInOneFrame)
    {
        Step(() => _host.Press(_card), allInOneFrame);
        Step(() => _host.MovePointer(_card + new Vector2(4, 0)), allInOneFrame);
        Assert.True(allInOneFrame || _journal.Entries.Count == 0, "a move below the threshold began a drag");
        // The move that crosses the threshold yields both BeginDrag and the first Drag. The check
        // after it is limited to the stepped case, as queued input hasn't been handled yet in the
        // other.
        Step(() => _host.MovePointer(_card + new Vector2(20, 0)), allInOneFrame);
        Assert.True(allInOneFrame || _host.Engine.Pointer.IsDragging);
        Step(() => _host.MovePointer(_slot), allInOneFrame);
        Step(() => _host.Release(_slot), allInOneFrame);
        _host.RunFrames(1);

        // The card's EndDrag comes before the slot's Drop, and no Click follows.
        Assert.Equal(["Card:BeginDrag", "Card:Drag", "Card:Drag", "Card:EndDrag", "Slot:Drop"], _journal.Entries);
        Assert.False(_host.Engine.Pointer.IsDragging);
    }

    [Theory]
    [InlineData("over nothing")]
    [InlineData("back over the card")]
    public void A_drag_released_away_from_the_slot_drops_only_on_what_lies_under_the_pointer_and_never_clicks(string where)
    {
        // (640, 60) lies above both boxes, which span 320 to 400 vertically, so nothing receives a
        // drop. Back over the card, the card receives its own drop and still no click.
        var end = where == "over nothing" ? new Vector2(640, 60) : _card;

        _host.Press(_card);
        _host.RunFrames(1);
        _host.MovePointer(_card + new Vector2(0, 40));
        _host.RunFrames(1);
        _host.MovePointer(end);
        _host.Release(end);
        _host.RunFrames(1);

        var expected = where == "over nothing"
            ? new[] { "Card:BeginDrag", "Card:Drag", "Card:Drag", "Card:EndDrag" }
            : ["Card:BeginDrag", "Card:Drag", "Card:Drag", "Card:EndDrag", "Card:Drop"];
        Assert.Equal(expected, _journal.Entries);
    }

    [Fact]
    public void A_players_drag_over_several_frames_drags_at_each_move_and_drops_on_the_slot()
    {
        // Three moves cover about 533 pixels, so the first alone passes the threshold and each of
        // them produces a Drag.
        _host.Drag("UI/Card/Portrait", "UI/Slot", moves: 3);

        Assert.Equal(["Card:BeginDrag", "Card:Drag", "Card:Drag", "Card:Drag", "Card:EndDrag", "Slot:Drop"], _journal.Entries);
        Assert.False(_host.Engine.Pointer.IsDragging);
    }

    [Fact]
    public void A_wobble_below_the_threshold_is_still_a_click_and_no_drag()
    {
        _host.Press(_card);
        _host.RunFrames(1);
        // About 6.4 pixels from the press, still short of a drag; the release then counts as a
        // click.
        _host.MovePointer(_card + new Vector2(5, -4));
        _host.RunFrames(1);
        _host.Release(_card + new Vector2(5, -4));
        _host.RunFrames(1);

        Assert.Equal(["Card:Click"], _journal.Entries);
    }

    [Fact]
    public void A_card_that_handles_only_drag_and_end_of_drag_receives_both()
    {
        // This probe has no handler for the beginning of a drag, which must not stop the later
        // events. It journals the pointer's x, so both entries show the end of the single move, 30
        // pixels from the start.
        var probe = new DragOnlyProbe { Journal = _journal };
        _host.Scene.Find("UI")!.AddChild(new SceneObject("HeroCard") { Rect = At(0, 200), Components = { new Image(), probe } });
        var start = _host.CentreOf("UI/HeroCard");

        _host.Drag(start, start + new Vector2(30, 0), moves: 1);

        Assert.Equal([$"Drag at {start.X + 30:0}", $"EndDrag at {start.X + 30:0}"], _journal.Entries);
    }

    private static RectTransform At(float x, float y) => RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(240, 120));

    /// <summary>
    /// Queues one input and, unless all input is to share a frame, runs a frame so that it is
    /// handled before the next.
    /// </summary>
    private void Step(Action queue, bool allInOneFrame)
    {
        queue();
        if (!allInOneFrame)
        {
            _host.RunFrames(1);
        }
    }
}
