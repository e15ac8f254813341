using System.Numerics;

using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>A text widget: one or more lines laid out inside its rectangle, wrapped at word boundaries.</summary>
public sealed class TextLabel : Graphic
{
    private readonly List<string> _lines = [];
    private string? _laidOutText;
    private float _laidOutSize;
    private float _laidOutWidth;

    /// <summary>Makes a label that the pointer passes through.</summary>
    public TextLabel()
    {
        RaycastTarget = false;
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Whether long lines wrap at word boundaries.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Extra space between lines as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 0.2f;

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var tint = (Color * StateTint).WithAlphaScaled(node.Alpha);
        if (tint.a <= 0f || Text.Length == 0)
        {
            return;
        }

        var pixelSize = FontSize * node.Scale;
        if (pixelSize < 1f)
        {
            return;
        }

        var rect = node.ScreenRect;
        LayOut(renderer, pixelSize, rect.width);
        var lineHeight = pixelSize * (1f + LineSpacing);
        var blockHeight = (lineHeight * (_lines.Count - 1)) + pixelSize;
        var top = Alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.y,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.y + rect.height - blockHeight,
            _ => rect.y + ((rect.height - blockHeight) / 2f),
        };
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var width = renderer.MeasureText(line, pixelSize).X;
            var left = Alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.x,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rect.x + rect.width - width,
                _ => rect.x + ((rect.width - width) / 2f),
            };
            renderer.DrawText(line, new Vector2(MathF.Round(left), MathF.Round(top + (i * lineHeight))), pixelSize, tint);
        }
    }

    /// <summary>The lines of the last layout (for tests and measuring).</summary>
    public IReadOnlyList<string> Lines => _lines;

    private void LayOut(IRenderer renderer, float pixelSize, float width)
    {
        if (ReferenceEquals(_laidOutText, Text) && _laidOutSize == pixelSize && _laidOutWidth == width)
        {
            return;
        }

        _laidOutText = Text;
        _laidOutSize = pixelSize;
        _laidOutWidth = width;
        _lines.Clear();

        // A one-line text (a counter, a name) is laid out without splitting, so a changed number makes no garbage.
        if (!Text.Contains('\n', StringComparison.Ordinal))
        {
            LayOutParagraph(renderer, Text, pixelSize, width);
            return;
        }

        foreach (var paragraph in Text.Split('\n'))
        {
            LayOutParagraph(renderer, paragraph, pixelSize, width);
        }
    }

    private void LayOutParagraph(IRenderer renderer, string paragraph, float pixelSize, float width)
    {
        if (!WordWrap || renderer.MeasureText(paragraph, pixelSize).X <= width)
        {
            _lines.Add(paragraph);
            return;
        }

        var line = string.Empty;
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : $"{line} {word}";
            if (line.Length > 0 && renderer.MeasureText(candidate, pixelSize).X > width)
            {
                _lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        _lines.Add(line);
    }
}
