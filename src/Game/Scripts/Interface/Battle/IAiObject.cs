namespace Ninefold.Game.Scripts.Interface.Battle;

/// <summary>A fighter that acts on the field.</summary>
public interface IAiObject : IAttackableObject, ITileObject
{
    /// <summary>Reserved: the fighter has killed another object.</summary>
    void OnKill(IAttackableObject killed);
}
