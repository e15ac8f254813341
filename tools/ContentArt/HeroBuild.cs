namespace Ninefold.Tools.ContentArt;

/// <summary>The body shapes heroes can have, which set the width and height of the figure.</summary>
internal enum HeroBuild
{
    /// <summary>An ordinary body.</summary>
    Plain,

    /// <summary>Thin and light.</summary>
    Slim,

    /// <summary>Broad and heavy, a little shorter.</summary>
    Stout,

    /// <summary>Tall and long-limbed.</summary>
    Tall,
}
