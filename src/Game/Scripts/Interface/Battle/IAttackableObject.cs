using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Interface.Battle;

/// <summary>A tile object with battle stats that can be struck.</summary>
public interface IAttackableObject : ITileObject
{
    /// <summary>Whether the object is dead; the server decides, so the client never sets it.</summary>
    bool IsDead { get; }

    /// <summary>The battle stats the server sent.</summary>
    Stats Stats { get; }

    /// <summary>Reserved: swaps the object's figure.</summary>
    void ChangeModel(SceneObject model);

    /// <summary>Reserved: damage dealt on the client.</summary>
    void TakeDamage(IAttackableObject attacker, float damage, bool isCrit);

    /// <summary>Reserved: the object's death.</summary>
    void Die(IAttackableObject killer);
}
