using System.Numerics;

using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Widgets;

/// <summary>What a pointer handler learns about the event.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer position in window pixels (origin top left, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The button of the press or release.</summary>
    public int Button { get; internal set; }

    /// <summary>The object the pointer was pressed on (the handler that took the press).</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The topmost object under the pointer.</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; internal set; }
}
