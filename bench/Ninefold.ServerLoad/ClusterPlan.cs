namespace Ninefold.ServerLoad;

/// <summary>
/// What a cluster run holds: <see cref="Silos"/> server processes (on one throw-away PostgreSQL database, or with
/// <see cref="Sqlite"/> a single one on its own file), <see cref="Idle"/> idle signed-in connections spread over
/// them by child processes of at most <see cref="PerClientProcess"/> connections each, in turn or by the server
/// list (<see cref="ByServerList"/>), and then <see cref="Battles"/> players fighting the computer for
/// <see cref="PlaySeconds"/>, the figures after <see cref="WarmUpSeconds"/> being the steady state.
/// </summary>
internal sealed record ClusterPlan(int Silos, bool Sqlite, int Idle, int PerClientProcess, bool ByServerList, int Battles, int PlaySeconds, int WarmUpSeconds, int ThinkMilliseconds);
