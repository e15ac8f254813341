namespace Ninefold.Tools.ContentArt;

/// <summary>What a hero wears on the head or back, over the hair.</summary>
internal enum HeroGear
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>A round helmet with a brim.</summary>
    Helm,

    /// <summary>A pointed hood.</summary>
    Hood,

    /// <summary>A wide-brimmed hat.</summary>
    Hat,

    /// <summary>Folded paper wings on the back.</summary>
    Wings,

    /// <summary>A small crown.</summary>
    Crown,
}
