using System.Numerics;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Lets the player drag the village's strip of plots sideways, with two background layers following at a quarter and
/// an eighth of the drag, and keeps the strip's left edge between 0 and the screen's width less its own. Positions
/// are the anchored x of the interface rectangles, in canvas units, so the drag and the clamp speak of one strip; the
/// layers stop following while the strip rests against an edge, as the previous frame's clamp found it.
/// </summary>
public sealed class BuilderCamera : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The name of the scene object whose area is the screen's.</summary>
    public const string RootName = "UIRoot";

    /// <summary>The nearer background layer.</summary>
    public SceneObject? layerOneParalax;

    /// <summary>The farther background layer.</summary>
    public SceneObject? layerTwoParalax;

    private Vector2 startPos;
    private Vector2 start2Pos;
    private Vector2 start3Pos;
    private Vector2 hitPos;
    private SceneObject? canvasRect;
    private RectTransform? builderRect;
    private bool paralaxMove = true;

    /// <summary>Whether the background layers follow the drag (false while the strip rests against an edge).</summary>
    public bool ParalaxMove => paralaxMove;

    /// <summary>Stores where the strip, the layers and the pointer were when the drag began.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        startPos = builderRect?.AnchoredPosition ?? Vector2.Zero;
        start2Pos = layerOneParalax?.Rect?.AnchoredPosition ?? Vector2.Zero;
        start3Pos = layerTwoParalax?.Rect?.AnchoredPosition ?? Vector2.Zero;
        hitPos = PointerOnCanvas(eventData);
    }

    /// <summary>Moves the strip with the pointer and the layers by a quarter and an eighth of it; only x counts.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        var delta = PointerOnCanvas(eventData) - hitPos;
        if (paralaxMove)
        {
            MoveTo(layerOneParalax?.Rect, start2Pos.X + (delta.X / 4f));
            MoveTo(layerTwoParalax?.Rect, start3Pos.X + (delta.X / 8f));
        }

        MoveTo(builderRect, startPos.X + delta.X);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Finds the screen's area and the strip's own.</summary>
    protected override void Awake()
    {
        builderRect = SceneObject.Rect;
        canvasRect = FindRoot();
    }

    /// <summary>The edge clamp: the left edge stays at or below 0 and at or above the screen's width less the strip's.</summary>
    protected override void Update()
    {
        if (builderRect == null)
        {
            return;
        }

        paralaxMove = true;
        var x = builderRect.AnchoredPosition.X;
        if (x >= 0f)
        {
            paralaxMove = false;
            MoveTo(builderRect, 0f);
            x = 0f;
        }

        var lower = ScreenWidth() - builderRect.SizeDelta.X;
        if (x <= lower)
        {
            paralaxMove = false;
            MoveTo(builderRect, lower);
        }
    }

    private static void MoveTo(RectTransform? rect, float x)
    {
        if (rect != null)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = x };
        }
    }

    private SceneObject? FindRoot()
    {
        for (var current = SceneObject; current != null; current = current.Parent)
        {
            if (current.Name == RootName)
            {
                return current;
            }
        }

        return null;
    }

    private float ScreenWidth()
    {
        var engine = Engine!;
        var window = engine.Backend.WindowSize;
        return (canvasRect ?? FindRoot())?.GetComponent<Canvas>() is { } canvas ? canvas.SizeFor(window).X : window.X;
    }

    private Vector2 PointerOnCanvas(PointerEventData eventData)
    {
        var window = Engine!.Backend.WindowSize;
        return (canvasRect ?? FindRoot())?.GetComponent<Canvas>() is { } canvas ? canvas.WindowToCanvas(eventData.Position, window) : eventData.Position;
    }
}
