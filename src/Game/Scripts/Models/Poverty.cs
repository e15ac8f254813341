using System.Text.Json;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Models;

/// <summary>One village plot.</summary>
public sealed class Poverty
{
    /// <summary>The plot's name.</summary>
    public string name = string.Empty;

    /// <summary>The building on the plot; the village shows one when it is greater than 0.</summary>
    public int? building_id;

    /// <summary>Whether the plot is open.</summary>
    public bool unlocked;

    /// <summary>Whether the building is fixed; never filled.</summary>
    public bool fixed_building;

    /// <summary>A plot from a plot entry.</summary>
    public static Poverty From(PlotEntry entry)
    {
        var plot = new Poverty
        {
            name = entry.Name,
            unlocked = entry.Unlocked,
            building_id = entry.BuildingId,
        };
        Log.Debug(plot.building_id.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return plot;
    }
}
