/*
 * Pins the JSON that OutcomeMessages.For writes for a battle update. The theory takes its rows
 * from Updates, each pairing one update with the full list of texts expected, so key order, number
 * formats and the count of messages all matter. The draw has its own test, which checks only the
 * parts of the text that a draw changes.
 */
using Ninefold.Server.Battles;
using Ninefold.Server.Connections;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The exact wire text of each battle update, in the keys and shapes the client's handlers read.</summary>
public sealed class BattleMessagesTests
{
    private static readonly BattleStats Stats = new(120, 14, 2, 3);

    /// <summary>
    /// The fifth value, 10, appears nowhere in the expected GEG text, so the exact match also shows
    /// that it is not sent.
    /// </summary>
    private static readonly BattleReward Reward = new(true, 50, 30, 2, 10, 1, 4, 1, [new HeroProgress(7, 2, 5, 1)]);

    /// <summary>
    /// Optional values are left out rather than written as null: TurnStarted(30) gives only
    /// turnTime, while TurnStarted(30, 3, 27) adds turn and turns_left. Own picks the message for a
    /// shown hero: GPC carries just id, cell and stats, GSC the whole hero, with its spells filled
    /// up to four slots, so [5, 2] becomes 5, 2, 0, 0.
    /// </summary>
    public static TheoryData<BattleUpdate, string[]> Updates => new()
    {
        { new FightOpened(3), ["{\"msgHeader\":\"FS\",\"map_id\":3}"] },
        { new EveryoneLoaded(), ["{\"msgHeader\":\"GSL\",\"state\":1}"] },
        { new EveryoneLoaded(27, false), ["{\"msgHeader\":\"GSL\",\"state\":1,\"prep_time\":27,\"ready\":false}"] },
        { new HeroTakenBack(7), ["{\"msgHeader\":\"GRP\",\"hero_id\":7}"] },
        { new BattleNotice("Place at least one hero before you are ready."), ["{\"msgHeader\":\"MB\",\"lblId\":\"Place at least one hero before you are ready.\"}"] },
        {
            new HeroShown(7, 42, 1, 2, [1, 0, 0, 0], Stats, 0, 4, Own: true),
            ["{\"msgHeader\":\"GPC\",\"hero_id\":7,\"x\":0,\"y\":4,\"stats\":{\"health\":120,\"attack\":14,\"shield\":2,\"movement\":3}}"]
        },
        {
            new HeroShown(9, 0, 4, 3, [5, 2], Stats with { Health = 0 }, 8, 1, Own: false),
            ["{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":9,\"owner_id\":0,\"template\":\"4\",\"level\":3,\"spells\":{\"1\":5,\"2\":2,\"3\":0,\"4\":0},\"stats\":{\"health\":0,\"attack\":14,\"shield\":2,\"movement\":3}},\"x\":8,\"y\":1}"]
        },
        { new OpponentReady(true), ["{\"msgHeader\":\"GSR\",\"ready\":true}"] },
        { new TurnStarted(30), ["{\"msgHeader\":\"GST\",\"turnTime\":30}"] },
        { new TurnStarted(30, 3, 27), ["{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":3,\"turns_left\":27}"] },
        { new HeroMoved(7, 2, 4), ["{\"msgHeader\":\"GAM\",\"hero_id\":7,\"x\":2,\"y\":4}"] },
        { new SpellCast(7, 1, 4, 3), ["{\"msgHeader\":\"GAS\",\"hero_id\":7,\"spell_id\":1,\"x\":4,\"y\":3}"] },
        { new HealthChanged(9, -17), ["{\"msgHeader\":\"GAR\",\"targetId\":9,\"action\":1,\"value\":-17}"] },
        {
            new BattleEnded(true, Reward, BattleReward.None, null),
            ["{\"msgHeader\":\"GEG\",\"won\":true,"
                + "\"rewards\":{\"won\":true,\"xp\":50,\"gold\":30,\"level\":2,\"level_ups\":1,\"item_id\":4,\"qty\":1,\"heroes\":[{\"id\":7,\"level\":2,\"xp\":5,\"level_ups\":1}]},"
                + "\"opponent_rewards\":{\"won\":false,\"xp\":0,\"gold\":0,\"level\":0,\"level_ups\":0,\"item_id\":0,\"qty\":0,\"heroes\":[]}}"]
        },
    };

    [Fact]
    public void A_draw_is_written_with_draw_true_and_won_false()
    {
        var written = OutcomeMessages.For(new BattleEnded(false, BattleReward.None, BattleReward.None, null, Draw: true));

        // Assert.Single also proves that there is exactly one message, which makes the index below
        // valid.
        Assert.Contains("\"won\":false,", Assert.Single(written), StringComparison.Ordinal);
        // The draw key comes last and only for a draw; the BattleEnded row in Updates expects
        // none.
        Assert.EndsWith(",\"draw\":true}", written[0], StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Updates))]
    public void Each_update_is_written_as_the_client_reads_it(BattleUpdate update, string[] expected) =>
        Assert.Equal(expected, OutcomeMessages.For(update));
}
