using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A clickable control. A click is a press and a release of the primary button on the same button; it calls the
/// listeners of <see cref="OnClick"/> while the button is clickable. The graphic on the same object shows hover and press:
/// an image shows the picture of the state when the button has one, and otherwise the state's tint.
/// </summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hovered;
    private bool _pressed;

    /// <summary>The click listeners.</summary>
    public ClickEvent OnClick { get; private set; } = new();

    /// <summary>Whether the button reacts to clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The tint of the graphic while the pointer is over the button.</summary>
    public Color HoverTint { get; set; } = new(0.9f, 0.9f, 0.9f);

    /// <summary>The tint of the graphic while the button is held.</summary>
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>The tint of the graphic while the button is not clickable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The picture the image shows while the button rests; none keeps the image's own and tints it.</summary>
    public Picture? NormalPicture { get; set; }

    /// <summary>The picture while the pointer is over the button; none tints the normal one.</summary>
    public Picture? HoverPicture { get; set; }

    /// <summary>The picture while the button is held; none tints the normal one.</summary>
    public Picture? PressedPicture { get; set; }

    /// <summary>The picture while the button is not clickable; none tints the normal one.</summary>
    public Picture? DisabledPicture { get; set; }

    /// <summary>The look the button shows now.</summary>
    public ButtonState State => !Interactable ? ButtonState.Disabled : _pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hovered : ButtonState.Normal;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => _pressed = true;

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (SceneObject.GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }

        var state = State;
        var (picture, tint) = state switch
        {
            ButtonState.Disabled => (DisabledPicture, DisabledTint),
            ButtonState.Pressed => (PressedPicture, PressedTint),
            ButtonState.Hovered => (HoverPicture, HoverTint),
            _ => (NormalPicture, Color.White),
        };
        if (NormalPicture != null && graphic is Image image)
        {
            image.Picture = picture ?? NormalPicture;
            graphic.StateTint = picture != null ? Color.White : tint;
        }
        else
        {
            graphic.StateTint = tint;
        }
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original, TemplateCopy copy)
    {
        OnClick = ((Button)original).OnClick.Copy();
        _hovered = false;
        _pressed = false;
    }
}
