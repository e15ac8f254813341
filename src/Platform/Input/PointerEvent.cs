using System.Numerics;

namespace Ninefold.Platform.Input;

/// <summary>One pointer event, with the position in window pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int Button = 0);
