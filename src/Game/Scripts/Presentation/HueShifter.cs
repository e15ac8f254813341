using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>Runs its object's graphic around the colour wheel and back, once each way every 1 / <see cref="Speed"/> seconds.</summary>
public sealed class HueShifter : Component
{
    /// <summary>How fast the hue moves, in turns per second.</summary>
    public float Speed = 1f;

    private Graphic? rend;

    /// <summary>The hue shown this frame.</summary>
    public float Hue { get; private set; }

    /// <summary>Goes back and forth between 0 and 1: rising for one unit of <paramref name="t"/>, falling for the next.</summary>
    public static float PingPong(double t)
    {
        var repeated = t - (2.0 * Math.Floor(t / 2.0));
        return (float)(1.0 - Math.Abs(repeated - 1.0));
    }

    /// <summary>Finds the graphic to colour (an image or a label).</summary>
    protected override void Awake() => rend = GetComponent<Graphic>();

    /// <summary>Colours the graphic by the hue of the time since the game started.</summary>
    protected override void Update()
    {
        Hue = PingPong(Time.TimeSinceStart * Speed);
        if (rend != null)
        {
            rend.Color = HSBColor.ToColor(new HSBColor(Hue, 1f, 1f, 1f));
        }
    }
}
