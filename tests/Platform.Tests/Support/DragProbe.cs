using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Support;

/// <summary>Writes every drag, drop and click event its object receives to a journal ("Card:BeginDrag").</summary>
public sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler
{
    /// <summary>Where the events are written.</summary>
    public Journal Journal = new();

    /// <summary>The prefix of every entry.</summary>
    public string Label = "Probe";

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData) => Journal.Add($"{Label}:BeginDrag");

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData) => Journal.Add($"{Label}:Drag");

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"{Label}:EndDrag");

    /// <inheritdoc />
    public void OnDrop(PointerEventData eventData) => Journal.Add($"{Label}:Drop");

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Label}:Click");
}
