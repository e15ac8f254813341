using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>Where an interface object lies on screen this frame: its rectangle in window pixels (y down) and opacity.</summary>
public readonly record struct UiNode(SceneObject Object, Rect ScreenRect, float Alpha, float Scale, bool Interactable, bool BlocksRaycasts);
