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

    [Fact]
    public void Text_stops_at_the_longest_length_without_splitting_a_surrogate_pair()
    {
        _field.MaxLength = 3;
        _host.Click("UI/Name");

        _host.Type("ab🙂");
        Assert.Equal("ab", _field.Text);
        _host.Type("cd");
        Assert.Equal("abc", _field.Text);
    }
}
