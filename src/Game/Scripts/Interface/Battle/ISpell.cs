using System.Collections;
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;

namespace Ninefold.Game.Scripts.Interface.Battle;

/// <summary>A spell's behaviour: shows a confirmed cast on the grid.</summary>
public interface ISpell
{
    /// <summary>Turns between casts; not used by the battle.</summary>
    int cooldown { get; set; }

    /// <summary>A cell; not used by the battle, a cast gets its cell as an argument.</summary>
    Vector2 location { get; set; }

    /// <summary>The spell being cast.</summary>
    SpellData? spellData { get; set; }

    /// <summary>Shows the cast at a target cell with its strike cells; always true.</summary>
    bool Cast(Vector2 location, List<Tile> target);

    /// <summary>The spell's own animation routine.</summary>
    IEnumerator SpellAnimation();
}
