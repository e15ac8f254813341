using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>Gives a shared figure the picture of the hero it shows, when the spawner left it without one.</summary>
public sealed class HeroFigure : Component
{
    /// <summary>Looks the hero's picture up once the spawner has set the field hero's hero.</summary>
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is not { Picture: null } sprite
            || GetComponent<FieldHero>()?.hero?.playerHero?.template is not { } template)
        {
            return;
        }

        sprite.Picture = Engine?.Resources.Load<Picture>(template.SpritePath);
    }
}
