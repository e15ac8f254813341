/*
 * Runs 2000 fuzz cases from the fixed seed 19 against a server; no failure may be reported, and a
 * battle must be won so that rewards get checked.
 */
namespace Ninefold.Server.Tests;

public sealed class MessageFuzzTests
{
    [Fact]
    public async Task Broken_messages_and_random_requests_leave_every_connection_answering_and_every_profile_whole()
    {
        await using var fuzz = await ServerMessageFuzz.StartAsync();

        var report = await fuzz.RunAsync(seed: 19, cases: 2000);

        Assert.True(report.FailureCount == 0, report.ToString());
        Assert.True(report.Counts.GetValueOrDefault("battles won") > 0, $"No battle ended, so no reward was checked: {report}");
    }
}
