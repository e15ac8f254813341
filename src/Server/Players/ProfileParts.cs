using Orleans;

namespace Ninefold.Server.Players;

/// <summary>The parts of a profile that a request changed.</summary>
[Flags]
[GenerateSerializer]
[Alias("Ninefold.ProfileParts")]
public enum ProfileParts
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>The account: nickname, level, experience, gold and diamonds.</summary>
    Account = 1,

    /// <summary>The hero list.</summary>
    Heroes = 2,

    /// <summary>The inventory.</summary>
    Items = 4,

    /// <summary>The experience table.</summary>
    ExperienceTable = 8,

    /// <summary>The formation.</summary>
    Formation = 16,

    /// <summary>The village plots.</summary>
    Plots = 32,

    /// <summary>The whole profile.</summary>
    All = Account | Heroes | Items | ExperienceTable | Formation | Plots,
}
