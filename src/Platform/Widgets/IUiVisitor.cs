namespace Ninefold.Platform.Widgets;

/// <summary>Visits the interface objects of a canvas in drawing order.</summary>
public interface IUiVisitor
{
    /// <summary>Visits one active object; returns false to skip its children.</summary>
    bool Visit(in UiNode node);
}
