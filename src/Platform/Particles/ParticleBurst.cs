using System.Numerics;

using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Particles;

/// <summary>
/// A burst of coloured quads thrown out from its object, pulled by gravity and fading over their lifetime. On a world
/// object it draws in the world pass in order of <see cref="SortingOrder"/> and its sizes and speeds are world units;
/// under a canvas it draws as a graphic from the centre of its rectangle and they are canvas units. The quads stay
/// placed relative to the object. It never takes the pointer. Each play reuses the quads of the last, so playing
/// again allocates nothing once the first burst has run.
/// </summary>
public sealed class ParticleBurst : Graphic, IWorldDrawable, IFrameAdvanced
{
    private Particle[] _particles = [];
    private int _alive;
    private Random? _random;

    /// <summary>Makes a burst that ignores the pointer.</summary>
    public ParticleBurst()
    {
        RaycastTarget = false;
    }

    /// <summary>The number of quads one burst throws.</summary>
    public int Count { get; set; } = 24;

    /// <summary>The colours a quad is given, one picked at random per quad.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = [Color.White];

    /// <summary>A picture drawn for each quad; none draws plain squares.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Seconds a quad lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>The share by which a quad's lifetime may fall short of <see cref="Lifetime"/>, 0 to 1.</summary>
    public float LifetimeVariation { get; set; } = 0.25f;

    /// <summary>The slowest start speed, in units per second.</summary>
    public float MinSpeed { get; set; } = 2f;

    /// <summary>The fastest start speed, in units per second.</summary>
    public float MaxSpeed { get; set; } = 4f;

    /// <summary>The middle of the directions thrown, in degrees counter-clockwise from the right (90 is up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The width of the fan of directions in degrees; 360 throws all round.</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>The pull on every quad, in units per second per second (y up).</summary>
    public Vector2 Gravity { get; set; } = new(0f, -4f);

    /// <summary>The side of a quad in units.</summary>
    public float Size { get; set; } = 0.15f;

    /// <summary>Whether a quad fades out over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Higher orders draw on top in the world pass.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Whether a burst starts each time the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Whether the object is destroyed when a burst has ended.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>A seed for the random throws, for a burst that looks the same every time; none seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Whether quads are alive.</summary>
    public bool IsPlaying => _alive > 0;

    /// <summary>The number of quads alive.</summary>
    public int AliveCount => _alive;

    /// <summary>Raised when the last quad of a burst dies.</summary>
    public event Action<ParticleBurst>? Finished;

    /// <summary>Throws a new burst, replacing any quads still alive.</summary>
    public void Play()
    {
        if (_particles.Length < Count)
        {
            _particles = new Particle[Count];
        }

        _random ??= Seed is { } seed ? new Random(seed) : new Random();
        var colors = Colors;
        for (var i = 0; i < Count; i++)
        {
            var angle = (Direction + ((_random.NextSingle() - 0.5f) * Spread)) * MathF.PI / 180f;
            var speed = MinSpeed + ((MaxSpeed - MinSpeed) * _random.NextSingle());
            var (sin, cos) = MathF.SinCos(angle);
            _particles[i] = new Particle
            {
                Velocity = new Vector2(cos * speed, sin * speed),
                Life = MathF.Max(1e-3f, Lifetime * (1f - (Math.Clamp(LifetimeVariation, 0f, 1f) * _random.NextSingle()))),
                Color = colors.Count == 0 ? Color.White : colors[_random.Next(colors.Count)],
            };
        }

        _alive = Count;
    }

    /// <summary>Ends the burst at once; the object is kept.</summary>
    public void Stop() => _alive = 0;

    /// <inheritdoc />
    public override void Draw(IRenderer renderer, in UiNode node)
    {
        var centre = node.ScreenRect.Center;
        var side = Size * node.Scale;
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var particle = ref _particles[i];
            var tint = TintOf(particle).WithAlphaScaled(node.Alpha);
            if (tint.a > 0f)
            {
                var at = centre + (new Vector2(particle.Position.X, -particle.Position.Y) * node.Scale);
                renderer.DrawPicture(Picture, new Rect(at.X - (side / 2f), at.Y - (side / 2f), side, side), 0f, tint);
            }
        }
    }

    void IWorldDrawable.DrawWorld(IRenderer renderer, in WorldView view)
    {
        var origin = Transform.Position;
        var size = new Vector2(Size, Size);
        for (var i = 0; i < _alive; i++)
        {
            ref readonly var particle = ref _particles[i];
            var tint = TintOf(particle);
            if (tint.a > 0f)
            {
                var at = origin + new Vector3(particle.Position, 0f);
                renderer.DrawPicture(Picture, view.RectAround(at, size), 0f, tint);
            }
        }
    }

    void IFrameAdvanced.Advance(float deltaTime)
    {
        if (_alive == 0)
        {
            return;
        }

        var gravity = Gravity * deltaTime;
        for (var i = 0; i < _alive;)
        {
            ref var particle = ref _particles[i];
            particle.Age += deltaTime;
            if (particle.Age >= particle.Life)
            {
                // The dead quad takes the place of the last live one, so the live ones stay at the front.
                _particles[i] = _particles[--_alive];
                continue;
            }

            particle.Velocity += gravity;
            particle.Position += particle.Velocity * deltaTime;
            i++;
        }

        if (_alive == 0)
        {
            Finished?.Invoke(this);
            if (DestroyWhenDone)
            {
                Destroy(SceneObjectOrNull);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        Engine?.Animations.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Engine?.Animations.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCopied(Component original, TemplateCopy copy)
    {
        _particles = [];
        _alive = 0;
        _random = null;
        Finished = null;
    }

    private Color TintOf(in Particle particle)
    {
        var tint = particle.Color * Color;
        return FadeOut ? tint.WithAlphaScaled(1f - (particle.Age / particle.Life)) : tint;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public Color Color;
    }
}
