using System.Globalization;

namespace Ninefold.Rules.Content;

/// <summary>The paths of the records, relative to the content folder and without the ".json" of their files.</summary>
public static class ContentPaths
{
    /// <summary>The record of a hero template.</summary>
    public static string Hero(int id) => Hero(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The record of a hero template named by the text of its id, as a battle hero info sends it.</summary>
    public static string Hero(string id) => $"Characters/{id}/data";

    /// <summary>The record of a spell.</summary>
    public static string Spell(int id) => string.Create(CultureInfo.InvariantCulture, $"Spells/Data/{id}");

    /// <summary>The record of an item kind.</summary>
    public static string Item(int id) => Item(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The record of an item kind named by the text of its id, as an item entry sends it.</summary>
    public static string Item(string id) => "Items/" + id;

    /// <summary>The record of a building kind.</summary>
    public static string Building(int id) => string.Create(CultureInfo.InvariantCulture, $"Buildings/{id}");
}
