namespace Ninefold.ServerLoad;

/// <summary>
/// What a battle run plays: <see cref="Players"/> players, each fighting <see cref="Fights"/> fights or, with
/// <see cref="PlaySeconds"/>, until that time has passed; the figures after <see cref="WarmUpSeconds"/> are the steady
/// state. Between fights a player may idle up to <see cref="IdleSeconds"/> and, every <see cref="SignInEvery"/> fights,
/// sign in again over a new connection (never when 0). The server is sampled every <see cref="SampleSeconds"/>. The
/// players are held in this process when <see cref="PlayerProcesses"/> is 1, else shared among that many children.
/// The server started is <see cref="Server"/>'s build (published for the run by default), the one next to this program
/// when none is given.
/// </summary>
internal sealed record BattlePlan(int Players, int Fights, int? PlaySeconds, int WarmUpSeconds, int ThinkMilliseconds, double IdleSeconds, int SignInEvery, int SampleSeconds, int PlayerProcesses = 1, ServerBuild? Server = null);
