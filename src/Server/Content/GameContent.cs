using Ninefold.Rules.Content;

namespace Ninefold.Server.Content;

/// <summary>
/// The game's definition records as the server holds them: the same files and the same checks as the client's, read
/// once at start, so both sides agree on every id. A broken record fails the start with its file and id.
/// </summary>
public sealed class GameContent
{
    private GameContent(ContentCatalog catalog) => Catalog = catalog;

    /// <summary>The folder of the content next to the server program.</summary>
    public static string DefaultFolder => ContentCatalog.DefaultFolder;

    /// <summary>Every record, with the spell patterns.</summary>
    public ContentCatalog Catalog { get; }

    /// <summary>Hero templates by id.</summary>
    public IReadOnlyDictionary<int, HeroTemplateRecord> Heroes => Catalog.Heroes;

    /// <summary>Spells by id.</summary>
    public IReadOnlyDictionary<int, SpellRecord> Spells => Catalog.Spells;

    /// <summary>Item kinds by id.</summary>
    public IReadOnlyDictionary<int, ItemRecord> Items => Catalog.Items;

    /// <summary>Building kinds by id.</summary>
    public IReadOnlyDictionary<int, BuildingRecord> Buildings => Catalog.Buildings;

    /// <summary>Loads every record under <paramref name="folder"/>; throws <see cref="ContentException"/> naming the broken file.</summary>
    public static GameContent Load(string folder) => new(ContentCatalog.Load(folder));
}
