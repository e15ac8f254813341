using Ninefold.Rules.Content;

namespace Ninefold.Server.Battles;

/// <summary>
/// The server's balance data: a hero's battle stats from its template and level, each spell's power and kind, and
/// how a cast turns into damage or healing. Only the server holds these numbers; the client is sent the results.
/// </summary>
public sealed class BattleBalance
{
    // Spells the balance does not list hit like a plain common spell, so new content is playable before it is tuned.
    private static readonly SpellBalance UnlistedSpell = new(10, SpellKind.Damage);

    private readonly Dictionary<int, SpellBalance> _spells;

    /// <summary>The balance of the game's own spells.</summary>
    public BattleBalance()
        : this(new Dictionary<int, SpellBalance>
        {
            [1] = new(12, SpellKind.Damage),
            [2] = new(10, SpellKind.Damage),
            [3] = new(9, SpellKind.Damage),
            [4] = new(18, SpellKind.Heal),
            [5] = new(13, SpellKind.Damage),
            [6] = new(11, SpellKind.Damage),
            [7] = new(14, SpellKind.Heal),
            [8] = new(11, SpellKind.Damage),
            [9] = new(15, SpellKind.Damage),
            [10] = new(12, SpellKind.Heal),
            [11] = new(14, SpellKind.Damage),
            [12] = new(10, SpellKind.Damage),
        })
    {
    }

    /// <summary>A balance with its own spell table.</summary>
    public BattleBalance(IReadOnlyDictionary<int, SpellBalance> spells) => _spells = new Dictionary<int, SpellBalance>(spells);

    /// <summary>The power and kind of spell <paramref name="spellId"/>.</summary>
    public SpellBalance SpellOf(int spellId) => _spells.TryGetValue(spellId, out var spell) ? spell : UnlistedSpell;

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
