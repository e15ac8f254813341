/*
 * Checks nine-slice drawing at two levels: the arithmetic that cuts a picture and its destination
 * into three columns and three rows, and the widgets that hand such a draw to the renderer. The
 * arithmetic tests call NineSlice directly with fixed borders. The widget tests build a canvas in
 * a RecordingScene, run a frame and read the recorded draws, where nine-slices and ordinary
 * pictures arrive in separate lists.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Rendering;

public sealed class NineSliceTests
{
    // Borders of 10 left, 20 top, 30 right and 40 bottom on a 100 × 100 picture.
    private static readonly NineSlice Borders = new(10, 20, 30, 40);

    /// <summary>
    /// The borders take their scaled size from the outer edges and the middle gets what is left.
    /// When they do not fit, both borders of an axis shrink by one factor: a width of 20 against 10
    /// + 30 gives a half, so left is 5, right is 15 and the middle column is empty at x = 5. A
    /// destination of no size must still give finite edges, all at its corner.
    /// </summary>
    public static TheoryData<string, Rect, float, float[], float[]> Layouts => new()
    {
        // Name, destination, border scale, column edges (x0..x3), row edges (y0..y3).
        { "the picture's own size", new Rect(0, 0, 100, 100), 1f, [0, 10, 70, 100], [0, 20, 60, 100] },
        { "stretched wide and tall", new Rect(5, 7, 500, 300), 1f, [5, 15, 475, 505], [7, 27, 267, 307] },
        { "borders at twice their size", new Rect(0, 0, 400, 200), 2f, [0, 20, 340, 400], [0, 40, 120, 200] },
        { "borders at half their size", new Rect(0, 0, 60, 60), 0.5f, [0, 5, 45, 60], [0, 10, 40, 60] },
        { "exactly the borders", new Rect(0, 0, 40, 60), 1f, [0, 10, 10, 40], [0, 20, 20, 60] },
        { "narrower and lower than the borders", new Rect(0, 0, 20, 30), 1f, [0, 5, 5, 20], [0, 10, 10, 30] },
        { "of no size", new Rect(3, 4, 0, 0), 1f, [3, 3, 3, 3], [4, 4, 4, 4] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Corners_keep_their_size_and_edges_and_centre_fill_the_rest(string name, Rect destination, float scale, float[] columns, float[] rows)
    {
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Patch n lies between edges n and n + 1, so neighbours share an edge and the nine
                // patches cover the destination without gap or overlap. The comparison is exact,
                // with no tolerance.
                var patch = Borders.DestinationPatch(destination, scale, column, row);
                Assert.True(
                    new Rect(columns[column], rows[row], columns[column + 1] - columns[column], rows[row + 1] - rows[row]) == patch,
                    $"{name}: patch ({column}, {row}) is {patch}");
            }
        }
    }

    [Fact]
    public void The_source_patches_cut_the_picture_at_its_borders()
    {
        Assert.Equal(new Rect(0, 0, 10, 20), Borders.SourcePatch(100, 100, 0, 0));
        // The centre is what the borders leave of 100 × 100: 100 − 10 − 30 = 60 wide and 100 − 20
        // − 40 = 40 high.
        Assert.Equal(new Rect(10, 20, 60, 40), Borders.SourcePatch(100, 100, 1, 1));
        Assert.Equal(new Rect(70, 60, 30, 40), Borders.SourcePatch(100, 100, 2, 2));
        Assert.Equal(new Rect(70, 0, 30, 20), Borders.SourcePatch(100, 100, 2, 0));
    }

    [Fact]
    public void An_image_with_borders_draws_a_nine_slice_scaled_with_the_interface_and_one_without_stretches()
    {
        using var scene = new RecordingScene();
        var sliced = RecordingScene.Picture("Skin/Panel", 64, 64);
        var plain = RecordingScene.Picture("Skin/Plain", 64, 64);
        scene.Host.Scene.Add(new SceneObject("UI")
        {
            // A 2000 × 1200 canvas in a 1000 × 600 window: half a window pixel a canvas unit.
            Components = { new Canvas { ReferenceResolution = new Vector2(2000f, 1200f) } },
            Children =
            {
                new SceneObject("Panel")
                {
                    // At half a pixel a unit the 800 × 400 panel becomes 400 × 200 pixels, centred
                    // on (500, 300), so its corner is at (300, 200).
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 400f)),
                    Components = { new Image { Picture = sliced, Slices = NineSlice.Uniform(16), SliceScale = 1.5f, Color = Color.FromHex("#336699") } },
                },
                new SceneObject("Plain")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f)),
                    Components = { new Image { Picture = plain } },
                },
            },
        });
        scene.Host.RunFrames(1);

        var draw = Assert.Single(scene.Renderer.NineSlices);
        Assert.Same(sliced, draw.Picture);
        Assert.Equal(new Rect(300f, 200f, 400f, 200f), draw.Destination);
        // The image's own slice scale and the canvas scale multiply: 1.5 × 0.5 = 0.75.
        Assert.Equal(0.75f, draw.BorderScale, 3);
        Assert.Equal(Color.FromHex("#336699"), draw.Tint);
        Assert.Contains(scene.Renderer.Pictures, p => p.Picture == plain);
        // A sliced image must not also be drawn as a stretched picture, which would show twice on
        // screen.
        Assert.DoesNotContain(scene.Renderer.Pictures, p => p.Picture == sliced);
    }

    [Fact]
    public void A_text_field_with_a_frame_draws_it_as_a_nine_slice_and_its_focused_frame_while_it_has_the_keyboard()
    {
        using var scene = new RecordingScene();
        var frame = RecordingScene.Picture("Skin/Well", 48, 48);
        var focused = RecordingScene.Picture("Skin/Slot", 48, 48);
        // The canvas matches the window here, so the 400 × 80 field keeps its size in pixels and
        // starts at (500 − 200, 300 − 40).
        var field = new InputField { Frame = frame, FocusedFrame = focused, FrameSlices = NineSlice.Uniform(14) };
        scene.Host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas { ReferenceResolution = new Vector2(1000f, 600f) } },
            Children = { new SceneObject("Name") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 80f)), Components = { field } } },
        });
        scene.Host.RunFrames(1);
        Assert.Same(frame, Assert.Single(scene.Renderer.NineSlices).Picture);
        Assert.Equal(new Rect(300f, 260f, 400f, 80f), scene.Renderer.NineSlices[0].Destination);

        field.Focus();
        scene.Host.RunFrames(1);
        // Still a single nine-slice: the focused frame replaces the usual one instead of being
        // drawn over it.
        Assert.Same(focused, Assert.Single(scene.Renderer.NineSlices).Picture);
    }
}
