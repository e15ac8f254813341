/*
 * Checks what a SpriteRenderer sends to the renderer: where and how large it draws, whether it is
 * mirrored and how grey it is. Tests put sprites in a RecordingScene, run one frame and read the
 * recorded draws. The grey amount travels through the sprite's material, which copies of a
 * template must not share.
 */
using System.Numerics;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Rendering;

public sealed class SpriteDrawingTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_sprite_draws_centred_on_its_object_sized_by_its_scale_mirrored_by_flip_or_negative_scale()
    {
        var picture = RecordingScene.Picture("Characters/1/sprite", 100, 200);
        var sprite = new SpriteRenderer { Picture = picture, FlipX = true };
        var figure = _scene.Host.Scene.Add(new SceneObject("Figure")
        {
            Transform = { LocalPosition = new Vector3(1f, -0.5f, 5f), LocalScale = new Vector3(1.5f, 0.5f, 1f) },
            Components = { sprite },
        });

        _scene.Host.RunFrames(1);
        var drawn = Assert.Single(_scene.Renderer.Pictures);
        var centre = RecordingScene.ToWindow(1f, -0.5f);
        // At scale 1 a picture pixel is a window pixel, so 100 × 200 scaled by (1.5, 0.5) gives
        // 150 × 100 around the centre.
        Assert.Equal(new Rect(centre.X - 75f, centre.Y - 50f, 150f, 100f), drawn.Destination);
        Assert.True(drawn.FlipX);

        figure.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        _scene.Host.RunFrames(1);
        drawn = Assert.Single(_scene.Renderer.Pictures);
        Assert.Equal(new Rect(centre.X - 50f, centre.Y - 100f, 100f, 200f), drawn.Destination);
        // FlipX is still set, and the negative scale mirrors once more, so the two cancel out. The
        // rectangle keeps a positive width.
        Assert.False(drawn.FlipX);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_materials_grey_amount_reaches_the_renderer_clamped_to_0_to_1(float? amount, float drawnAmount)
    {
        var sprite = new SpriteRenderer();
        // The null row leaves the property unset, which must draw as 0. NaN needs its own row
        // because an ordinary clamp lets it through.
        if (amount is { } set)
        {
            sprite.Material.SetFloat("_GrayscaleAmount", set);
        }

        _scene.Host.Scene.Add(new SceneObject("Figure") { Components = { sprite } });
        _scene.Host.RunFrames(1);

        Assert.Equal(drawnAmount, Assert.Single(_scene.Renderer.Pictures).Grayscale);
    }

    [Fact]
    public void Each_copy_of_a_template_greys_on_its_own_material()
    {
        var template = new SceneObject("Figure") { Components = { new SpriteRenderer() } };
        // Set before copying, so that the copies can be seen to take over the template's material
        // values.
        template.GetComponent<SpriteRenderer>()!.Material.SetFloat("_Tag", 7f);
        var first = _scene.Host.Engine.Instantiate(template).GetComponent<SpriteRenderer>()!;
        var second = _scene.Host.Engine.Instantiate(template).GetComponent<SpriteRenderer>()!;

        first.Material.SetFloat(Material.GrayscaleAmount, 1f);
        _scene.Host.RunFrames(1);

        Assert.Equal(7f, second.Material.GetFloat("_Tag"));
        Assert.Equal(0f, second.Material.GetFloat(Material.GrayscaleAmount));
        Assert.False(template.GetComponent<SpriteRenderer>()!.Material.HasProperty(Material.GrayscaleAmount));
        // Two draws, in the order the copies were made; the template was not added to the scene
        // and does not draw.
        Assert.Equal([1f, 0f], _scene.Renderer.Pictures.Select(d => d.Grayscale));
    }
}
