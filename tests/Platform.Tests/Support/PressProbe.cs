using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Support;

/// <summary>Writes "Label:PointerDown" to a journal when the pointer is pressed on its object.</summary>
public sealed class PressProbe : Component, IPointerDownHandler
{
    /// <summary>Where the press is written.</summary>
    public Journal Journal = new();

    /// <summary>The prefix of the entry.</summary>
    public string Label = "Probe";

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Label}:PointerDown");
}
