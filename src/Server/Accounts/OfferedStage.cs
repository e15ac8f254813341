using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// One story stage as the account sees it: map <paramref name="MapId"/>, whether it may be fought and whether it is won,
/// and its computer heroes as template ids with the level of each (<paramref name="OpponentLevels"/>, in the same order).
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.OfferedStage")]
public sealed record OfferedStage(int MapId, bool Unlocked, bool Won, int[] OpponentTemplates, int[] OpponentLevels);
