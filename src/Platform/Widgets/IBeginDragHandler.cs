namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "BeginDrag" on its object or on an object below it.</summary>
public interface IBeginDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
