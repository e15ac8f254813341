using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GCHEATWIN": the player wins at once; only sent on when the server obeys cheats.</summary>
[GenerateSerializer]
[Alias("Ninefold.CheatWinCommand")]
public sealed record CheatWinCommand : BattleCommand;
