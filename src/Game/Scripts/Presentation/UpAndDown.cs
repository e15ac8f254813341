using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// Bobs its object between its height when made and <see cref="multip"/> above it, at one unit per second. On an
/// interface object a unit is <see cref="unitSize"/> canvas units of its anchored y; on a world object it is one world
/// unit, and the object is kept at depth 5.
/// </summary>
public sealed class UpAndDown : Component
{
    /// <summary>The current lift.</summary>
    public float xyz;

    /// <summary>The top of the swing.</summary>
    public float multip = 1f;

    /// <summary>Whether the lift grows.</summary>
    public bool up = true;

    /// <summary>The object's height when it was made.</summary>
    public float startY;

    /// <summary>Canvas units to one unit of lift, for an interface object.</summary>
    public float unitSize = 1f;

    /// <summary>Takes the object's height as the bottom of the swing.</summary>
    protected override void Awake() =>
        startY = SceneObject.Rect is { } rect ? rect.AnchoredPosition.Y : Transform.Position.Y;

    /// <summary>Moves the lift by the frame time and turns at the top and below the bottom.</summary>
    protected override void Update()
    {
        xyz += up ? Time.DeltaTime : -Time.DeltaTime;
        if (xyz >= multip || xyz < 0f)
        {
            up = xyz < 0f;
        }

        if (SceneObject.Rect is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = startY + (xyz * unitSize) };
        }
        else
        {
            Transform.Position = Transform.Position with { Y = startY + xyz, Z = 5f };
        }
    }
}
