using System.Numerics;
using System.Text;

using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>A one-line text entry: a click gives it the keyboard, typed characters are appended, Enter submits.</summary>
public sealed class InputField : Graphic, IPointerClickHandler
{
    /// <summary>Makes a field with a dark box.</summary>
    public InputField()
    {
        Color = new Color(0.1f, 0.11f, 0.15f, 0.95f);
    }

    /// <summary>The entered text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>The colour of the entered text.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The longest text accepted, in characters.</summary>
    public int MaxLength { get; set; } = 256;

    /// <summary>Called with the text when Enter is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Called with the text whenever it changes by typing.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Whether the field has the keyboard.</summary>
    public bool IsFocused => Engine?.Pointer.Focused == this;

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus() => Engine?.Pointer.Focus(this);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Focus();

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var rect = node.ScreenRect;
        renderer.DrawRectangle(rect, Color.WithAlphaScaled(node.Alpha));
        var outline = IsFocused ? new Color(0.95f, 0.75f, 0.3f) : new Color(0.45f, 0.48f, 0.55f);
        renderer.DrawRectangleLines(rect, Math.Max(1f, 2f * node.Scale), outline.WithAlphaScaled(node.Alpha));
        var pixelSize = FontSize * node.Scale;
        var padding = 16f * node.Scale;
        var shown = Text.Length > 0 ? Text : Placeholder;
        var color = Text.Length > 0 ? TextColor : TextColor.WithAlphaScaled(0.45f);
        var top = rect.y + ((rect.height - pixelSize) / 2f);
        var width = renderer.MeasureText(shown, pixelSize).X;
        var left = rect.x + padding;
        var room = rect.width - (2f * padding);
        if (width > room && Text.Length > 0)
        {
            left -= width - room;
        }

        renderer.DrawText(shown, new Vector2(left, top), pixelSize, color.WithAlphaScaled(node.Alpha));
        if (IsFocused && ((long)(Time.TimeSinceStart * 2) % 2 == 0))
        {
            var caretX = Text.Length > 0 ? left + width + 2f : left;
            renderer.DrawRectangle(new Rect(caretX, top, Math.Max(1f, 2f * node.Scale), pixelSize), TextColor.WithAlphaScaled(node.Alpha));
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Engine!.Input;
        var changed = false;
        var builder = (StringBuilder?)null;
        foreach (var codePoint in input.CharactersTyped)
        {
            if (codePoint < 32 || !Rune.IsValid(codePoint))
            {
                continue;
            }

            builder ??= new StringBuilder(Text);
            if (builder.Length + new Rune(codePoint).Utf16SequenceLength <= MaxLength)
            {
                builder.Append(new Rune(codePoint).ToString());
                changed = true;
            }
        }

        if (builder != null)
        {
            Text = builder.ToString();
        }

        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Backspace && Text.Length > 0)
            {
                var cut = Text.Length - 1;
                if (cut > 0 && char.IsLowSurrogate(Text[cut]) && char.IsHighSurrogate(Text[cut - 1]))
                {
                    cut--;
                }

                Text = Text[..cut];
                changed = true;
            }
            else if (key == Key.Enter)
            {
                Submitted?.Invoke(Text);
            }
        }

        if (changed)
        {
            ValueChanged?.Invoke(Text);
        }
    }
}
