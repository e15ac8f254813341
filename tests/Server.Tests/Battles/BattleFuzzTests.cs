/*
 * Plays seeded random battles through BattleSequenceFuzz and fails, printing the report, on any
 * counted failure.
 */
namespace Ninefold.Server.Tests.Battles;

public sealed class BattleFuzzTests
{
    [Fact]
    public void Random_requests_from_both_seats_keep_health_cells_and_turns_within_the_rules()
    {
        var report = BattleSequenceFuzz.Run(seed: 19, cases: 3000);

        Assert.True(report.FailureCount == 0, report.ToString());
        // Without both endings reached, a clean report would prove too little.
        Assert.True(report.Counts.GetValueOrDefault("won or forfeited") > 0 && report.Counts.GetValueOrDefault("ended on the turn limit") > 0, report.ToString());
    }
}
