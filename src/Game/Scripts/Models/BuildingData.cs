using System.Text.Json.Serialization;

using Ninefold.Platform.Resources;

namespace Ninefold.Game.Scripts.Models;

/// <summary>A building of the village; read from "Buildings/{id}".</summary>
[JsonConverter(typeof(RecordConverter<BuildingData, BuildingRecord>))]
public sealed class BuildingData : IBuiltFromRecord<BuildingData, BuildingRecord>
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

    /// <inheritdoc />
    public BuildingRecord? Record { get; private set; }

    /// <inheritdoc />
    public static BuildingData FromRecord(BuildingRecord record, RecordResources resources) => new()
    {
        Record = record,
        ID = record.Id,
        Name = record.Name,
        Description = record.Description ?? string.Empty,
        Sprite = resources.Resolve<Picture>(record.Sprite),
        offset_x = record.OffsetX,
        offset_y = record.OffsetY,
        text_offset_y = record.TextOffsetY,
    };
}
