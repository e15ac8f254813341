using System.Text.Json.Serialization;

using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Models;

/// <summary>An item a hero can carry; read from "Items/{id}".</summary>
[JsonConverter(typeof(RecordConverter<ItemData, ItemRecord>))]
public sealed class ItemData : IBuiltFromRecord<ItemData, ItemRecord>
{
    /// <summary>The item's id.</summary>
    public int ID;

    /// <summary>The item's name.</summary>
    public string Name = string.Empty;

    /// <summary>What the item does, shown in the inventory.</summary>
    public string Description = string.Empty;

    /// <summary>The kind of item.</summary>
    public ItemType Type;

    /// <summary>The rarity the item has before any upgrade.</summary>
    public Rarity BaseRarity;

    /// <summary>Whether a sword takes both hands.</summary>
    public bool IsTwoHanded;

    /// <summary>Gold paid when the item is sold.</summary>
    public int SellPrice;

    /// <summary>The item's picture.</summary>
    public Picture? Image;

    /// <summary>The template object that carries out the item's behaviour.</summary>
    public SceneObject? GameObject;

    /// <summary>How many the player holds; set while the game runs, never read from the record.</summary>
    [JsonIgnore]
    public int qty;

    /// <summary>The store path of an item's record.</summary>
    public static string PathOf(int id) => ContentPaths.Item(id);

    /// <inheritdoc />
    public ItemRecord? Record { get; private set; }

    /// <inheritdoc />
    public static ItemData FromRecord(ItemRecord record, RecordResources resources) => new()
    {
        Record = record,
        ID = record.Id,
        Name = record.Name,
        Description = record.Description ?? string.Empty,
        Type = record.Type,
        BaseRarity = record.BaseRarity,
        IsTwoHanded = record.IsTwoHanded,
        SellPrice = record.SellPrice,
        Image = resources.Resolve<Picture>(record.Image),
        GameObject = resources.Resolve<SceneObject>(record.GameObject),
    };
}
