/*
 * Checks which picture and tint an Image shows as the Button on the same object changes state. The
 * constructor builds one canvas holding that button and a spare spot away from it. Each test
 * assigns pictures, queues pointer input on the headless host and runs frames before it reads the
 * image, since the look follows from processed input. xUnit makes a new instance for each case, so
 * no state or picture carries over between rows.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class ButtonLookTests : IDisposable
{
    private static readonly Picture Normal = new("Skin/normal", "normal.png", 48, 48);
    private static readonly Picture Hover = new("Skin/hover", "hover.png", 48, 48);
    private static readonly Picture Pressed = new("Skin/pressed", "pressed.png", 48, 48);
    private static readonly Picture Disabled = new("Skin/disabled", "disabled.png", 48, 48);

    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly Image _image = new();
    private readonly Button _button = new();

    /// <summary>
    /// Image and Button share one object, which is how the button finds something to dress.
    /// "Elsewhere" sits near the bottom-left corner, well clear of the centred button, so a pointer
    /// moved there has surely left it.
    /// </summary>
    public ButtonLookTests() => _host.Scene.Add(new SceneObject("UI")
    {
        Components = { new Canvas() },
        Children =
        {
            new SceneObject("Button") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 100f)), Components = { _image, _button } },
            new SceneObject("Elsewhere") { Rect = RectTransform.At(new Vector2(0.1f, 0.1f), Vector2.Zero, new Vector2(50f, 50f)) },
        },
    });

    /// <summary>
    /// How many pictures a row assigns: with NormalOnly or None, the other states have no picture
    /// of their own and must fall back to a tint.
    /// </summary>
    public enum Looks
    {
        None,
        NormalOnly,
        All,
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(Looks.All, ButtonState.Normal, "Skin/normal", false)]
    [InlineData(Looks.All, ButtonState.Hovered, "Skin/hover", false)]
    [InlineData(Looks.All, ButtonState.Pressed, "Skin/pressed", false)]
    [InlineData(Looks.All, ButtonState.Disabled, "Skin/disabled", false)]
    [InlineData(Looks.NormalOnly, ButtonState.Normal, "Skin/normal", false)]
    [InlineData(Looks.NormalOnly, ButtonState.Hovered, "Skin/normal", true)]
    [InlineData(Looks.NormalOnly, ButtonState.Pressed, "Skin/normal", true)]
    [InlineData(Looks.NormalOnly, ButtonState.Disabled, "Skin/normal", true)]
    [InlineData(Looks.None, ButtonState.Normal, null, false)]
    [InlineData(Looks.None, ButtonState.Hovered, null, true)]
    [InlineData(Looks.None, ButtonState.Pressed, null, true)]
    [InlineData(Looks.None, ButtonState.Disabled, null, true)]
    public void A_button_shows_the_picture_of_its_state_or_tints_the_one_it_has(Looks looks, ButtonState state, string? picture, bool tinted)
    {
        if (looks != Looks.None)
        {
            _button.NormalPicture = Normal;
        }

        if (looks == Looks.All)
        {
            (_button.HoverPicture, _button.PressedPicture, _button.DisabledPicture) = (Hover, Pressed, Disabled);
        }

        var centre = _host.CentreOf("UI/Button");
        switch (state)
        {
            case ButtonState.Hovered:
                _host.MovePointer(centre);
                break;
            case ButtonState.Pressed:
                // The pointer is moved onto the button before the press, as a real mouse would be.
                _host.MovePointer(centre);
                _host.Press(centre);
                break;
            case ButtonState.Disabled:
                _button.Interactable = false;
                break;
        }

        _host.RunFrames(2);

        Assert.Equal(state, _button.State);
        Assert.Equal(picture, _image.Picture?.Path);
        // Tints are read from the button, so changed default colours don't break the test. White
        // means untinted. With no pictures at all a hovered button is still tinted, as the None
        // rows show. The last arm serves Disabled, because no row pairs Normal with a tint.
        var expectedTint = !tinted ? Color.White : state switch
        {
            ButtonState.Hovered => _button.HoverTint,
            ButtonState.Pressed => _button.PressedTint,
            _ => _button.DisabledTint,
        };
        Assert.Equal(expectedTint, _image.StateTint);
    }

    [Fact]
    public void A_button_goes_back_to_its_normal_picture_when_the_pointer_leaves()
    {
        (_button.NormalPicture, _button.HoverPicture, _button.PressedPicture) = (Normal, Hover, Pressed);
        var centre = _host.CentreOf("UI/Button");
        _host.MovePointer(centre);
        _host.Press(centre);
        _host.RunFrames(2);
        Assert.Same(Pressed, _image.Picture);

        // Letting go while still over the button leads back to the hover picture; the normal one
        // returns only once the pointer has moved away.
        _host.Release(centre);
        _host.RunFrames(2);
        Assert.Same(Hover, _image.Picture);

        _host.MovePointer(_host.CentreOf("UI/Elsewhere"));
        _host.RunFrames(2);
        Assert.Same(Normal, _image.Picture);
    }
}
