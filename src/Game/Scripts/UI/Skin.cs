using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Dresses its object's image in a look of the interface skin when the object is made: the look's nine-slice picture
/// replaces the flat face and outline, and a button on the object gets the look's pictures for its states. When the
/// look's picture is missing the image keeps the flat look its template gives it.
/// </summary>
public sealed class Skin : Component
{
    /// <summary>The look to wear.</summary>
    public SkinLook? Look;

    /// <summary>How many interface units one border pixel covers; below 1 for small widgets whose borders would crowd them.</summary>
    public float Scale = 1f;

    /// <summary>Whether the image keeps its outline over the picture, where the outline's colour tells something.</summary>
    public bool KeepOutline;

    /// <summary>Puts the look's pictures on the image and the button, or on the text field, which wears a slot while it has the keyboard.</summary>
    protected override void Awake()
    {
        if (Look == null || Load(ButtonState.Normal) is not { } picture)
        {
            return;
        }

        if (GetComponent<InputField>() is { } field)
        {
            field.Frame = picture;
            field.FocusedFrame = Engine?.Resources.Load<Picture>(SkinLook.Slot.Path);
            field.FrameSlices = Look.Slices;
        }

        if (GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.Picture = picture;
        image.Slices = Look.Slices;
        image.SliceScale = Scale;
        if (!KeepOutline)
        {
            image.OutlineColor = Color.Clear;
        }

        if (!Look.Tinted)
        {
            image.Color = Color.White with { a = image.Color.a };
        }

        if (Look.States && GetComponent<Button>() is { } button)
        {
            button.NormalPicture = picture;
            button.HoverPicture = Load(ButtonState.Hovered);
            button.PressedPicture = Load(ButtonState.Pressed);
            button.DisabledPicture = Load(ButtonState.Disabled);
        }
    }

    private Picture? Load(ButtonState state) => Engine?.Resources.Load<Picture>(Look!.PathOf(state));
}
