using System.Globalization;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>A frame counter: shows frames per second from a frame time smoothed by a tenth of each frame's difference.</summary>
public sealed class ShowFPS : Component
{
    /// <summary>The label the count is written into; its own object's label when unset.</summary>
    public TextLabel? fpsText;

    /// <summary>The smoothed frame time in seconds; it starts at 0, so the first frames show far higher counts.</summary>
    public float deltaTime;

    /// <summary>The count shown: frames per second rounded up.</summary>
    /// <remarks>The smoothed time of a steady rate ends a rounding error away from it; a thousandth of a frame is no frame more.</remarks>
    public int FramesPerSecond => deltaTime > 0f ? (int)Math.Ceiling(Math.Round(1.0 / deltaTime, 3)) : 0;

    /// <summary>Finds the label when the layout left it unset.</summary>
    protected override void Awake() => fpsText ??= GetComponent<TextLabel>();

    /// <summary>Moves the smoothed frame time a tenth of the way to this frame's and shows the count.</summary>
    protected override void Update()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (fpsText != null)
        {
            fpsText.Text = FramesPerSecond.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
    }
}
