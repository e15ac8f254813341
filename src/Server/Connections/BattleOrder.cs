using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>
/// Puts the numbered batches of a battle's updates back in the order they were sent, as one-way calls may arrive out
/// of it: a batch comes out once every batch before it has. A batch of another battle starts the count again, and a
/// late one of the battle before is dropped. Not safe for calls at the same time: its owner takes a lock around the
/// call and the hand-over of what it gives.
/// </summary>
internal sealed class BattleOrder
{
    // Made at the first battle: most connections at any moment are idle ones that hold none.
    private SortedDictionary<int, IReadOnlyList<BattleUpdate>>? _early;
    private Guid _battle;
    private Guid _left;
    private int _next;

    /// <summary>Takes batch <paramref name="sequence"/> of <paramref name="battle"/> and gives the batches now due, in order.</summary>
    public IReadOnlyList<IReadOnlyList<BattleUpdate>> Take(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates)
    {
        // A straggler of the battle before the current one is dropped: going back to it would start the current
        // battle's count again and hold all its later batches for ones already shown.
        if (battle == _left && battle != Guid.Empty)
        {
            return [];
        }

        if (battle != _battle)
        {
            _left = _battle;
            _battle = battle;
            _next = 0;
            _early?.Clear();
        }

        if (sequence < _next)
        {
            return [];
        }

        _early ??= [];
        _early[sequence] = updates;
        List<IReadOnlyList<BattleUpdate>> due = [];
        while (_early.Remove(_next, out var batch))
        {
            due.Add(batch);
            _next++;
        }

        return due;
    }
}
