using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// Makes a shared figure move as the hero it shows: it gives the animator's states that hero's frames (the field
/// hero's hero, or <see cref="Template"/> on a figure without a field hero, such as the one a dragged card carries) and
/// the still picture when the spawner left it without one. It reads the hero's health every frame, so it follows every
/// change the server sends: a drop plays the hit, a drop to 0 the fall, which stays, and health given back to a fallen
/// hero stands it up again.
/// </summary>
public sealed class HeroFigure : Component
{
    private int? _health;

    /// <summary>The hero kind shown by a figure that has no field hero; a field hero's own hero comes first.</summary>
    public HeroTemplate? Template { get; set; }

    /// <summary>Whether the hero shown is at 0 health, and so lies fallen.</summary>
    public bool IsDown => _health is <= 0;

    private Hero? ShownHero => GetComponent<FieldHero>()?.hero;

    /// <summary>Fills the states with the hero's frames once the spawner has set the field hero's hero.</summary>
    protected override void Start()
    {
        if ((ShownHero?.playerHero?.template ?? Template) is not { } template || Engine is not { } engine)
        {
            return;
        }

        if (GetComponent<SpriteRenderer>() is { Picture: null } sprite)
        {
            sprite.Picture = engine.Resources.Load<Picture>(template.SpritePath);
        }

        if (GetComponent<Animator>() is { } animator)
        {
            animator.ReplaceStates(HeroFrames.For(engine.Resources, template, animator.States));
        }

        _health = ShownHero?.Stats.health;
    }

    /// <summary>Plays the hit, the fall or the rise when the hero's health has changed since the last frame.</summary>
    protected override void Update()
    {
        if (ShownHero is not { } hero)
        {
            return;
        }

        var health = hero.Stats.health;
        if (_health is { } last && health != last && GetComponent<Animator>() is { } animator)
        {
            if (health <= 0)
            {
                animator.Play(HeroFrames.Fall);
            }
            else if (last <= 0)
            {
                animator.Play(HeroFrames.Idle);
            }
            else if (health < last)
            {
                animator.Play(HeroFrames.Hurt);
            }
        }

        _health = health;
    }
}
