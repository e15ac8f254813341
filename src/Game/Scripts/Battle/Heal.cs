/*
 * Turns the struck cells passed by FieldHero.Attack into one MakeEffect call per occupying hero,
 * changing no health itself.
 */
using System.Collections;
using System.Numerics;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>Shows one effect on every hero inside the strike area, whatever its side.</summary>
public sealed class Heal : Spell
{
    /// <inheritdoc />
    public override bool Cast(Vector2 location, List<Tile> targetCells)
    {
        foreach (var cell in targetCells)
        {
            if (cell.objectOnTile is Hero hero)
            {
                // The effect needs a world position, which the figure holds, not the Hero record;
                // a failed lookup throws before FieldHero.Attack sets hasAttacked.
                var fieldHero = BattleManager.Instance?.battleMap?.GetFieldHeroById(hero.ID)
                    ?? throw new InvalidOperationException($"The hero {hero.ID} on the grid has no field hero.");
                MakeEffect(fieldHero.Transform.Position);
            }
        }

        Log.Debug("Heal::Cast");
        // True even when no hero was struck; FieldHero.Attack ignores it.
        return true;
    }

    /// <inheritdoc />
    public override IEnumerator SpellAnimation() => throw new NotImplementedException();
}
