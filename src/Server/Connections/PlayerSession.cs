using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>A signed-in connection's session: the account's grain, the session's id and the observer reference the grain pushes to.</summary>
internal sealed record PlayerSession(IAccountGrain Account, Guid Id, IPlayerConnection Reference);
