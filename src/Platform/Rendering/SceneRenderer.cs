using System.Numerics;

using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Rendering;

/// <summary>Draws a scene: the world through the first active camera, sorted by order, then every root canvas over it.</summary>
internal sealed class SceneRenderer
{
    private static readonly Comparison<(int Order, int Index, SpriteRenderer Sprite)> ByOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);

    private readonly Engine _engine;
    private readonly List<(int Order, int Index, SpriteRenderer Sprite)> _sprites = [];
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
        _sprites.Clear();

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

        if (camera != null && _sprites.Count > 0)
        {
            _sprites.Sort(ByOrder);
            var ppu = camera.PixelsPerUnit(windowSize);
            foreach (var (_, _, sprite) in _sprites)
            {
                var scale = sprite.Transform.LossyScale;
                var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * ppu;
                var centre = camera.WorldToScreen(sprite.Transform.Position, windowSize);
                var rect = new Rect(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y);
                renderer.DrawPicture(sprite.Picture, rect, -sprite.Transform.Rotation, sprite.Color, sprite.FlipX ^ (scale.X < 0), sprite.FlipY ^ (scale.Y < 0));
            }
        }

        _sprites.Clear();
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

            if (component is SpriteRenderer sprite)
            {
                _sprites.Add((sprite.SortingOrder, _sprites.Count, sprite));
            }
            else if (camera == null && component is Camera found)
            {
                camera = found;
            }
        }

        foreach (var child in target.Children)
        {
            if (child.ActiveSelf)
            {
                CollectWorld(child, ref camera);
            }
        }
    }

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
