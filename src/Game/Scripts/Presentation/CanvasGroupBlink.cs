using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>Makes its object's opacity fall to just under <see cref="min"/>, rise to just over <see cref="max"/>, and again.</summary>
public sealed class CanvasGroupBlink : Component
{
    /// <summary>True while the opacity rises.</summary>
    public bool _switch;

    /// <summary>The opacity the rise turns back at.</summary>
    public float max = 0.5f;

    /// <summary>The opacity the fall turns back at.</summary>
    public float min = 0.1f;

    /// <summary>Opacity per second.</summary>
    public float speed = 0.2f;

    private CanvasGroup? group;

    /// <summary>Finds the opacity group, adding one when the object has none.</summary>
    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>Turns at the bounds, then moves the opacity by the frame's share of the speed.</summary>
    protected override void Update()
    {
        if (group == null)
        {
            return;
        }

        var a = group.Alpha;
        if (a > max && _switch)
        {
            _switch = false;
        }
        else if (a < min && !_switch)
        {
            _switch = true;
        }

        group.Alpha = _switch ? a + (Time.DeltaTime * speed) : a - (Time.DeltaTime * speed);
    }
}
