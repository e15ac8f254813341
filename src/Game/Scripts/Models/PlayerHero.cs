namespace Scripts.Models;

/// <summary>One hero the player owns.</summary>
public sealed class PlayerHero
{
    /// <summary>The hero's id; the formation names heroes by it.</summary>
    public int id;

    /// <summary>The owning account's id.</summary>
    public int owner_id;

    /// <summary>The hero's level.</summary>
    public int level;

    /// <summary>The hero's experience.</summary>
    public int xp;

    /// <summary>The hero's aptitude.</summary>
    public int aptitude;

    /// <summary>Equipment slot: hat.</summary>
    public int hat;

    /// <summary>Equipment slot: cape.</summary>
    public int cape;

    /// <summary>Equipment slot: amulet.</summary>
    public int amulett;

    /// <summary>Equipment slot: shoes.</summary>
    public int shoes;
}
