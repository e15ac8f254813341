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

    /// <summary>Fills the grid from the "formation" of a whole formation message, naming heroes of the owner's hero list.</summary>
    public void InitByPacketString(string _packet)
    {
        using var document = JsonFields.Parse(_packet);
        if (!document.RootElement.TryGetProperty(MessageKey.Formation, out var rows))
        {
            return;
        }

        heroes = new PlayerHero?[width, height];
        for (var x = 0; x < width; x++)
        {
            var row = JsonFields.At(rows, x);
            for (var y = 0; y < height; y++)
            {
                var heroId = JsonFields.AsInt(JsonFields.At(row, y), MessageKey.Formation);
                if (heroId != MessageValue.EmptyFormationCell)
                {
                    var owned = _owner.heroes ?? throw new InvalidOperationException("The formation names heroes, but there is no hero list.");
                    heroes[x, y] = owned.Find(h => h.id == heroId);
                }
            }
        }
    }
}
