using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Rendering;

/// <summary>
/// A headless engine whose frames are recorded, with a camera at the world's origin that shows 100 pixels a unit in a
/// 1000 × 600 window, so world (x, y) is window (500 + 100 x, 300 − 100 y).
/// </summary>
public sealed class RecordingScene : IDisposable
{
    public RecordingScene(float frameStep = 1f / 60f)
    {
        Renderer = new RecordingRenderer();
        var backend = new HeadlessBackend(new Vector2(1000f, 600f), frameStep, Renderer);
        Host = new HeadlessHost(new Engine(backend, new ResourceStore(null)) { ExceptionMode = ComponentExceptionMode.Throw });
        Host.Scene.Add(new SceneObject("Camera") { Components = { new Camera { OrthographicSize = 3f } } });
    }

    public HeadlessHost Host { get; }

    public RecordingRenderer Renderer { get; }

    public static Picture Picture(string path, int width = 100, int height = 100) => new(path, path + ".png", width, height);

    public static Vector2 ToWindow(float x, float y) => new(500f + (100f * x), 300f - (100f * y));

    public void Dispose() => Host.Dispose();
}
