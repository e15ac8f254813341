namespace Ninefold.ServerLoad;

/// <summary>
/// The play of a battle run: how long it took, the server's processor use over it, its samples, and what the players
/// measured, merged from every group that held some of them.
/// </summary>
internal sealed record PlayPhase(TimeSpan Elapsed, double Cores, List<BattleSample> Samples, PlayerFigures Figures);
