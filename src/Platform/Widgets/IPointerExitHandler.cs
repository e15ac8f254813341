namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "PointerExit" on its object or on an object below it.</summary>
public interface IPointerExitHandler
{
    /// <summary>Handles the event.</summary>
    void OnPointerExit(PointerEventData eventData);
}
