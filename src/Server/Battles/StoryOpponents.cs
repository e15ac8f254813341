using Ninefold.Rules.Content;

namespace Ninefold.Server.Battles;

/// <summary>
/// The computer's heroes on each story map: one more hero every third map up to four, a level every second map,
/// templates taken in turn so that maps differ, and from the fourth map a second spell of the hero's kind.
/// </summary>
public static class StoryOpponents
{
    /// <summary>The ids computer heroes count down from; owned heroes' ids are far below them.</summary>
    public const int FirstComputerHeroId = int.MaxValue - 16;

    /// <summary>The computer's heroes on story map <paramref name="mapId"/>.</summary>
    public static IReadOnlyList<FighterHero> For(int mapId, ContentCatalog content, int maximumHeroes)
    {
        ArgumentNullException.ThrowIfNull(content);
        var templates = content.Heroes.Values.OrderBy(t => t.Id).ToList();
        var count = Math.Clamp(1 + (mapId / 3), 1, Math.Max(1, maximumHeroes));
        var level = Math.Max(1, (mapId + 1) / 2);
        var heroes = new List<FighterHero>(count);
        for (var i = 0; i < count; i++)
        {
            var template = templates[((mapId * 3) + (i * 5)) % templates.Count];
            var spells = new List<int> { template.StartSpellId };
            if (mapId >= 4 && content.Spells.Values.OrderBy(s => s.Id).FirstOrDefault(s => s.Id != template.StartSpellId && !s.CanLearn.IsDefault && s.CanLearn.Contains(template.Type)) is { } second)
            {
                spells.Add(second.Id);
            }

            heroes.Add(new FighterHero(FirstComputerHeroId - i, template.Id, level, spells));
        }

        return heroes;
    }

    /// <summary>The tutorial's one weak hero.</summary>
    public static IReadOnlyList<FighterHero> Tutorial(ContentCatalog content) => For(1, content, 1);
}
