namespace Ninefold.Tools.ContentArt;

/// <summary>What sets a building picture apart from the others.</summary>
internal enum BuildingFeature
{
    /// <summary>A bell tower with a flag.</summary>
    Tower,

    /// <summary>A chimney with embers and an anvil sign.</summary>
    Chimney,

    /// <summary>A round window and a potion sign.</summary>
    PotionSign,

    /// <summary>A fence and an archery target.</summary>
    Target,
}
