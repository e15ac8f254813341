namespace Ninefold.Platform.Widgets;

/// <summary>Reacts to the pointer event "Drop" on its object or on an object below it.</summary>
public interface IDropHandler
{
    /// <summary>Handles the event.</summary>
    void OnDrop(PointerEventData eventData);
}
