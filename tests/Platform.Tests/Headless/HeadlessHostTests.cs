/*
 * Checks that the headless host runs frames on request and that its clock follows the frame count,
 * not real time.
 */
using Ninefold.Platform.Headless;

namespace Ninefold.Platform.Tests.Headless;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RunUntil_stops_in_the_frame_the_condition_holds_and_otherwise_fails_naming_what_it_waited_for()
    {
        _host.RunUntil(() => _host.Engine.Time.FrameCount == 5, "frame 5");
        Assert.Equal(5, _host.Engine.Time.FrameCount);

        // The wait gives up after its 20 frames, which add to the 5 already run, so the count
        // below is 25.
        var failure = Assert.Throws<TimeoutException>(() => _host.RunUntil(() => false, "a door that never opens", maxFrames: 20));
        Assert.Contains("a door that never opens", failure.Message);
        Assert.Equal(25, _host.Engine.Time.FrameCount);
    }

    [Fact]
    public void The_virtual_clock_advances_one_sixtieth_of_a_second_per_frame()
    {
        _host.RunFrames(120);

        Assert.Equal(1f / 60f, _host.Engine.Time.DeltaTime);
        // 120 frames of 1/60 s make 2 s, compared to four decimals to allow for rounding in the
        // sum.
        Assert.Equal(2.0, _host.Engine.Time.TimeSinceStart, 4);
    }
}
