using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// Keeps its object inside the screen's safe area: when it starts, and in every frame in which the safe area differs
/// from <see cref="lastSafeArea"/>, it anchors its rectangle to that area of the "UIRoot" canvas. It belongs on a
/// direct child of that canvas, such as the layers every screen opens under.
/// </summary>
public sealed class SafeAreaHelper : Component
{
    /// <summary>The safe area last applied, in window pixels (y down); all zero before the first.</summary>
    public Rect lastSafeArea;

    private Canvas? canvas;

    /// <summary>Finds the canvas of "UIRoot" among its object's ancestors.</summary>
    protected override void Awake()
    {
        for (var node = SceneObject.Parent; node != null && canvas == null; node = node.Parent)
        {
            if (node.Name == "UIRoot")
            {
                canvas = node.GetComponent<Canvas>();
            }
        }
    }

    /// <summary>Applies the safe area it starts with.</summary>
    protected override void Start() => Apply(force: true);

    /// <summary>Applies the safe area again when it has changed.</summary>
    protected override void Update() => Apply(force: false);

    private void Apply(bool force)
    {
        if (Engine is not { } engine || canvas == null)
        {
            return;
        }

        var area = engine.Backend.SafeArea;
        if (!force && area == lastSafeArea)
        {
            return;
        }

        lastSafeArea = area;
        SceneObject.Rect ??= RectTransform.Stretch();
        var (min, max) = SafeAreaFitter.AnchorsFor(area, engine.Backend.WindowSize);
        SceneObject.Rect.AnchorMin = min;
        SceneObject.Rect.AnchorMax = max;
    }
}
