using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Models;

/// <summary>A building of the village; read from "Buildings/{id}".</summary>
public sealed class BuildingData : IValidatedRecord
{
    /// <summary>The building's id.</summary>
    public int ID;

    /// <summary>The building's name.</summary>
    public string Name = string.Empty;

    /// <summary>What the building offers.</summary>
    public string Description = string.Empty;

    /// <summary>The building's picture.</summary>
    public Picture? Sprite;

    /// <summary>Where the picture sits across from the building's spot.</summary>
    public float offset_x;

    /// <summary>Where the picture sits up from the building's spot.</summary>
    public float offset_y;

    /// <summary>Where the name label sits up from the building's spot.</summary>
    public float text_offset_y;

    /// <summary>The store path of a building's record.</summary>
    public static string PathOf(int id) => ContentPaths.Building(id);

    /// <summary>The building kind as the record both sides read, without its resolved picture.</summary>
    public BuildingRecord ToRecord() => new(ID, Name, Description, Sprite?.Path, offset_x, offset_y, text_offset_y);

    /// <inheritdoc />
    public string? Validate() => ToRecord().Problem();
}
