/*
 * Drives an InputField through clicks, keys, typed text and the clipboard, and checks its text,
 * caret, focus and events. The constructor puts the field and a plain image on one canvas and
 * records every submitted text and every change in two lists. Typing needs focus, so nearly every
 * test clicks the field first. Two units run through the expectations: the caret index counts
 * UTF-16 units, while the length limit and each caret or delete step count whole text elements.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Input;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly InputField _field = new();
    private readonly List<string> _submitted = [];
    /// <summary>
    /// Holds the full text after each change, so its length also shows that keys without effect
    /// raise no event.
    /// </summary>
    private readonly List<string> _changes = [];

    public InputFieldTests()
    {
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Name") { Rect = RectTransform.At(new(0.5f, 0.5f), new Vector2(0, 200), new Vector2(600, 90)), Components = { _field } },
                new SceneObject("Elsewhere") { Rect = RectTransform.At(new(0.5f, 0.5f), new Vector2(0, -200), new Vector2(600, 90)), Components = { new Image() } },
            },
        });
        _field.Submitted += _submitted.Add;
        _field.ValueChanged += _changes.Add;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_a_click_elsewhere_takes_it_away()
    {
        // Typed before anything has focus, so the text must be dropped and not kept for the field
        // that is clicked next.
        _host.Type("ignored");
        Assert.False(_field.IsFocused);
        Assert.Equal(string.Empty, _field.Text);

        _host.Click("UI/Name");
        Assert.True(_field.IsFocused);

        _host.Click("UI/Elsewhere");
        Assert.False(_field.IsFocused);
        _host.Type("also ignored");
        Assert.Equal(string.Empty, _field.Text);
    }

    [Theory]
    [InlineData("Knight", "Knight")]
    [InlineData("é ü ß Ж", "é ü ß Ж")]
    [InlineData("a🙂b", "a🙂b")]
    [InlineData("日本語", "日本語")]
    [InlineData("tab\there\r\n", "tabhere")]
    public void Typed_text_is_appended_as_typed_and_control_characters_are_left_out(string typed, string expected)
    {
        _host.Click("UI/Name");

        // Splits the text into two inputs by rune, not by char, so that a surrogate pair isn't
        // torn apart by the test itself: "a🙂b" is sent as "a" and "🙂b".
        var runes = typed.EnumerateRunes().Select(rune => rune.ToString()).ToArray();
        _host.Type(string.Concat(runes[..(runes.Length / 2)]));
        _host.Type(string.Concat(runes[(runes.Length / 2)..]));

        Assert.Equal(expected, _field.Text);
        Assert.Equal(expected, _changes[^1]);
    }

    [Fact]
    public void Backspace_removes_the_last_character_and_a_surrogate_pair_as_one()
    {
        _host.Click("UI/Name");
        _host.Type("Ж🙂x");

        _host.PressKey(Key.Backspace);
        Assert.Equal("Ж🙂", _field.Text);
        _host.PressKey(Key.Backspace);
        Assert.Equal("Ж", _field.Text);
        _host.PressKey(Key.Backspace);
        // One press more than there are characters; on the empty field it changes nothing and adds
        // no fifth entry to the changes.
        _host.PressKey(Key.Backspace);
        Assert.Equal(string.Empty, _field.Text);
        Assert.Equal(["Ж🙂x", "Ж🙂", "Ж", string.Empty], _changes);
    }

    [Fact]
    public void Enter_submits_the_text_and_keeps_it()
    {
        _host.Click("UI/Name");
        _host.Type("Sir Ü");

        _host.PressKey(Key.Enter);

        Assert.Equal(["Sir Ü"], _submitted);
        Assert.Equal("Sir Ü", _field.Text);
    }

    // "e\u0301" is e with a combining acute accent: one text element of two code points.
    [Theory]
    [InlineData(3, new[] { "ab", "🙂", "cd" }, "ab🙂")]
    [InlineData(3, new[] { "ab", "e\u0301", "x" }, "abe\u0301")]
    [InlineData(3, new[] { "abe", "\u0301", "\u0308" }, "abe\u0301\u0308")]
    [InlineData(2, new[] { "Ж🙂x" }, "Ж🙂")]
    [InlineData(16, new[] { "Zoë-und-Ünsalan-17" }, "Zoë-und-Ünsalan-")]
    public void The_limit_counts_text_elements_and_never_splits_one(int limit, string[] typed, string expected)
    {
        // Set before typing, and checked per element: at a limit of 3, "ab🙂" is full and "cd" is
        // dropped. Combining marks typed after "abe" are still accepted, because they join the
        // last element and leave the count at 3.
        _field.MaxLength = limit;
        _host.Click("UI/Name");

        foreach (var piece in typed)
        {
            _host.Type(piece);
        }

        Assert.Equal(expected, _field.Text);
        Assert.True(_field.TextLength <= limit);
    }

    [Fact]
    public void Caret_keys_step_over_whole_text_elements_and_typing_goes_in_at_the_caret()
    {
        _host.Click("UI/Name");
        _host.Type("ae\u0301🙂b");
        // "a" takes one unit, "e" with its accent two, the emoji two and "b" one, which makes 6.
        // Stepping left therefore visits 5, 3 and 1, never a position inside an element.
        Assert.Equal(6, _field.CaretIndex);

        _host.PressKey(Key.Left);
        Assert.Equal(5, _field.CaretIndex);
        _host.PressKey(Key.Left);
        Assert.Equal(3, _field.CaretIndex);
        _host.PressKey(Key.Left);
        Assert.Equal(1, _field.CaretIndex);
        _host.Type("Ж");
        Assert.Equal("aЖe\u0301🙂b", _field.Text);
        Assert.Equal(2, _field.CaretIndex);

        _host.PressKey(Key.Home);
        // Left at the start and, below, Right at the end must leave the caret where it is; the "<"
        // and ">" typed next show where it stood.
        _host.PressKey(Key.Left);
        Assert.Equal(0, _field.CaretIndex);
        _host.Type("<");
        _host.PressKey(Key.End);
        _host.PressKey(Key.Right);
        _host.Type(">");
        Assert.Equal("<aЖe\u0301🙂b>", _field.Text);

        _host.PressKey(Key.Home);
        _host.PressKey(Key.Right);
        _host.PressKey(Key.Right);
        _host.PressKey(Key.Right);
        Assert.Equal(3, _field.CaretIndex);
        // Steps over the accented "e" in one go, from 3 to 5.
        _host.PressKey(Key.Right);
        Assert.Equal(5, _field.CaretIndex);
    }

    [Fact]
    public void Backspace_and_Delete_remove_the_whole_text_element_beside_the_caret()
    {
        _host.Click("UI/Name");
        _host.Type("xe\u0301🙂y");
        // Forgets the change made by the setup text, so the list at the end covers the edits
        // alone.
        _changes.Clear();

        _host.PressKey(Key.Home);
        _host.PressKey(Key.Right);
        _host.PressKey(Key.Delete);
        Assert.Equal("x🙂y", _field.Text);
        _host.PressKey(Key.Delete);
        Assert.Equal("xy", _field.Text);
        _host.PressKey(Key.End);
        // Two elements arrive in one input and count as one change; each Backspace then takes off
        // one whole element.
        _host.Type("🙂e\u0301");
        _host.PressKey(Key.Backspace);
        Assert.Equal("xy🙂", _field.Text);
        _host.PressKey(Key.Backspace);
        Assert.Equal("xy", _field.Text);

        // Backspace at the start and Delete at the end have nothing to remove, so neither alters
        // the text nor adds to the changes.
        _host.PressKey(Key.Home);
        _host.PressKey(Key.Backspace);
        _host.PressKey(Key.End);
        _host.PressKey(Key.Delete);
        Assert.Equal("xy", _field.Text);
        Assert.Equal(["x🙂y", "xy", "xy🙂e\u0301", "xy🙂", "xy"], _changes);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_without_controls_and_within_the_limit()
    {
        _field.MaxLength = 8;
        _host.Click("UI/Name");
        _host.Type("[]");
        // Puts the caret between the brackets, so the paste has text on both sides.
        _host.PressKey(Key.Left);
        _host.Backend.Clipboard.Text = "Zoë\r\n\t🙂 Ünsalan";
        _changes.Clear();

        _host.PressKey(Key.Paste);

        // The brackets use 2 of the 8 elements and leave room for 6: Z, o, ë, the emoji, the space
        // and Ü. The emoji is two units, so the caret moves from 1 to 1 + 7 = 8, just before the
        // closing bracket. The whole paste is a single change.
        Assert.Equal("[Zoë🙂 Ü]", _field.Text);
        Assert.Equal(8, _field.CaretIndex);
        Assert.Equal(["[Zoë🙂 Ü]"], _changes);

        // The field is now full, so nothing is inserted and no change is raised.
        _host.PressKey(Key.Paste);
        Assert.Equal("[Zoë🙂 Ü]", _field.Text);
        Assert.Single(_changes);
    }

    [Fact]
    public void Paste_of_an_empty_clipboard_or_into_an_unfocused_field_changes_nothing()
    {
        _host.Backend.Clipboard.Text = "Knight";
        // No field has focus yet, so the filled clipboard has nowhere to go.
        _host.PressKey(Key.Paste);
        Assert.Equal(string.Empty, _field.Text);

        _host.Click("UI/Name");
        _host.Backend.Clipboard.Text = string.Empty;
        _host.PressKey(Key.Paste);
        Assert.Equal(string.Empty, _field.Text);
        Assert.Empty(_changes);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_shows_at_once_after_a_key()
    {
        Assert.False(_field.CaretVisible);
        _host.Click("UI/Name");
        Assert.True(_field.CaretVisible);

        // The virtual clock steps a sixtieth of a second: 30 frames are one blink phase.
        _host.RunFrames(31);
        Assert.False(_field.CaretVisible);
        // The first run went one frame past the phase's end, so each further 30 frames land inside
        // the next phase and flip the caret.
        _host.RunFrames(30);
        Assert.True(_field.CaretVisible);
        _host.RunFrames(30);
        Assert.False(_field.CaretVisible);

        // The field is empty, so Left can't move the caret, yet the key still restarts the blink
        // in its visible phase.
        _host.PressKey(Key.Left);
        Assert.True(_field.CaretVisible);
        _host.Click("UI/Elsewhere");
        Assert.False(_field.CaretVisible);
    }

    [Fact]
    public void Tab_passes_the_keyboard_to_the_next_field_of_the_canvas_once_per_press_and_wraps()
    {
        var second = new InputField();
        var third = new InputField();
        var ui = _host.Scene.Find("UI")!;
        // Both are added after "Elsewhere", which has no InputField and is passed over by Tab.
        ui.AddChild(new SceneObject("Second") { Rect = RectTransform.At(new(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 90)), Components = { second } });
        ui.AddChild(new SceneObject("Third") { Rect = RectTransform.At(new(0.5f, 0.5f), new Vector2(0, -100), new Vector2(600, 90)), Components = { third } });
        _host.Click("UI/Name");

        _host.PressKey(Key.Tab);
        Assert.True(second.IsFocused);
        _host.Type("b");
        _host.PressKey(Key.Tab);
        Assert.True(third.IsFocused);
        // From the last field the focus wraps round to the first.
        _host.PressKey(Key.Tab);
        Assert.True(_field.IsFocused);
        // Only the "b" typed in between has arrived, so Tab itself leaves no character in any
        // field.
        Assert.Equal(("", "b", ""), (_field.Text, second.Text, third.Text));
    }
}
