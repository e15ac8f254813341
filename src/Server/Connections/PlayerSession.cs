using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>
/// A signed-in connection's session: the account's grain, the session's id, the observer reference the grain pushes to
/// and the game server the connection is on, which the connection keeps while the grain may be collected and return.
/// </summary>
internal sealed record PlayerSession(IAccountGrain Account, Guid Id, IPlayerConnection Reference, int ServerId);
