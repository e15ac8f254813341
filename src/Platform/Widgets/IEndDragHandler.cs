namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "EndDrag" on its object or on an object below it.</summary>
public interface IEndDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnEndDrag(PointerEventData eventData);
}
