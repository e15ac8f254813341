using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A viewport that scrolls its content object up and down with the wheel while the pointer is over it, or by dragging.
/// The content is anchored to the viewport's top edge; its height decides how far it scrolls.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _offset;

    /// <summary>The object that scrolls.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>How far the content is scrolled from the top.</summary>
    public float Offset => _offset;

    /// <summary>The largest offset the content allows.</summary>
    public float MaxOffset
    {
        get
        {
            if (Content?.Rect is not { } content || SceneObject.Rect is not { } viewport)
            {
                return 0f;
            }

            var viewportHeight = ViewportHeight(viewport);
            return Math.Max(0f, content.SizeDelta.Y - viewportHeight);
        }
    }

    /// <summary>Scrolls to an offset from the top, within the allowed range.</summary>
    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content?.Rect is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = _offset };
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (Engine is { } engine && Canvas is { } canvas)
        {
            // Window y points down and canvas y up: dragging upwards moves the content up, further from the top.
            ScrollTo(_offset - (eventData.Delta.Y / canvas.ScaleFor(engine.Backend.WindowSize)));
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
            ScrollTo(_offset - (wheel * WheelStep));
        }
        else
        {
            ScrollTo(_offset);
        }
    }

    private Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    private float ViewportHeight(RectTransform viewport)
    {
        var parentHeight = 0f;
        if (SceneObject.Parent is { } parent && Engine is { } engine && Canvas is { } canvas)
        {
            parentHeight = ParentHeight(parent, canvas.SizeFor(engine.Backend.WindowSize).Y);
        }

        return viewport.SizeIn(new Vector2(0f, parentHeight)).Y;

        static float ParentHeight(SceneObject target, float canvasHeight)
        {
            if (target.Rect is not { } rect || target.GetComponent<Canvas>() != null)
            {
                return canvasHeight;
            }

            var above = target.Parent == null ? canvasHeight : ParentHeight(target.Parent, canvasHeight);
            return rect.SizeIn(new Vector2(0f, above)).Y;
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
