namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "PointerUp" on its object or on an object below it.</summary>
public interface IPointerUpHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerUp(PointerEventData eventData);
}
