using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// One battle, keyed by a new id: two seats (BLUE on the left, RED on the right, whose player sees the field
/// mirrored), the rules and the timers. Requests name the verified account they come from; the grain pushes what
/// each player must see to its connection and never calls back into an account's grain and waits.
/// </summary>
[Alias("Ninefold.IBattleGrain")]
public interface IBattleGrain : IGrainWithGuidKey
{
    /// <summary>
    /// Opens the battle on map <paramref name="mapId"/> with <paramref name="blue"/> and <paramref name="red"/>; a win
    /// on a <paramref name="story"/> map opens the one after it, and the <paramref name="tutorial"/> fought to its end
    /// is marked as played.
    /// </summary>
    [Alias("Open")]
    Task Open(int mapId, BattleSeat blue, BattleSeat red, bool story = false, bool tutorial = false);

    /// <summary>A request of the account <paramref name="accountKey"/>, whose connection is <paramref name="connection"/>.</summary>
    [Alias("Act")]
    Task Act(string accountKey, IPlayerConnection connection, BattleCommand command);

    /// <summary>Seats a signed-in-again player on <paramref name="connection"/>; the map id while the battle runs, none once it is over.</summary>
    [Alias("Rejoin")]
    Task<int?> Rejoin(string accountKey, IPlayerConnection connection);

    /// <summary>Whether the account <paramref name="accountKey"/> has a seat at this battle and the battle still runs.</summary>
    [Alias("Holds")]
    Task<bool> Holds(string accountKey);

    /// <summary>The account's connection has closed; its seat stays and its turns run out by the timer.</summary>
    [Alias("Disconnected")]
    Task Disconnected(string accountKey);

    /// <summary>The account <paramref name="accountKey"/> gives the battle up at once (it was banned): the other side wins, and it gets nothing and is sent nothing more.</summary>
    [Alias("Forfeit")]
    Task Forfeit(string accountKey);
}
