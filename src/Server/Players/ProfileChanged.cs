using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Players;

/// <summary>
/// The request changed <paramref name="Parts"/> of the profile, now as <paramref name="Profile"/> (with the game's
/// <paramref name="ExperienceTable"/>); <paramref name="EnterVillage"/> when the player goes on into the village.
/// </summary>
/// <remarks>Never changed once made, like its profile and the experience table, so a call within the silo hands it on uncopied.</remarks>
[GenerateSerializer]
[Immutable]
[Alias("Ninefold.ProfileChanged")]
public sealed record ProfileChanged(Profile Profile, IReadOnlyList<int> ExperienceTable, ProfileParts Parts, bool EnterVillage) : AccountOutcome;
