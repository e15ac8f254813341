/*
 * Checks nine-slice drawing by colour: the source picture has a different colour for corners,
 * edges and centre, so a pixel in the saved frame tells which slice was drawn there. WriteSlices
 * makes that picture as a PNG file, the engine draws it enlarged on a canvas, and the backend
 * saves a screenshot. The test then compares chosen pixels with the colour their slice should
 * have. Source picture and screenshot share one temporary folder, removed after the test.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>Draws a nine-slice image in a real window and reads the saved frame.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RaylibNineSliceTests : IDisposable
{
    private readonly TempFolder _folder = new("ninefold-raylib-slices-");

    /// <summary>Removes the test's files.</summary>
    public void Dispose() => _folder.Dispose();

    [VisualFact(DisplayName = "A nine-slice image keeps its corners, stretches its edges and centre, and scales its borders with the image")]
    public void NineSliceCornersEdgesAndCentreLandWhereTheyShould()
    {
        var shot = _folder.Combine("slices.png");
        var picture = Picture.FromPngFile("Test/Slices", WriteSlices("slices.png"))!;
        var backend = new RaylibBackend(new RaylibOptions("Ninefold test") { Width = 320, Height = 180, ScreenshotFile = shot, ScreenshotAfterFrames = 3, OpenAudio = false });
        using var engine = new Engine(backend, new ResourceStore(null)) { ClearColor = Color.Black, ExceptionMode = ComponentExceptionMode.Throw };

        // One canvas unit a pixel; the 10-pixel borders are drawn 20 pixels wide around a 200 × 120 image at (60, 30).
        engine.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas { ReferenceResolution = new Vector2(320f, 180f) } },
            Children =
            {
                new SceneObject("Panel")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 120f)),
                    Components = { new Image { Picture = picture, Slices = NineSlice.Uniform(10), SliceScale = 2f } },
                },
            },
        });

        // Run has to return before the file is read; the screenshot is taken after three frames.
        engine.Run();

        var image = PngImage.Read(shot);
        var red = (255, 0, 0);
        var green = (0, 255, 0);
        var blue = (0, 0, 255);
        var black = (0, 0, 0);
        // The image covers x 60 to 260 and y 30 to 150, with borders 20 pixels wide. (75, 45) lies
        // 15 pixels in, so it is red only if SliceScale doubled the 10-pixel corner. (90, 60)
        // would fall in a corner if the whole picture were simply stretched. The black points lie
        // outside the image.
        foreach (var (x, y, expected) in new[]
        {
            (66, 36, red), (75, 45, red), (245, 36, red), (66, 135, red), (254, 144, red),
            (75, 90, green), (245, 90, green), (160, 45, green), (160, 135, green),
            (90, 60, blue), (160, 90, blue), (230, 120, blue),
            (40, 90, black), (160, 20, black),
        })
        {
            var pixel = image.At(x, y);
            // A tolerance of 12 a channel allows for small drawing differences, yet stays far from
            // mixing up colours that differ by 255.
            var close = Math.Abs(pixel.R - expected.Item1) <= 12 && Math.Abs(pixel.G - expected.Item2) <= 12 && Math.Abs(pixel.B - expected.Item3) <= 12;
            Assert.True(close, $"Pixel ({x}, {y}) is {pixel}, expected about {expected}.");
        }
    }

    /// <summary>A 30 × 30 picture whose 10-pixel corners are red, edges green and centre blue.</summary>
    private string WriteSlices(string file)
    {
        const int size = 30;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Counts the directions in which the pixel lies in a border: (5, 5) gives 2, a
                // corner; (15, 5) gives 1, an edge; (15, 15) gives 0, the centre.
                var borders = (x < 10 || x >= 20 ? 1 : 0) + (y < 10 || y >= 20 ? 1 : 0);
                var i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = borders switch
                {
                    2 => ((byte)255, (byte)0, (byte)0, (byte)255),
                    1 => ((byte)0, (byte)255, (byte)0, (byte)255),
                    _ => ((byte)0, (byte)0, (byte)255, (byte)255),
                };
            }
        }

        var path = _folder.Combine(file);
        new PngImage(size, size, rgba).Write(path);
        return path;
    }
}
