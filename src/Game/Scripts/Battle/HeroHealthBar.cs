using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// The small health bar over one figure on the field: a dark track above the figure's head and a fill in the hero's
/// side colour whose length is the hero's health against its full health, drawn over every figure. It reads the hero
/// each frame, so it shows every change the server sends without being told.
/// </summary>
public sealed class HeroHealthBar : Component
{
    /// <summary>The width of the bar in world units.</summary>
    public const float Width = 1.2f;

    /// <summary>The height of the bar in world units.</summary>
    public const float Height = 0.2f;

    /// <summary>The sorting order of the track; the fill is drawn one above it.</summary>
    public const int SortingOrder = 200;

    /// <summary>The dark frame behind the fill.</summary>
    public static readonly Color TrackColor = new(0.04f, 0.05f, 0.08f, 0.9f);

    /// <summary>The track's picture, a framed slot that is drawn the bar's size; without it the track is a flat dark box.</summary>
    public const string TrackPicturePath = "UI/Battle/health_track";

    private const float Border = 0.03f;

    // How far below the top of the figure's picture the bar sits, in world units: the picture's margin above the head.
    private const float HeadRoom = 0.1f;

    private SpriteRenderer? _fill;
    private SceneObject? _bar;

    /// <summary>The share of its full health the bar shows, from 0 to 1; 0 before the hero is set.</summary>
    public float Fraction => FractionOf(GetComponent<FieldHero>()?.hero);

    /// <summary>The share of its full health that <paramref name="hero"/> has left, from 0 to 1.</summary>
    public static float FractionOf(Hero? hero) =>
        hero is { FullHealth: > 0 } ? Math.Clamp(hero.Stats.health / (float)hero.FullHealth, 0f, 1f) : 0f;

    /// <summary>
    /// Puts the bar at the top of the figure's picture, where the picture's empty margin above the head leaves room:
    /// any higher, the bar of a hero on the field's top row would hide under the screen's header.
    /// </summary>
    protected override void Start()
    {
        var picture = GetComponent<SpriteRenderer>();
        var top = picture is null ? 0.6f : (picture.WorldSize.Y / 2f) - HeadRoom;
        var track = new SpriteRenderer { Size = new Vector2(Width, Height), Color = TrackColor, SortingOrder = SortingOrder };
        if (Engine?.Resources.Load<Picture>(TrackPicturePath) is { } trackPicture)
        {
            track.Picture = trackPicture;
            track.Color = Color.White;
            track.PixelsPerUnit = trackPicture.Width / Width;
        }

        _fill = new SpriteRenderer { Size = new Vector2(Width - (2 * Border), Height - (2 * Border)), SortingOrder = SortingOrder + 1 };
        _bar = new SceneObject("HealthBar")
        {
            Transform = { LocalPosition = new Vector3(0f, top, 0f) },
            Components = { track },
            Children = { new SceneObject("Fill") { Components = { _fill } } },
        };
        SceneObject.AddChild(_bar);
        Update();
    }

    /// <summary>Sizes the fill to the hero's health and colours it by the hero's side.</summary>
    protected override void Update()
    {
        if (_fill == null || GetComponent<FieldHero>()?.hero is not { } hero)
        {
            return;
        }

        var full = Width - (2 * Border);
        var length = full * FractionOf(hero);
        _fill.Size = new Vector2(length, Height - (2 * Border));
        _fill.Color = hero.Team == TeamID.RED ? UiKit.TeamRed : UiKit.TeamBlue;
        _fill.Transform.LocalPosition = new Vector3((length - full) / 2f, 0f, 0f);
        _fill.SceneObject.SetActive(length > 0f);
    }
}
