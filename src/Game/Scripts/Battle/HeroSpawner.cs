using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// Puts heroes on the field: the preparation bar's cards of the player's heroes, and a figure with its field hero on
/// the grid for each hero the server placed, facing the opponent when it is the local side's. A card whose hero is on
/// the field is disabled.
/// </summary>
public sealed class HeroSpawner
{
    /// <summary>A preparation-bar card's template.</summary>
    public const string HeroCardPath = "Prefabs/UI/Misc/HeroListItem";

    private readonly Engine _engine;
    private readonly TeamID _myTeam;

    /// <summary>A spawner into the scene of <paramref name="engine"/> for a screen whose own side is <paramref name="myTeam"/>.</summary>
    public HeroSpawner(Engine engine, TeamID myTeam)
    {
        _engine = engine;
        _myTeam = myTeam;
    }

    /// <summary>The preparation bar's hero cards.</summary>
    public List<PrepHeroItem> Cards { get; } = [];

    /// <summary>Puts a draggable card for each of <paramref name="heroes"/> under <paramref name="parent"/>.</summary>
    public void BuildCards(SceneObject parent, IReadOnlyList<PlayerHero> heroes)
    {
        if (heroes.Count == 0)
        {
            return;
        }

        var template = _engine.Resources.Load<SceneObject>(HeroCardPath)
            ?? throw new InvalidOperationException($"The hero card {HeroCardPath} is missing.");
        foreach (var hero in heroes)
        {
            var card = _engine.Instantiate(template, parent).GetComponent<PrepHeroItem>()
                ?? throw new InvalidOperationException($"The hero card {HeroCardPath} has no card component.");
            Cards.Add(card);
            card.hero = hero;
            card.canDrag = true;
        }
    }

    /// <summary>Spawns a player hero on a cell for a side with the stats the server sent; a cell that holds a hero already refuses it.</summary>
    public void SpawnCharacter(Map grid, PlayerHero hero, int x, int y, TeamID team, Stats stats)
    {
        RefuseHeldCell(grid, x, y);
        var template = hero.template ?? throw new InvalidOperationException($"The hero {hero.id} has no template.");
        var figureTemplate = template.overwriteGameObject ?? _engine.Resources.Load<SceneObject>(HeroTemplate.DefaultGameObjectPath)
            ?? throw new InvalidOperationException($"The figure {HeroTemplate.DefaultGameObjectPath} is missing.");
        var figure = _engine.Instantiate(figureTemplate);
        var fieldHero = figure.AddComponent<FieldHero>();
        figure.AddComponent<HeroHealthBar>();
        var sprite = figure.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Picture = _engine.Resources.Load<Picture>(template.SpritePath);
        }

        Shrink(figure);
        if (team == _myTeam && sprite != null)
        {
            sprite.FlipX = true;
        }

        var unit = new Hero(hero) { Stats = stats };
        fieldHero.hero = unit;
        fieldHero.SetPosition(x, y);
        unit.renderObject = figure;
        grid.AddUnit(unit, new GridPoint(x, y));
        Cards.FirstOrDefault(card => card.hero == hero)?.SetDisabled(true);
        unit.Team = team;
        grid.units[team].Add(fieldHero);
    }

    /// <summary>
    /// Spawns a hero the server built whole (the opponent's), from its own location; a location off the field spawns
    /// nothing and a cell that holds a hero already refuses it.
    /// </summary>
    public void SpawnUnit(Map grid, Hero hero)
    {
        var (x, y) = ((int)hero.location.X, (int)hero.location.Y);
        if (!grid.IsInMap(x, y))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The unit {hero.ID} was to spawn off the field at {hero.location}; it is not spawned."));
            return;
        }

        RefuseHeldCell(grid, x, y);
        var template = hero.playerHero?.template ?? throw new InvalidOperationException($"The unit {hero.ID} has no hero template.");
        var figure = _engine.Instantiate(template.overwriteGameObject
            ?? throw new InvalidOperationException($"The hero template {template.id} has no figure of its own."));
        var fieldHero = figure.AddComponent<FieldHero>();
        figure.AddComponent<HeroHealthBar>();
        Shrink(figure);
        Log.Debug("Spawned Hero is: " + hero.Team);
        if (hero.Team == _myTeam && figure.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.FlipX = true;
        }

        fieldHero.hero = hero;
        hero.renderObject = figure;
        fieldHero.SetToCurrentPosition();
        grid.AddUnit(hero, new GridPoint((int)hero.location.X, (int)hero.location.Y));
        grid.units[hero.Team].Add(fieldHero);
    }

    // One hero stands on a cell: a second one there would leave the first on the field but off every cell.
    private static void RefuseHeldCell(Map grid, int x, int y)
    {
        if (grid.cells[x, y].objectOnTile is { } standing)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"The cell ({x}, {y}) holds hero {standing.ID} already."));
        }
    }

    private static void Shrink(SceneObject figure) => figure.Transform.LocalScale -= new Vector3(0.6f, 0.6f, 0f);
}
