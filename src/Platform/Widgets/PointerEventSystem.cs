using System.Numerics;

using Ninefold.Platform.Input;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Sends pointer events to interface objects. The target is the topmost graphic under the pointer that can be hit;
/// each event goes to the nearest object at or above it that handles that event. A click is a press and a release
/// on the same click handler; a drag starts once a held pointer moves past <see cref="DragThreshold"/> and cancels the click.
/// </summary>
public sealed class PointerEventSystem
{
    private readonly Engine _engine;
    private readonly PointerEventData _data = new();
    private SceneObject? _hovered;
    private SceneObject? _pressHandler;
    private SceneObject? _clickHandler;
    private SceneObject? _dragHandler;
    private Vector2 _pressPosition;
    private bool _pressed;
    private bool _dragging;
    private bool _overInterface;

    internal PointerEventSystem(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Pixels a held pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The topmost interface object under the pointer after the last event, or none.</summary>
    public SceneObject? Hovered => _hovered;

    /// <summary>Whether the pointer is over an interface graphic that can be hit, interactable or not.</summary>
    public bool IsPointerOverInterface => _overInterface;

    /// <summary>Whether an interface drag is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The control that takes keyboard input, or none.</summary>
    public Component? Focused { get; private set; }

    /// <summary>Gives keyboard focus to a control, or takes it away with none.</summary>
    public void Focus(Component? control) => Focused = control;

    /// <summary>The topmost graphic under a window position that can be hit, or none.</summary>
    public SceneObject? Raycast(Vector2 windowPosition) => Cast(windowPosition).Hit;

    internal void Process(InputState input)
    {
        if (Focused is { IsDestroyed: true } or { IsActiveAndEnabled: false })
        {
            Focused = null;
        }

        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != 0)
            {
                continue;
            }

            _data.Delta = e.Position - _data.Position;
            _data.Position = e.Position;
            _data.Button = e.Button;
            var cast = Cast(e.Position);
            var hit = cast.Hit;
            _overInterface = cast.OverGraphic;
            _data.Hit = hit;
            UpdateHover(hit);
            switch (e.Kind)
            {
                case PointerEventKind.Move:
                    Move(e.Position);
                    break;
                case PointerEventKind.Press:
                    Press(hit, e.Position);
                    break;
                case PointerEventKind.Release:
                    Release(hit);
                    break;
            }
        }
    }

    private void UpdateHover(SceneObject? hit)
    {
        if (hit == _hovered)
        {
            return;
        }

        var old = _hovered;
        _hovered = hit;
        if (Find<IPointerExitHandler>(old) is { } exit)
        {
            exit.OnPointerExit(_data);
        }

        if (Find<IPointerEnterHandler>(hit) is { } enter)
        {
            enter.OnPointerEnter(_data);
        }
    }

    private void Press(SceneObject? hit, Vector2 position)
    {
        _pressed = true;
        _dragging = false;
        _pressPosition = position;
        _pressHandler = FindObject<IPointerDownHandler>(hit);
        _clickHandler = FindObject<IPointerClickHandler>(hit);
        _dragHandler = FindObject<IDragHandler>(hit) ?? FindObject<IBeginDragHandler>(hit);
        _data.PressTarget = _pressHandler ?? _clickHandler ?? _dragHandler;
        _data.Dragging = false;
        if (Focused != null && (hit == null || !IsAtOrBelow(hit, Focused.SceneObject)))
        {
            Focused = null;
        }

        if (_pressHandler != null)
        {
            Find<IPointerDownHandler>(_pressHandler)?.OnPointerDown(_data);
        }
    }

    private void Move(Vector2 position)
    {
        if (!_pressed || _dragHandler == null)
        {
            return;
        }

        if (!_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            _data.Dragging = true;
            _clickHandler = null;
            if (_dragHandler.GetComponent<IBeginDragHandler>() is { } begin && Usable(begin))
            {
                begin.OnBeginDrag(_data);
            }
        }

        if (_dragging && _dragHandler.GetComponent<IDragHandler>() is { } drag && Usable(drag))
        {
            drag.OnDrag(_data);
        }
    }

    private void Release(SceneObject? hit)
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        if (_pressHandler != null)
        {
            Find<IPointerUpHandler>(_pressHandler)?.OnPointerUp(_data);
        }

        if (_dragging)
        {
            _dragging = false;
            if (_dragHandler?.GetComponent<IEndDragHandler>() is { } end && Usable(end))
            {
                end.OnEndDrag(_data);
            }

            Find<IDropHandler>(hit)?.OnDrop(_data);
            _data.Dragging = false;
        }
        else if (_clickHandler != null && FindObject<IPointerClickHandler>(hit) == _clickHandler)
        {
            Find<IPointerClickHandler>(_clickHandler)?.OnPointerClick(_data);
        }

        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _data.PressTarget = null;
    }

    private RaycastVisitor Cast(Vector2 windowPosition)
    {
        var visitor = new RaycastVisitor(windowPosition);
        foreach (var root in _engine.Scene.Roots)
        {
            if (root.ActiveSelf && root.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                canvas.Walk(_engine.Backend.WindowSize, ref visitor);
            }
        }

        return visitor;
    }

    private static bool IsAtOrBelow(SceneObject target, SceneObject ancestor)
    {
        for (var current = target; current != null; current = current.Parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Usable(object handler) => handler is not Component component || component.IsActiveAndEnabled;

    private static T? Find<T>(SceneObject? start)
        where T : class
    {
        for (var current = start; current != null; current = current.Parent)
        {
            if (current.IsDestroyed)
            {
                return null;
            }

            foreach (var component in current.Components)
            {
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindObject<T>(SceneObject? start)
        where T : class
    {
        for (var current = start; current != null; current = current.Parent)
        {
            foreach (var component in current.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return current;
                }
            }
        }

        return null;
    }

    private struct RaycastVisitor(Vector2 position) : IUiVisitor
    {
        public SceneObject? Hit { get; private set; }

        // A graphic in a group that is not interactable takes no events but still keeps the pointer off the world.
        public bool OverGraphic { get; private set; }

        public bool Visit(in UiNode node)
        {
            if (!node.BlocksRaycasts)
            {
                return false;
            }

            if (node.Hits(position))
            {
                foreach (var component in node.Object.Components)
                {
                    if (component is Graphic { RaycastTarget: true } graphic && graphic.IsActiveAndEnabled)
                    {
                        Hit = node.Interactable ? node.Object : null;
                        OverGraphic = true;
                        break;
                    }
                }
            }

            return true;
        }
    }
}
