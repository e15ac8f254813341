using Orleans;
using Orleans.Concurrency;

namespace Ninefold.Server.Players;

/// <summary>
/// A player's live connection as grains see it: an observer they tell what happened to the account outside its own
/// requests. Every method a grain calls is one-way, so a connection that has gone away never holds up the grain that
/// calls it.
/// </summary>
[Alias("Ninefold.IPlayerConnection")]
public interface IPlayerConnection : IGrainObserver
{
    /// <summary>The session of this connection is over; the connection tells the player why and closes.</summary>
    [OneWay]
    [Alias("End")]
    Task End(SessionEnded ended);

    /// <summary>What the player's battle screen must show, in the order it happened.</summary>
    [OneWay]
    [Alias("Battle")]
    Task Battle(IReadOnlyList<BattleUpdate> updates);

    /// <summary>
    /// What the player's screen must show of the battle <paramref name="battle"/>: the batch numbered
    /// <paramref name="sequence"/> of those sent to this connection, counted from 0. One-way calls can arrive out of
    /// order, above all from another silo; the connection shows the batches in their numbers' order.
    /// </summary>
    [OneWay]
    [Alias("BattleInOrder")]
    Task Battle(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates);

    /// <summary>
    /// The last batch of the battle <paramref name="battle"/>, numbered as <see cref="Battle(Guid, int, IReadOnlyList{BattleUpdate})"/>
    /// numbers them, with its end. Unlike the others it answers, once the batch is on its way to the player: the
    /// battle tells the account it is over only then, so no later battle's start can reach the player before this end.
    /// </summary>
    [Alias("BattleEnd")]
    Task BattleEnd(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates);

    /// <summary>Answers once every message sent to this connection before the call has been handled; only the connection itself calls it.</summary>
    [Alias("Drained")]
    Task Drained();
}
