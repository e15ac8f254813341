using Ninefold.Rules;
using Ninefold.Rules.Content;
using Ninefold.Rules.Geometry;
using Ninefold.Server.Content;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Accounts;

/// <summary>
/// What a new player may start with and gets: the offered heroes (the commonest template of each type), gold and
/// diamonds, the commonest potion and sword, the start hero in the middle of the front column, and the village plots.
/// Everything is picked from the game's content, so every id exists for the client.
/// </summary>
public sealed class StarterKit
{
    /// <summary>The gold a new account holds.</summary>
    public const int StartGold = 500;

    /// <summary>The diamonds a new account holds.</summary>
    public const int StartDiamonds = 20;

    /// <summary>How many of the starter potion a new account holds.</summary>
    public const int StartPotions = 3;

    private static readonly (string Name, bool Unlocked)[] PlotNames =
    [
        ("Village Green", true),
        ("Smithy Row", true),
        ("Herb Corner", true),
        ("Practice Field", true),
        ("East Meadow", false),
        ("Riverbank", false),
    ];

    private readonly GameContent _content;
    private readonly IReadOnlyList<OwnedItem> _items;
    private readonly IReadOnlyList<Plot> _plots;

    /// <summary>The kit drawn from <paramref name="content"/>.</summary>
    public StarterKit(GameContent content)
    {
        _content = content;
        OfferedHeroes =
        [
            .. content.Heroes.Values
                .GroupBy(h => h.Type)
                .OrderBy(g => g.Key)
                .Select(g => g.OrderBy(h => h.Rarity).ThenBy(h => h.Id).First().Id),
        ];

        var items = new List<OwnedItem>();
        if (Commonest(ItemType.POTION) is { } potion)
        {
            items.Add(new OwnedItem(potion.Id, StartPotions));
        }

        if (Commonest(ItemType.SWORD) is { } sword)
        {
            items.Add(new OwnedItem(sword.Id, 1));
        }

        _items = items;
        var buildings = content.Buildings.Keys.Order().ToArray();
        var plots = new List<Plot>();
        var nextBuilding = 0;
        for (var position = 0; position < PlotNames.Length; position++)
        {
            var (name, unlocked) = PlotNames[position];
            var building = unlocked && nextBuilding < buildings.Length ? buildings[nextBuilding++] : 0;
            plots.Add(new Plot(position, name, unlocked, building));
        }

        _plots = plots;
    }

    /// <summary>The hero template ids a new player chooses from, in the order offered.</summary>
    public IReadOnlyList<int> OfferedHeroes { get; }

    /// <summary>The cell the start hero stands on.</summary>
    public static (int X, int Y) StartCell => (0, GridSize.FormationHeight / 2);

    /// <summary>A new account for <paramref name="accountKey"/> named <paramref name="nickname"/> (already cleaned) with the start hero <paramref name="templateId"/>, one of <see cref="OfferedHeroes"/>.</summary>
    public NewAccount For(string accountKey, string nickname, int templateId)
    {
        if (!OfferedHeroes.Contains(templateId))
        {
            throw new ArgumentOutOfRangeException(nameof(templateId), templateId, "The start hero is not one of the offered heroes.");
        }

        var template = _content.Heroes[templateId];
        var hero = new OwnedHero(0, template.Id, 1, 0, 0, 0, 0, 0, 0, template.StartSpellId, 0, 0, 0);
        return new NewAccount(
            accountKey,
            nickname,
            NicknameRules.Key(nickname),
            StartGold,
            StartDiamonds,
            template.Id,
            hero,
            new FormationCell(StartCell.X, StartCell.Y, 0),
            _items,
            _plots);
    }

    private ItemRecord? Commonest(ItemType type) =>
        _content.Items.Values.Where(i => i.Type == type).OrderBy(i => i.BaseRarity).ThenBy(i => i.Id).FirstOrDefault();
}
