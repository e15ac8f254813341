using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>
/// Where an interface object lies on screen this frame: its rectangle in window pixels (y down), its opacity, and the
/// area the masks above it leave visible.
/// </summary>
public readonly record struct UiNode(SceneObject Object, Rect ScreenRect, float Alpha, float Scale, bool Interactable, bool BlocksRaycasts, Rect? Clip = null)
{
    /// <summary>Whether a window point is inside the rectangle and inside every mask above it.</summary>
    public bool Hits(System.Numerics.Vector2 point) => ScreenRect.Contains(point) && (Clip is not { } clip || clip.Contains(point));
}
