namespace Ninefold.Tools.ContentArt;

/// <summary>The hair shapes heroes can have.</summary>
internal enum HairStyle
{
    /// <summary>A rounded cap of hair.</summary>
    Cap,

    /// <summary>Hair falling past the shoulders.</summary>
    Long,

    /// <summary>Upright spikes.</summary>
    Spiky,

    /// <summary>No hair, with a headband.</summary>
    Band,
}
