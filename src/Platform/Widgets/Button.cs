using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A clickable control. A click is a press and a release of the primary button on the same button; it calls the
/// listeners of <see cref="OnClick"/> while the button is clickable. The graphic on the same object shows hover and press.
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
        if (SceneObject.GetComponent<Graphic>() is { } graphic)
        {
            graphic.StateTint = !Interactable ? DisabledTint : _pressed ? PressedTint : _hovered ? HoverTint : Color.White;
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
