using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The numbers that rise over a hero whose health changed: a copy of the floating text under the screen, standing at
/// the hero's world point and pinned to where that point is drawn, reading "-n" for a loss and "+n" otherwise.
/// </summary>
public sealed class FloatingTexts
{
    /// <summary>The floating text's template.</summary>
    public const string TemplatePath = "Prefabs/UI/Misc/Floating Text";

    private readonly Engine _engine;
    private readonly SceneObject _screen;

    /// <summary>Floating texts made under <paramref name="screen"/>.</summary>
    public FloatingTexts(Engine engine, SceneObject screen)
    {
        _engine = engine;
        _screen = screen;
    }

    /// <summary>Shows <paramref name="value"/> over <paramref name="fieldHero"/>; logs an error when the template is missing.</summary>
    public void Show(FieldHero fieldHero, int value)
    {
        if (_engine.Resources.Load<SceneObject>(TemplatePath) is not { } template)
        {
            Log.Error($"The floating text {TemplatePath} is missing.");
            return;
        }

        var floating = _engine.Instantiate(template, _screen);
        floating.Transform.Position = fieldHero.Transform.Position;
        floating.Transform.Rotation = 0f;
        PinOverWorldPoint(floating, fieldHero.Transform.Position);
        if (floating.GetComponent<FloatText>() is { } text)
        {
            text.text = value < 0
                ? value.ToString(CultureInfo.InvariantCulture)
                : "+" + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    // A label is drawn by its canvas rectangle, so the text is also pinned to the hero's point on the screen.
    private void PinOverWorldPoint(SceneObject floating, Vector3 world)
    {
        if (floating.Rect is not { } rect || _screen.GetComponentInParent<Canvas>() is not { } canvas
            || _engine.Scene.FindAll<Camera>().FirstOrDefault() is not { } camera)
        {
            return;
        }

        var window = _engine.Backend.WindowSize;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = canvas.WindowToCanvas(camera.WorldToScreen(world, window), window);
    }
}
