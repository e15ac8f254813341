using System.Numerics;

namespace Ninefold.Platform.Scene;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle, in canvas units with y pointing up:
/// anchors (0..1 of the parent), a pivot (0..1 of itself), the pivot's offset from the anchors and the size beyond them.
/// </summary>
public sealed class RectTransform
{
    /// <summary>The lower-left anchor, as a share of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The upper-right anchor, as a share of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that <see cref="AnchoredPosition"/> places, as a share of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the point the anchors give.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>
    /// The lower-left corner's offset from the lower-left anchor. Setting it moves that corner and keeps the upper-right
    /// one where it is.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>
    /// The upper-right corner's offset from the upper-right anchor. Setting it moves that corner and keeps the lower-left
    /// one where it is.
    /// </summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>A copy of this rectangle transform.</summary>
    public RectTransform Copy() => (RectTransform)MemberwiseClone();

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Stretch(float inset = 0f) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        SizeDelta = new Vector2(-2f * inset, -2f * inset),
    };

    /// <summary>A rectangle of a fixed size with its pivot at an anchor point.</summary>
    public static RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = pivot ?? new Vector2(0.5f, 0.5f),
        AnchoredPosition = position,
        SizeDelta = size,
    };

    /// <summary>The size this rectangle has inside a parent of the given size.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (parentSize * (AnchorMax - AnchorMin)) + SizeDelta;

    /// <summary>
    /// This rectangle inside a parent of the given size, as its lower-left corner measured from the parent's lower-left
    /// corner (y up) and its size.
    /// </summary>
    public Rendering.Rect RectIn(Vector2 parentSize)
    {
        var size = SizeIn(parentSize);
        var min = PivotIn(Vector2.Zero, parentSize) - (size * Pivot);
        return new Rendering.Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot's position inside a parent rectangle given by its minimum corner and size.</summary>
    public Vector2 PivotIn(Vector2 parentMin, Vector2 parentSize)
    {
        var anchorMin = parentMin + (parentSize * AnchorMin);
        var anchorMax = parentMin + (parentSize * AnchorMax);
        return anchorMin + ((anchorMax - anchorMin) * Pivot) + AnchoredPosition;
    }
}
