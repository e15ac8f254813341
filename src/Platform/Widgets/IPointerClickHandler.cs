namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "PointerClick" on its object or on an object below it.</summary>
public interface IPointerClickHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerClick(PointerEventData eventData);
}
