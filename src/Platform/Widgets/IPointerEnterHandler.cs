namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "PointerEnter" on its object or on an object below it.</summary>
public interface IPointerEnterHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
