using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;

using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// A one-line text entry. A click gives it the keyboard; typed and pasted characters go in at a blinking caret that
/// Left, Right, Home and End move; Backspace and Delete remove the text element before or after it; Enter submits and
/// Tab passes the keyboard to the next field of the canvas. The caret and every edit keep to text elements (what a
/// reader sees as one character), so a surrogate pair or a letter with its combining marks is never split, and
/// <see cref="MaxLength"/> counts text elements too.
/// </summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    private string _text = string.Empty;
    private int _caret;
    private double _caretShownSince;
    private long _focusedByTabInFrame = -1;
    private float _scroll;

    /// <summary>Makes a field with a dark box.</summary>
    public InputField()
    {
        Color = new Color(0.1f, 0.11f, 0.15f, 0.95f);
    }

    /// <summary>The entered text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            _caret = _text.Length;
        }
    }

    /// <summary>Where the caret is, as a UTF-16 index into <see cref="Text"/>; set, it moves to the next text element boundary.</summary>
    public int CaretIndex
    {
        get => _caret;
        set => _caret = SnapForward(_text, Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>The number of text elements (characters as a reader counts them) in the text.</summary>
    public int TextLength => CountElements(_text);

    /// <summary>The hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>The colour of the entered text.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>A nine-slice picture drawn as the field's box; none draws a filled box with an outline.</summary>
    public Resources.Picture? Frame { get; set; }

    /// <summary>The box's picture while the field has the keyboard; none keeps <see cref="Frame"/>.</summary>
    public Resources.Picture? FocusedFrame { get; set; }

    /// <summary>The border insets of <see cref="Frame"/> and <see cref="FocusedFrame"/>, in picture pixels.</summary>
    public NineSlice FrameSlices { get; set; }

    /// <summary>The longest text accepted from the keyboard or the clipboard, in text elements; 0 or less for no limit.</summary>
    public int MaxLength { get; set; } = 256;

    /// <summary>Seconds the caret is shown, and then hidden, while it blinks.</summary>
    public float CaretBlinkSeconds { get; set; } = 0.5f;

    /// <summary>Called with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Called with the text whenever it changes by typing, deleting or pasting.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused => Engine?.Pointer.Focused == this;

    /// <summary>Whether the blinking caret is drawn this frame.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }

            var period = Math.Max(CaretBlinkSeconds, 0.01f);
            var shown = Time.TimeSinceStart - _caretShownSince;
            return shown < 0 || (long)(shown / period) % 2 == 0;
        }
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus()
    {
        if (Engine is { } engine)
        {
            engine.Pointer.Focus(this);
            ShowCaret();
        }
    }

    /// <summary>Takes the keyboard by a key press of this frame (Tab), which this field then leaves to whoever handled it.</summary>
    public void FocusByKey()
    {
        _focusedByTabInFrame = Time.FrameCount;
        Focus();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Focus();

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var rect = node.ScreenRect;
        if (Frame is { } frame)
        {
            renderer.DrawNineSlice(IsFocused ? FocusedFrame ?? frame : frame, rect, FrameSlices, node.Scale, Color.White.WithAlphaScaled(node.Alpha));
        }
        else
        {
            renderer.DrawRectangle(rect, Color.WithAlphaScaled(node.Alpha));
            var outline = IsFocused ? new Color(0.95f, 0.75f, 0.3f) : new Color(0.45f, 0.48f, 0.55f);
            renderer.DrawRectangleLines(rect, Math.Max(1f, 2f * node.Scale), outline.WithAlphaScaled(node.Alpha));
        }

        var pixelSize = FontSize * node.Scale;
        var padding = 16f * node.Scale;
        var top = rect.y + ((rect.height - pixelSize) / 2f);
        var left = rect.x + padding;
        var room = Math.Max(0f, rect.width - (2f * padding));
        var caretOffset = 0f;
        if (_text.Length == 0)
        {
            _scroll = 0f;
            renderer.DrawText(Placeholder, new Vector2(left, top), pixelSize, TextColor.WithAlphaScaled(0.45f * node.Alpha));
        }
        else
        {
            caretOffset = renderer.MeasureText(_text[.._caret], pixelSize).X;
            var width = renderer.MeasureText(_text, pixelSize).X;

            // The text slides sideways only as far as it takes to keep the caret inside the box.
            _scroll = Math.Clamp(_scroll, caretOffset - room, caretOffset);
            _scroll = Math.Clamp(_scroll, 0f, Math.Max(0f, width - room));
            var inner = new Rect(left, rect.y, room, rect.height);
            var clip = node.Clip is { } outer ? Intersect(outer, inner) : inner;
            renderer.SetClip(clip);
            renderer.DrawText(_text, new Vector2(left - _scroll, top), pixelSize, TextColor.WithAlphaScaled(node.Alpha));
            renderer.SetClip(node.Clip);
        }

        if (CaretVisible)
        {
            var caretX = left - _scroll + caretOffset;
            renderer.DrawRectangle(new Rect(caretX, top, Math.Max(1f, 2f * node.Scale), pixelSize), TextColor.WithAlphaScaled(node.Alpha));
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        // The Tab that brought the keyboard here belongs to the field it came from.
        if (!IsFocused || _focusedByTabInFrame == Time.FrameCount)
        {
            return;
        }

        var engine = Engine!;
        var input = engine.Input;
        var changed = false;
        foreach (var codePoint in input.CharactersTyped)
        {
            if (Rune.IsValid(codePoint) && !Rune.IsControl(new Rune(codePoint)))
            {
                changed |= Insert(new Rune(codePoint).ToString());
            }
        }

        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Backspace when _caret > 0:
                    var start = PreviousBoundary(_text, _caret);
                    _text = _text.Remove(start, _caret - start);
                    _caret = start;
                    changed = true;
                    break;
                case Key.Delete when _caret < _text.Length:
                    var end = NextBoundary(_text, _caret);
                    _text = _text.Remove(_caret, end - _caret);
                    changed = true;
                    break;
                case Key.Left:
                    _caret = PreviousBoundary(_text, _caret);
                    break;
                case Key.Right:
                    _caret = NextBoundary(_text, _caret);
                    break;
                case Key.Home:
                    _caret = 0;
                    break;
                case Key.End:
                    _caret = _text.Length;
                    break;
                case Key.Paste:
                    changed |= Insert(WithoutControls(engine.Backend.Clipboard.GetText()));
                    break;
                case Key.Enter:
                    Submitted?.Invoke(_text);
                    break;
                case Key.Tab:
                    FocusNextField();
                    break;
                default:
                    continue;
            }

            ShowCaret();
            if (!IsFocused)
            {
                break;
            }
        }

        if (changed)
        {
            ShowCaret();
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>Inserts text elements at the caret, one by one, while the text stays within the limit.</summary>
    private bool Insert(string piece)
    {
        var inserted = false;
        var elements = StringInfo.GetTextElementEnumerator(piece);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            var candidate = _text.Insert(_caret, element);

            // A combining mark joins the letter before it, so it may fit when a letter would not.
            if (MaxLength > 0 && CountElements(candidate) > MaxLength)
            {
                break;
            }

            _text = candidate;
            _caret = SnapForward(_text, _caret + element.Length);
            inserted = true;
        }

        return inserted;
    }

    private void ShowCaret() => _caretShownSince = Time.TimeSinceStart;

    private void FocusNextField()
    {
        var root = SceneObject;
        while (root.Parent != null && root.GetComponent<Canvas>() == null)
        {
            root = root.Parent;
        }

        var fields = new List<InputField>();
        Collect(root, fields);
        var index = fields.IndexOf(this);
        if (fields.Count < 2 || index < 0)
        {
            return;
        }

        fields[(index + 1) % fields.Count].FocusByKey();

        static void Collect(Scene.SceneObject target, List<InputField> found)
        {
            if (!target.ActiveSelf)
            {
                return;
            }

            foreach (var component in target.Components)
            {
                if (component is InputField field && field.IsActiveAndEnabled)
                {
                    found.Add(field);
                }
            }

            foreach (var child in target.Children)
            {
                Collect(child, found);
            }
        }
    }

    private static string WithoutControls(string text)
    {
        var builder = new StringBuilder(text.Length);
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate on the clipboard is not a character and is left out with the controls.
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) == OperationStatus.Done && !Rune.IsControl(rune))
            {
                builder.Append(rest[..used]);
            }

            rest = rest[used..];
        }

        return builder.ToString();
    }

    private static int CountElements(string text) => text.Length == 0 ? 0 : new StringInfo(text).LengthInTextElements;

    private static int PreviousBoundary(string text, int index)
    {
        var previous = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start >= index)
            {
                break;
            }

            previous = start;
        }

        return previous;
    }

    private static int NextBoundary(string text, int index)
    {
        foreach (var start in StringInfo.ParseCombiningCharacters(text))
        {
            if (start > index)
            {
                return start;
            }
        }

        return text.Length;
    }

    private static int SnapForward(string text, int index)
    {
        if (index <= 0 || index >= text.Length)
        {
            return Math.Clamp(index, 0, text.Length);
        }

        return Array.IndexOf(StringInfo.ParseCombiningCharacters(text), index) >= 0 ? index : NextBoundary(text, index);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
