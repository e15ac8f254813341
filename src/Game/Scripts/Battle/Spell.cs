using System.Collections;
using System.Numerics;

using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>The plain spell behaviour: a cast shows nothing; the outcome comes from the server.</summary>
public class Spell : Component, ISpell
{
    /// <summary>Not used by the battle.</summary>
    public int id;

    /// <inheritdoc />
    public virtual int cooldown { get; set; }

    /// <inheritdoc />
    public virtual Vector2 location { get; set; }

    /// <inheritdoc />
    public virtual SpellData? spellData { get; set; }

    /// <inheritdoc />
    public virtual bool Cast(Vector2 location, List<Tile> aoe)
    {
        Log.Debug("Scripts.Battle.Spell::Cast");
        return true;
    }

    /// <inheritdoc />
    public virtual IEnumerator SpellAnimation()
    {
        Log.Debug("Scripts.Battle.Spell::SpellAnimation");
        yield return new WaitForSeconds(0.2f);
    }

    /// <summary>Makes a copy of the spell's effect template at a world position, unrotated.</summary>
    protected SceneObject? MakeEffect(Vector3 position)
    {
        if (spellData?.anim is not { } anim || BattleManager.Instance?.SceneObject.Engine is not { } engine)
        {
            return null;
        }

        var effect = engine.Instantiate(anim);
        effect.Transform.Position = position;
        effect.Transform.Rotation = 0f;
        return effect;
    }
}
