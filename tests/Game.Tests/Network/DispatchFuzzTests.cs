using Ninefold.Testing;

namespace Ninefold.Game.Tests.Network;

public sealed class DispatchFuzzTests
{
    [Fact]
    public void Broken_messages_of_every_kind_are_refused_and_the_next_message_is_handled_on_an_open_connection()
    {
        using var fuzz = new ClientDispatchFuzz();

        var report = fuzz.Run(seed: 19, cases: 3000);

        Assert.True(report.FailureCount == 0, report.ToString());
    }
}
