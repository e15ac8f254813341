namespace Ninefold.Server.Storage;

/// <summary>What placing a hero in the formation came to.</summary>
public enum PlaceHeroOutcome
{
    /// <summary>The hero stands on the cell (moved there if it stood elsewhere).</summary>
    Placed,

    /// <summary>The account owns no such hero.</summary>
    NotOwned,

    /// <summary>Another hero stands on the cell.</summary>
    CellTaken,
}
