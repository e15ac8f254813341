/*
 * Renders one small scene through the Raylib backend, saves a screenshot and compares single
 * pixels with worked-out colours. The test writes solid PNG files, loads them as pictures, places
 * them in front of a camera and runs the engine until the frame is on disk. Object positions,
 * window size and sampled pixels depend on one another, so moving an object means working out its
 * pixel again.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tiles;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Draws world objects through a camera in a real window and reads the saved frame.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibWorldDrawingTests : IDisposable
{
    private readonly TempFolder _folder = new("ninefold-raylib-world-");

    /// <summary>Removes the test's files.</summary>
    public void Dispose() => _folder.Dispose();

    [VisualFact(DisplayName = "Sprites draw in colour at grey amount 0, grey at 1 and between at 0.5, and a tinted tile covers a sprite of a lower order")]
    public void GreyAmountAndSortedTilesShowInTheFrame()
    {
        var shot = _folder.Combine("world.png");
        var red = Picture.FromPngFile("Test/Red", WriteSolid("red.png", 255, 0, 0))!;
        var blue = Picture.FromPngFile("Test/Blue", WriteSolid("blue.png", 0, 0, 255))!;
        var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180, ScreenshotFile = shot, ScreenshotAfterFrames = 3, OpenAudio = false });
        using var engine = new Engine(backend, new ResourceStore(null)) { ClearColor = Color.Black, ExceptionMode = ComponentExceptionMode.Throw };

        // Half the height is 0.9 units, so a unit is 100 pixels and a 64-pixel picture at 100 per unit is 64 pixels wide.
        engine.Scene.Add(new SceneObject("Camera") { Components = { new Camera { OrthographicSize = 0.9f } } });
        engine.Scene.Add(Sprite("Colour", red, new Vector3(-1.2f, 0f, 0f), 0f));
        engine.Scene.Add(Sprite("Half", red, new Vector3(-0.6f, 0.5f, 0f), 0.5f));
        engine.Scene.Add(Sprite("Grey", red, new Vector3(1.2f, 0f, 0f), 1f));
        engine.Scene.Add(Sprite("Under", blue, Vector3.Zero, 0f));
        // The single cell is 40 pixels wide and the layer starts at -0.2, so it covers x 140 to
        // 180 and y 70 to 110, inside the blue sprite's 128 to 192 and 58 to 122.
        var tiles = new TileLayer { Width = 1, Height = 1, CellSize = new Vector2(0.4f, 0.4f), SortingOrder = 5 };
        engine.Scene.Add(new SceneObject("Tiles") { Transform = { LocalPosition = new Vector3(-0.2f, -0.2f, 0f) }, Components = { tiles } });
        tiles.SetTile(new CellCoordinate(0, 0), new TileAsset());
        tiles.RemoveTileFlags(new CellCoordinate(0, 0), TileFlags.LockColor);
        tiles.SetColor(new CellCoordinate(0, 0), new Color(0f, 1f, 0f));

        // Run has to return by itself with the screenshot written, because the file is read
        // straight after it.
        engine.Run();

        Assert.True(((RaylibRenderer)backend.Renderer).GrayscaleReady, "The grayscale shader did not compile.");
        var image = PngImage.Read(shot);
        // The world origin is pixel (160, 90) and world y points up: x = -1.2 lands at 160 - 120 =
        // 40, and the half-grey sprite's y = 0.5 lands at 90 - 50 = 40.
        AssertColor(image, 40, 90, 255, 0, 0);
        // Full grey turns red into its luminance, 0.299 × 255 ≈ 76. At 0.5 the colour is halfway:
        // (255 + 76) / 2 ≈ 166 for red and 76 / 2 = 38 for the other channels.
        AssertColor(image, 280, 90, 76, 76, 76);
        AssertColor(image, 100, 40, 166, 38, 38);
        AssertColor(image, 160, 90, 0, 255, 0);
        // This point is 27 pixels below the centre, past the tile's edge at 110 but still on the
        // blue sprite.
        AssertColor(image, 160, 117, 0, 0, 255);
        AssertColor(image, 160, 160, 0, 0, 0);
    }

    private static SceneObject Sprite(string name, Picture picture, Vector3 position, float grey)
    {
        var sprite = new SpriteRenderer { Picture = picture };
        sprite.Material.SetFloat(Material.GrayscaleAmount, grey);
        return new SceneObject(name) { Transform = { LocalPosition = position }, Components = { sprite } };
    }

    private static void AssertColor(PngImage image, int x, int y, byte r, byte g, byte b)
    {
        var pixel = image.At(x, y);
        var close = Math.Abs(pixel.R - r) <= 8 && Math.Abs(pixel.G - g) <= 8 && Math.Abs(pixel.B - b) <= 8;
        Assert.True(close, $"Pixel ({x}, {y}) is {pixel}, expected about ({r}, {g}, {b}).");
    }

    private string WriteSolid(string file, byte r, byte g, byte b)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        var path = _folder.Combine(file);
        new PngImage(size, size, rgba).Write(path);
        return path;
    }
}
