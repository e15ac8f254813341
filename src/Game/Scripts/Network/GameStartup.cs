using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Network;

/// <summary>Where the game's content is and how its resource store is made (the rest of the start is <see cref="GameComposition"/>).</summary>
public static class GameStartup
{
    /// <summary>The folder of the game's content files next to the program.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>A resource store over the game's content with its code templates registered.</summary>
    public static ResourceStore CreateResources()
    {
        var store = new ResourceStore(ContentFolder);
        store.AddTemplates(typeof(GameStartup).Assembly);
        foreach (var potion in Ninefold.Game.Content.Prefabs.Items.PotionTemplate.PotionIds)
        {
            store.AddTemplate(new Ninefold.Game.Content.Prefabs.Items.PotionTemplate(potion));
        }

        foreach (var slug in Ninefold.Game.Content.Prefabs.Spells.SpellEffectTemplate.Slugs)
        {
            store.AddTemplate(new Ninefold.Game.Content.Prefabs.Spells.SpellEffectTemplate(slug));
        }

        return store;
    }
}
