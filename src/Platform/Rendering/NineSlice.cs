namespace Ninefold.Platform.Rendering;

/// <summary>
/// The border insets of a nine-slice picture, in picture pixels. The four corners keep their size, the edges stretch
/// along their length and the centre stretches both ways. A destination narrower (or lower) than its two borders
/// shares its length between them in their proportion and leaves no centre, so the corners never overlap.
/// </summary>
public readonly record struct NineSlice(int Left, int Top, int Right, int Bottom)
{
    /// <summary>The same inset on all four sides.</summary>
    public static NineSlice Uniform(int inset) => new(inset, inset, inset, inset);

    /// <summary>
    /// The part of the destination that one patch covers: <paramref name="column"/> and <paramref name="row"/> count
    /// from 0 (left, top) to 2 (right, bottom); the borders are drawn <paramref name="borderScale"/> times their picture size.
    /// </summary>
    public Rect DestinationPatch(Rect destination, float borderScale, int column, int row)
    {
        var (left, right) = Fit(Left * borderScale, Right * borderScale, destination.width);
        var (top, bottom) = Fit(Top * borderScale, Bottom * borderScale, destination.height);
        var (x, width) = Span(destination.x, destination.width, left, right, column);
        var (y, height) = Span(destination.y, destination.height, top, bottom, row);
        return new Rect(x, y, width, height);
    }

    /// <summary>The part of a picture of a size that one patch shows, counted as in <see cref="DestinationPatch"/>.</summary>
    public Rect SourcePatch(int pictureWidth, int pictureHeight, int column, int row)
    {
        var (x, width) = Span(0f, pictureWidth, Left, Right, column);
        var (y, height) = Span(0f, pictureHeight, Top, Bottom, row);
        return new Rect(x, y, width, height);
    }

    private static (float First, float Last) Fit(float first, float last, float length)
    {
        length = MathF.Max(length, 0f);
        var both = first + last;
        if (both <= length || both <= 0f)
        {
            return (first, last);
        }

        var shared = length * (first / both);
        return (shared, length - shared);
    }

    private static (float Start, float Length) Span(float start, float length, float first, float last, int index) => index switch
    {
        0 => (start, first),
        1 => (start + first, MathF.Max(length - first - last, 0f)),
        _ => (start + MathF.Max(length - last, first), last),
    };
}
