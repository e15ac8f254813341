/*
 * Checks particle bursts by running a headless scene a set number of frames and comparing the
 * recorded pictures with motion worked out by hand. A test adds a ParticleBurst to the scene, runs
 * frames, then reads the renderer's last frame and the burst's own state. Frame counts stand for
 * time, so the expected numbers hold only for this class's frame step.
 */
using System.Numerics;

using Ninefold.Platform.Particles;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Rendering;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Particles;

public sealed class ParticleBurstTests : IDisposable
{
    private static readonly Color Gold = new(1f, 0.8f, 0.1f);

    // A frame covers 1/8 s.
    private readonly RecordingScene _scene = new(frameStep: 0.125f);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_burst_throws_its_quads_which_fall_fade_and_end_after_their_lifetime_and_then_the_object_goes()
    {
        // Equal speeds, no spread and no lifetime variation leave the five quads moving as one, so
        // a single expected rectangle serves them all.
        var burst = new ParticleBurst
        {
            Count = 5,
            Colors = [Gold],
            Lifetime = 0.5f,
            LifetimeVariation = 0f,
            MinSpeed = 2f,
            MaxSpeed = 2f,
            Direction = 90f,
            Spread = 0f,
            Gravity = new Vector2(0f, -8f),
            Size = 0.2f,
            DestroyWhenDone = true,
            Seed = 3,
        };
        var finished = 0;
        burst.Finished += _ => finished++;
        var effect = _scene.Host.Scene.Add(new SceneObject("Effect") { Transform = { LocalPosition = new Vector3(1f, 1f, 0f) }, Components = { burst } });
        Assert.True(burst.IsPlaying);

        // Straight up at 2 units a second against a pull of 8: after 1/8 s the speed is 1 and the quad 0.125 higher.
        _scene.Host.RunFrames(1);
        var drawn = _scene.Renderer.Pictures;
        Assert.Equal(5, drawn.Count);
        var centre = RecordingScene.ToWindow(1f, 1.125f);
        // A size of 0.2 units is 20 pixels at 100 pixels a unit.
        Assert.All(drawn, d => Assert.Equal(new Rect(centre.X - 10f, centre.Y - 10f, 20f, 20f), d.Destination));
        // Fading is linear in age: 0.125 s of 0.5 s is a quarter, which leaves an alpha of 0.75.
        Assert.All(drawn, d => Assert.Equal(Gold.WithAlphaScaled(0.75f), d.Tint));

        _scene.Host.RunFrames(1);
        // The speed is now 1 − 8 × 0.125 = 0, so the second frame adds no height.
        Assert.All(_scene.Renderer.Pictures, d => Assert.Equal(RecordingScene.ToWindow(1f, 1.125f).Y, d.Destination.Center.Y, 3));
        Assert.All(_scene.Renderer.Pictures, d => Assert.Equal(0.5f, d.Tint.a, 3));

        _scene.Host.RunFrames(1);
        Assert.Equal(5, burst.AliveCount);
        Assert.Equal(0, finished);

        // The fourth frame brings the age to 0.5 s, the whole lifetime, and the end, the event and
        // the destruction all happen within it.
        _scene.Host.RunFrames(1);
        Assert.False(burst.IsPlaying);
        Assert.Empty(_scene.Renderer.Pictures);
        Assert.Equal(1, finished);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void Quads_with_varied_lifetimes_die_between_the_shortest_and_the_full_lifetime_and_a_new_play_throws_again()
    {
        // Lifetimes run from 0.5 s to 1 s: three frames (0.375 s) lose no quad, six (0.75 s) lose
        // some and eight (1 s) lose the rest.
        var burst = new ParticleBurst { Count = 40, Lifetime = 1f, LifetimeVariation = 0.5f, PlayOnEnable = false, Seed = 11, Colors = [Gold, Color.White] };
        var effect = _scene.Host.Scene.Add(new SceneObject("Effect") { Components = { burst } });
        _scene.Host.RunFrames(2);
        Assert.False(burst.IsPlaying);

        burst.Play();
        _scene.Host.RunFrames(3);
        Assert.Equal(40, burst.AliveCount);
        // Alpha is evened out first, because quads of different lifetimes fade at different rates
        // and would count as extra colours.
        Assert.Equal(2, _scene.Renderer.Pictures.Select(d => d.Tint with { a = 1f }).Distinct().Count());

        _scene.Host.RunFrames(3);
        Assert.InRange(burst.AliveCount, 1, 39);

        _scene.Host.RunFrames(2);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(effect.IsDestroyed);

        burst.Play();
        _scene.Host.RunFrames(1);
        Assert.Equal(40, burst.AliveCount);
        burst.Stop();
        _scene.Host.RunFrames(1);
        Assert.Empty(_scene.Renderer.Pictures);
    }

    [Fact]
    public void Under_a_canvas_the_burst_draws_from_the_centre_of_its_rectangle_in_canvas_units_and_takes_no_pointer()
    {
        var burst = new ParticleBurst { Count = 1, Spread = 0f, Direction = 0f, MinSpeed = 80f, MaxSpeed = 80f, Gravity = Vector2.Zero, Size = 10f, FadeOut = false, Lifetime = 5f };
        var canvas = new Canvas { ReferenceResolution = new Vector2(1000f, 600f) };
        _scene.Host.Scene.Add(new SceneObject("UI")
        {
            Components = { canvas },
            Children = { new SceneObject("Sparks") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), new Vector2(40f, 40f)), Components = { burst } } },
        });

        _scene.Host.RunFrames(1);

        var drawn = Assert.Single(_scene.Renderer.Pictures);
        // The rectangle's centre is (500 + 100, 300 − 50) = (600, 250); 80 units a second for
        // 0.125 s carries the quad 10 to the right, and half its size comes off both coordinates.
        Assert.Equal(new Rect(605f, 245f, 10f, 10f), drawn.Destination);
        Assert.Null(_scene.Host.Engine.Pointer.Raycast(new Vector2(600f, 250f)));
    }
}
