using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A viewport that scrolls its content object with the wheel while the pointer is over it, or by dragging, up and down,
/// sideways or both. The content rests at its anchored position with its top-left corner on the viewport's top-left
/// (anchored to the top edge for vertical scrolling, to the left edge for sideways scrolling); its size beyond the
/// viewport's decides how far it scrolls, and it never scrolls past either end. Clipping is the viewport's
/// <see cref="RectMask"/>.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _position;

    /// <summary>The object that scrolls.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>How far the content is scrolled: x from the left end, y from the top, in canvas units.</summary>
    public Vector2 Position => _position;

    /// <summary>How far the content is scrolled from the top.</summary>
    public float Offset => _position.Y;

    /// <summary>The furthest the content scrolls on each axis (zero on an axis that does not scroll).</summary>
    public Vector2 MaxPosition
    {
        get
        {
            if (Content?.Rect is not { } content || SceneObject.Rect == null || Engine is not { } engine)
            {
                return Vector2.Zero;
            }

            var viewport = RectLayout.SizeOf(SceneObject, engine.Backend.WindowSize);
            var room = Vector2.Max(Vector2.Zero, content.SizeIn(viewport) - viewport);
            return new Vector2(Horizontal ? room.X : 0f, Vertical ? room.Y : 0f);
        }
    }

    /// <summary>The largest offset from the top the content allows.</summary>
    public float MaxOffset => MaxPosition.Y;

    /// <summary>Scrolls to an offset from the top, within the allowed range.</summary>
    public void ScrollTo(float offset) => ScrollTo(_position with { Y = offset });

    /// <summary>Scrolls to a position (x from the left end, y from the top), each within its allowed range.</summary>
    public void ScrollTo(Vector2 position)
    {
        _position = Vector2.Clamp(position, Vector2.Zero, MaxPosition);
        if (Content?.Rect is { } rect)
        {
            var anchored = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(Horizontal ? -_position.X : anchored.X, Vertical ? _position.Y : anchored.Y);
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (Engine is { } engine && SceneObject.GetComponentInParent<Canvas>() is { } canvas)
        {
            // Window y points down and canvas y up: dragging upwards or leftwards moves the content further from its start.
            var delta = eventData.Delta / canvas.ScaleFor(engine.Backend.WindowSize);
            ScrollTo(_position - delta);
        }
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        var engine = Engine!;
        var wheel = engine.Input.WheelDelta;
        if (wheel != 0f && IsBelowThis(engine.Pointer.Hovered))
        {
            // A view that only scrolls sideways takes the wheel sideways, as a player without a sideways wheel needs.
            var step = wheel * WheelStep;
            ScrollTo(Vertical ? _position with { Y = _position.Y - step } : _position with { X = _position.X - step });
        }
        else
        {
            ScrollTo(_position);
        }
    }

    private bool IsBelowThis(SceneObject? target)
    {
        for (var current = target; current != null; current = current.Parent)
        {
            if (current == SceneObject)
            {
                return true;
            }
        }

        return false;
    }
}
