using System.Collections;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The box shown while the client waits: a pulsing label and a description of what it waits for.</summary>
public sealed class LoadingBox : UIPanel
{
    /// <summary>Says what the client waits for.</summary>
    public TextLabel? loadingDescription;

    /// <summary>The pulsing label; its text comes from the template.</summary>
    public TextLabel? loadingTxt;

    /// <summary>The largest font size of the pulse.</summary>
    public const float PulseHigh = 45f;

    /// <summary>The smallest font size of the pulse.</summary>
    public const float PulseLow = 40f;

    /// <summary>The font size change per frame.</summary>
    public const float PulseStep = 0.03f;

    /// <summary>Shows a description at once.</summary>
    public void SetText(string txt)
    {
        if (loadingDescription != null)
        {
            loadingDescription.Text = txt;
        }
    }

    /// <summary>Starts the pulse.</summary>
    protected override void Start() => StartRoutine(Pulse());

    /// <summary>Swings the label's font size between 45 and 40, by at most 0.03 each frame.</summary>
    private IEnumerator Pulse()
    {
        // The first step waits for the end of the set-up frame, so every frame moves the size exactly once.
        yield return WaitForEndOfFrame.Instance;
        while (loadingTxt != null)
        {
            while (loadingTxt.FontSize != PulseHigh)
            {
                loadingTxt.FontSize = MoveTowards(loadingTxt.FontSize, PulseHigh, PulseStep);
                yield return WaitForEndOfFrame.Instance;
            }

            while (loadingTxt.FontSize != PulseLow)
            {
                loadingTxt.FontSize = MoveTowards(loadingTxt.FontSize, PulseLow, PulseStep);
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
