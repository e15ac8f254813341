using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>The arena's queue (one grain, key 0): it pairs two queued players into a battle, or gives one left alone the computer.</summary>
[Alias("Ninefold.IArenaGrain")]
public interface IArenaGrain : IGrainWithIntegerKey
{
    /// <summary>Queues the player of <paramref name="seat"/> on its account's place <paramref name="ticket"/>, replacing any place the account held.</summary>
    [Alias("Queue")]
    Task Queue(BattleSeat seat, Guid ticket);

    /// <summary>Takes the account <paramref name="accountKey"/> out of the queue, if it waits there.</summary>
    [Alias("Leave")]
    Task Leave(string accountKey);
}
