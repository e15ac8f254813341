using Ninefold.Rules.Geometry;

namespace Ninefold.Server.Battles;

/// <summary>One step the computer takes: a walk of <paramref name="HeroId"/> to <paramref name="Cell"/>, or a cast of <paramref name="SpellId"/> at it.</summary>
public sealed record ComputerAction(int HeroId, GridPoint Cell, int? SpellId)
{
    /// <summary>Whether this is a cast.</summary>
    public bool IsCast => SpellId != null;
}
