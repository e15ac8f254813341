namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "PointerDown" on its object or on an object below it.</summary>
public interface IPointerDownHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerDown(PointerEventData eventData);
}
