namespace Ninefold.Tools.ContentArt;

/// <summary>How one building picture is drawn; the file is "Buildings/Sprites/{Id}.png".</summary>
internal sealed record BuildingLook(int Id, Rgba Wall, Rgba Roof, BuildingFeature Feature);
