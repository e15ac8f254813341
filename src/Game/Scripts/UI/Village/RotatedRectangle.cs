using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// A plain rectangle that turns with its object's rotation (a plain image does not), the stroke the village draws its
/// toggle symbol and its plot markers with.
/// </summary>
public sealed class RotatedRectangle : Graphic
{
    /// <summary>Makes a rectangle that the pointer passes through.</summary>
    public RotatedRectangle()
    {
        RaycastTarget = false;
    }

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var tint = (Color * StateTint).WithAlphaScaled(node.Alpha);
        if (tint.a > 0f)
        {
            // Canvas rotation is counter-clockwise with y up; the window's y points down.
            renderer.DrawPicture(null, node.ScreenRect, -SceneObject.Transform.Rotation, tint);
        }
    }
}
