using Ninefold.Rules.Content;

namespace Ninefold.Server.Battles;

/// <summary>
/// The server's battle numbers: a hero's battle stats from its template and level, and how a spell's power (from its
/// record) turns into damage or healing. The client is sent the results.
/// </summary>
public static class BattleBalance
{
    /// <summary>
    /// The battle stats of a hero of <paramref name="template"/> at <paramref name="level"/>: health grows a tenth of
    /// the template's per level, attack follows the stronger of strength and intelligence, shield follows agility, and
    /// the walk reach is the template's.
    /// </summary>
    public static BattleStats StatsOf(HeroTemplateRecord template, int level)
    {
        ArgumentNullException.ThrowIfNull(template);
        var steps = Math.Max(0, level - 1);
        return new BattleStats(
            Health: Math.Max(1, template.Health + (template.Health * steps / 10)),
            Attack: Math.Max(template.Strength, template.Inteligence) + (2 * steps),
            Shield: (template.Agility / 3) + (steps / 2),
            Movement: template.Movement);
    }

    /// <summary>
    /// The health a damage spell of <paramref name="power"/> takes from a hero with <paramref name="shield"/>, cast by
    /// one with <paramref name="attack"/>: at least 1, so every hit counts.
    /// </summary>
    public static int DamageOf(int power, int attack, int shield) => Math.Max(1, power + (attack / 2) - shield);

    /// <summary>The health a heal of <paramref name="power"/> gives back, cast by a hero with <paramref name="attack"/>.</summary>
    public static int HealingOf(int power, int attack) => Math.Max(1, power + (attack / 4));
}
