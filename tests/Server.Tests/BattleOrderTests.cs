/*
 * Feeds numbered batches from one or two battles to a BattleOrder and compares what each arrival
 * releases with the expected sequences. Each case uses a fresh BattleOrder, whose state carries
 * over from one arrival to the next.
 */
using Ninefold.Server.Connections;
using Ninefold.Server.Players;

namespace Ninefold.Server.Tests;

/// <summary>A connection shows a battle's batches of updates in the order they were sent, whatever order they arrive in.</summary>
public sealed class BattleOrderTests
{
    private static readonly Guid First = Guid.NewGuid();
    private static readonly Guid Second = Guid.NewGuid();

    /// <summary>Arrivals as (battle, sequence), and the sequences handed on after each.</summary>
    public static TheoryData<string, (Guid, int)[], int[][]> Cases => new()
    {
        { "in order", [(First, 0), (First, 1), (First, 2)], [[0], [1], [2]] },
        { "one late", [(First, 1), (First, 0), (First, 2)], [[], [0, 1], [2]] },
        { "backwards", [(First, 2), (First, 1), (First, 0)], [[], [], [0, 1, 2]] },
        { "a repeat is dropped", [(First, 0), (First, 0), (First, 1)], [[0], [], [1]] },
        { "a new battle counts from 0", [(First, 0), (First, 1), (Second, 1), (Second, 0)], [[0], [1], [], [0, 1]] },
        { "a straggler of the battle before is dropped", [(First, 0), (Second, 0), (First, 1), (Second, 1)], [[0], [0], [], [1]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Batches_come_out_in_the_order_they_were_numbered(string why, (Guid, int)[] arrivals, int[][] handed)
    {
        var order = new BattleOrder();
        for (var i = 0; i < arrivals.Length; i++)
        {
            var (battle, sequence) = arrivals[i];
            // Take returns the batches that are now due, possibly none. In "one late", arrival 1
            // is held back and returns nothing, then arrival 0 returns 0 and 1 together.
            var due = order.Take(battle, sequence, [new Numbered(sequence)]);
            Assert.True(handed[i].SequenceEqual(due.Select(b => ((Numbered)b[0]).Sequence)), $"{why}: after arrival {i}");
        }
    }

    /// <summary>
    /// Carries its sequence number as the update itself, so a released batch can be recognised by
    /// its content.
    /// </summary>
    private sealed record Numbered(int Sequence) : BattleUpdate;
}
