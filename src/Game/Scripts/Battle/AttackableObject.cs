using Ninefold.Game.Scripts.Interface.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>A tile object with battle stats.</summary>
public class AttackableObject : TileObject, IAttackableObject
{
    /// <summary>Nothing sets it: the server decides who is out.</summary>
    public virtual bool IsDead { get; set; }

    /// <summary>The battle stats the server sent.</summary>
    public virtual Stats Stats { get; set; } = new();

    /// <summary>Reserved; nothing calls it.</summary>
    public virtual void ChangeModel(SceneObject model) => throw new NotImplementedException();

    /// <summary>Reserved; nothing calls it: damage comes from the server.</summary>
    public virtual void TakeDamage(IAttackableObject attacker, float damage, bool isCrit) => throw new NotImplementedException();

    /// <summary>Does nothing: a hero at 0 health stays on its cell.</summary>
    public virtual void Die(IAttackableObject killer)
    {
    }
}
