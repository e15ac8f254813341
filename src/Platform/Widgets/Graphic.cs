using Ninefold.Platform.Rendering;

namespace Ninefold.Platform.Widgets;

/// <summary>An interface component that draws into its object's rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Scene.Component
{
    /// <summary>The colour (tint) of the graphic.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A tint laid over <see cref="Color"/> by a control (hover and press feedback).</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Draws the graphic for its node.</summary>
    public abstract void Draw(IRenderer renderer, in UiNode node);
}
