using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Support;

/// <summary>Handles only the drag and end-of-drag events, as a draggable card does; writes them to a journal.</summary>
public sealed class DragOnlyProbe : Component, IDragHandler, IEndDragHandler
{
    /// <summary>Where the events are written.</summary>
    public Journal Journal = new();

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Journal.Add($"Drag at {eventData.Position.X:0}");

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"EndDrag at {eventData.Position.X:0}");
}
