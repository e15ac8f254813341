using System.Text.Json;

namespace Ninefold.Game.Scripts.Models;

/// <summary>The player's hero formation: a grid of heroes, indexed [x, y], each one of its player's heroes.</summary>
public sealed class Formation
{
    private readonly Player _owner;

    /// <summary>The formation of <paramref name="owner"/>, whose hero list it names heroes from.</summary>
    public Formation(Player owner)
    {
        _owner = owner;
    }

    /// <summary>Columns of the grid.</summary>
    public int width = GridSize.FormationWidth;

    /// <summary>Rows of the grid.</summary>
    public int height = GridSize.FormationHeight;

    /// <summary>The most heroes a formation takes; nothing reads it.</summary>
    public int maxHeroes = GridSize.FormationMaxHeroes;

    /// <summary>The heroes by cell; none until the server sent a formation.</summary>
    public PlayerHero?[,]? heroes;

    /// <summary>
    /// Fills the grid from the "formation" of a whole, parsed formation message, naming heroes of the owner's hero list; a
    /// message without one leaves the grid unchanged, and a broken one fails after the cells before its fault.
    /// </summary>
    public void InitByPacketString(JsonElement _packet)
    {
        var read = FormationMessage.TryRead(_packet, FieldReading.Lenient, out var formation);
        if (formation.Slots is not { } slots)
        {
            return;
        }

        heroes = new PlayerHero?[width, height];
        foreach (var slot in slots)
        {
            var owned = _owner.heroes ?? throw new InvalidOperationException("The formation names heroes, but there is no hero list.");
            heroes[slot.X, slot.Y] = owned.Find(h => h.id == slot.HeroId);
        }

        if (!read)
        {
            throw new FormatException("The formation is not a full grid of hero ids.");
        }
    }
}
