using Orleans;
using Orleans.Concurrency;

namespace Ninefold.Server.Accounts;

/// <summary>
/// A player's live connection as grains see it: an observer to which they push messages. Every method is one-way,
/// so a connection that has gone away never holds up the grain that pushes.
/// </summary>
[Alias("Ninefold.IPlayerConnection")]
public interface IPlayerConnection : IGrainObserver
{
    /// <summary>Sends <paramref name="messages"/> to the player, in order.</summary>
    [OneWay]
    [Alias("Push")]
    Task Push(string[] messages);

    /// <summary>Sends <paramref name="messages"/>, then closes the connection with <paramref name="closeStatus"/> and <paramref name="reason"/>.</summary>
    [OneWay]
    [Alias("End")]
    Task End(string[] messages, int closeStatus, string reason);
}
