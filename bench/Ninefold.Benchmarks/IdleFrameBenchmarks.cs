using System.Numerics;

using BenchmarkDotNet.Attributes;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Benchmarks;

/// <summary>
/// One frame of a scene where nothing happens: no input, no routines, no posted work, nothing created or destroyed.
/// Such a frame is expected to allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class IdleFrameBenchmarks
{
    /// <summary>The number of objects, each with one counting component, under the world root.</summary>
    public const int ComponentCount = 1_000;

    private const int WarmUpFrames = 10;

    private HeadlessHost _world = null!;
    private HeadlessHost _interface = null!;
    private bool _wroteToStandardError;

    /// <summary>Builds both scenes and runs their first frames, so every start step has run and text is laid out.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _wroteToStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        _world = new HeadlessHost();
        BuildWorld(_world);
        _world.RunFrames(WarmUpFrames);
        _interface = new HeadlessHost();
        BuildWorld(_interface);
        BuildCanvas(_interface);
        _interface.RunFrames(WarmUpFrames);
        foreach (var host in (ReadOnlySpan<HeadlessHost>)[_world, _interface])
        {
            var first = host.Scene.Find("World/Unit0")?.GetComponent<CountingComponent>();
            if (host.Engine.LiveComponentCount < ComponentCount || first is not { Frames: > 0 })
            {
                throw new InvalidOperationException("The warm-up frames did not start and run every component.");
            }
        }
    }

    /// <summary>Frees both engines and restores the log.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _interface.Dispose();
        Log.WriteToStandardError = _wroteToStandardError;
    }

    /// <summary>An idle frame of a root with 1,000 children, each with one component.</summary>
    [Benchmark(Baseline = true)]
    public void WorldFrame() => _world.Engine.RunFrame();

    /// <summary>The same scene plus a canvas with pictures, labels and buttons.</summary>
    [Benchmark]
    public void WorldAndCanvasFrame() => _interface.Engine.RunFrame();

    private static void BuildWorld(HeadlessHost host)
    {
        var root = host.Scene.Add(new SceneObject("World"));
        for (var i = 0; i < ComponentCount; i++)
        {
            var child = new SceneObject($"Unit{i}");
            root.AddChild(child);
            child.AddComponent<CountingComponent>();
        }
    }

    private static void BuildCanvas(HeadlessHost host)
    {
        var root = new SceneObject("Canvas") { Rect = RectTransform.Stretch() };
        root.AddComponent<Canvas>();
        host.Scene.Add(root);
        var background = root.AddChild(new SceneObject("Background") { Rect = RectTransform.Stretch() });
        background.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f);
        var title = root.AddChild(new SceneObject("Title") { Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(900f, 100f)) });
        title.AddComponent<TextLabel>().Text = "Choose your formation before the battle begins";
        for (var i = 0; i < 4; i++)
        {
            var card = root.AddChild(new SceneObject($"Card{i}") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(-450f + (i * 300f), 0f), new Vector2(260f, 360f)) });
            var image = card.AddComponent<Image>();
            image.OutlineColor = Color.White;
            var name = card.AddChild(new SceneObject("Name") { Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(240f, 50f)) });
            name.AddComponent<TextLabel>().Text = $"Hero {i + 1}";
        }

        var button = root.AddChild(new SceneObject("Start") { Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(320f, 90f)) });
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(static () => { });
        var caption = button.AddChild(new SceneObject("Caption") { Rect = RectTransform.Stretch() });
        caption.AddComponent<TextLabel>().Text = "Start";
    }
}
