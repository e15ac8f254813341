namespace Ninefold.Platform.Widgets;

/// <summary>Limits drawing and pointer hits of everything below its object to the object's rectangle.</summary>
public sealed class RectMask : Scene.Component
{
}
