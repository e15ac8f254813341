using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> (left) and <see cref="MaxValue"/> (right) shown by a
/// square handle on a track. A press on the track jumps the handle under the pointer; a press on the handle keeps the
/// point it was taken by, so the value does not jump; dragging moves it, held within the track.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private float _grabOffset;
    private bool _grabbed;

    /// <summary>Makes a slider with a dark track, a light fill and a white handle.</summary>
    public Slider()
    {
        Color = new Color(0.16f, 0.18f, 0.24f);
    }

    /// <summary>The value at the left end.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value;
        }
    }

    /// <summary>The value at the right end.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Whether the pointer moves the slider.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The value, held between the ends; a change calls <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var clamped = Clamp(value);
            if (clamped == _value)
            {
                return;
            }

            _value = clamped;
            ValueChanged?.Invoke(_value);
        }
    }

    /// <summary>The value as a share of the way from the left end to the right end.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The colour of the track left of the handle.</summary>
    public Color FillColor { get; set; } = new(0.95f, 0.75f, 0.3f);

    /// <summary>The colour of the handle.</summary>
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Called with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value without calling <see cref="ValueChanged"/> (a screen showing a stored setting).</summary>
    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>The handle's window rectangle on a track's window rectangle: a square of the track's height.</summary>
    public Rect HandleRect(Rect track)
    {
        var size = Math.Min(track.height, track.width);
        return new Rect(track.x + ((track.width - size) * NormalizedValue), track.y + ((track.height - size) / 2f), size, size);
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        _grabbed = false;
        if (!Interactable || Engine is not { } engine || RectLayout.ScreenRectOf(engine, SceneObject) is not { } track)
        {
            return;
        }

        var handle = HandleRect(track);
        _grabOffset = handle.Contains(eventData.Position) ? eventData.Position.X - handle.Center.X : 0f;
        _grabbed = true;
        MoveTo(track, eventData.Position.X);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (_grabbed && Interactable && Engine is { } engine && RectLayout.ScreenRectOf(engine, SceneObject) is { } track)
        {
            MoveTo(track, eventData.Position.X);
        }
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var track = node.ScreenRect;
        var tint = StateTint.WithAlphaScaled(node.Alpha);
        var handle = HandleRect(track);
        var barHeight = track.height / 3f;
        var barTop = track.y + ((track.height - barHeight) / 2f);
        renderer.DrawRectangle(new Rect(track.x, barTop, track.width, barHeight), Color * tint);
        renderer.DrawRectangle(new Rect(track.x, barTop, handle.Center.X - track.x, barHeight), FillColor * tint);
        renderer.DrawRectangle(handle, HandleColor * tint);
    }

    private void MoveTo(Rect track, float pointerX)
    {
        var handleSize = Math.Min(track.height, track.width);
        var travel = track.width - handleSize;
        NormalizedValue = travel <= 0f ? 0f : (pointerX - _grabOffset - track.x - (handleSize / 2f)) / travel;
    }

    private float Clamp(float value)
    {
        var low = Math.Min(_minValue, _maxValue);
        var high = Math.Max(_minValue, _maxValue);
        var clamped = Math.Clamp(float.IsNaN(value) ? low : value, low, high);
        return WholeNumbers ? MathF.Round(clamped) : clamped;
    }
}
