/*
 * Draws one frame in two passes: the world first, then the root canvases on top. Draw gathers
 * world drawables and the first active camera by walking the active roots that hold no Canvas,
 * sorts them and draws them through a WorldView. It then has each enabled root canvas walk its
 * nodes with a DrawVisitor, which sets the clip and draws the graphics. Both passes reuse fields
 * of this object, so one Draw must end before the next begins.
 */
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Rendering;

/// <summary>
/// Draws a scene: the world through the first active camera in one pass sorted by order (sprites, tile layers and
/// particle bursts together), then every root canvas over it. The lists are kept between frames, so a frame allocates nothing.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// List.Sort is not stable, so the index breaks ties: orders 5, 0, 0 at indices 0, 1, 2 draw as
    /// 1, 2, 0.
    /// </summary>
    private static readonly Comparison<(int Order, int Index, IWorldDrawable Item)> ByOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private readonly Engine _engine;
    private readonly List<(int Order, int Index, IWorldDrawable Item)> _world = [];
    private readonly ClipState _clip = new();

    public SceneRenderer(Engine engine)
    {
        _engine = engine;
    }

    public void Draw(IRenderer renderer)
    {
        renderer.BeginFrame(_engine.ClearColor);
        var windowSize = _engine.Backend.WindowSize;
        Camera? camera = null;
        _world.Clear();

        // Roots are read by index: enumerating the read-only list would box its enumerator every frame.
        var roots = _engine.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && root.GetComponent<Canvas>() == null)
            {
                CollectWorld(root, ref camera);
            }
        }

        // Without a camera the world pass is skipped, but the canvases below still draw.
        if (camera != null && _world.Count > 0)
        {
            _world.Sort(ByOrder);
            var view = new WorldView(camera, windowSize);
            for (var i = 0; i < _world.Count; i++)
            {
                _world[i].Item.DrawWorld(renderer, view);
            }
        }

        // Emptying the list here keeps it from holding on to components between frames.
        _world.Clear();
        _clip.Current = null;
        var visitor = new DrawVisitor(renderer, _clip);
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && root.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                canvas.Walk(windowSize, ref visitor);
            }
        }

        // The visitor sends only changes, so the last node's clip would otherwise still be set
        // when the frame ends.
        if (_clip.Current != null)
        {
            renderer.SetClip(null);
        }

        renderer.EndFrame();
    }

    private void CollectWorld(SceneObject target, ref Camera? camera)
    {
        foreach (var component in target.Components)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            if (component is IWorldDrawable drawable)
            {
                // The count before adding serves as the index, so a parent precedes its children
                // at equal order.
                _world.Add((drawable.SortingOrder, _world.Count, drawable));
            }
            else if (camera == null && component is Camera found)
            {
                camera = found;
            }
        }

        foreach (var child in target.Children)
        {
            // The child's own flag is enough, as the walk never enters an inactive parent.
            if (child.ActiveSelf)
            {
                CollectWorld(child, ref camera);
            }
        }
    }

    /// <summary>
    /// A class, so that changes made by the readonly visitor struct reach Draw.
    /// </summary>
    private sealed class ClipState
    {
        public Rect? Current { get; set; }
    }

    private readonly struct DrawVisitor(IRenderer renderer, ClipState clip) : IUiVisitor
    {
        public bool Visit(in UiNode node)
        {
            if (node.Alpha <= 0f)
            {
                return false;
            }

            // Nodes with clips A, A, none cause two SetClip calls, not three.
            if (node.Clip != clip.Current)
            {
                clip.Current = node.Clip;
                renderer.SetClip(node.Clip);
            }

            foreach (var component in node.Object.Components)
            {
                if (component is Graphic graphic && graphic.IsActiveAndEnabled)
                {
                    graphic.Draw(renderer, node);
                }
            }

            return true;
        }
    }
}
