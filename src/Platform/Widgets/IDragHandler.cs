namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "Drag" on its object or on an object below it.</summary>
public interface IDragHandler
{
    /// <summary>Handles the event.</summary>
    void OnDrag(PointerEventData eventData);
}
