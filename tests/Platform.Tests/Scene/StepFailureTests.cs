using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Testing;

namespace Ninefold.Platform.Tests.Scene;

public sealed class StepFailureTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("creation")]
    [InlineData("start")]
    [InlineData("per-frame")]
    public void In_log_mode_a_failing_step_is_logged_with_its_component_and_path_and_the_others_go_on(string step)
    {
        _host.Engine.ExceptionMode = ComponentExceptionMode.Log;
        using var log = new LogCapture();
        var failing = new Recorder { Journal = _journal, Label = "Bad", RecordUpdates = false };
        var marker = $"failure-{Guid.NewGuid():N}";
        void Fail(Recorder self) => throw new InvalidOperationException(marker);
        switch (step)
        {
            case "creation":
                failing.OnAwake = Fail;
                break;
            case "start":
                failing.OnStart = Fail;
                break;
            default:
                failing.OnUpdate = Fail;
                break;
        }

        _host.Scene.Add(new SceneObject("Stage") { Children = { new SceneObject("Broken") { Components = { failing } } } });
        _host.Scene.Add(new SceneObject("Fine") { Components = { new Recorder { Journal = _journal, Label = "Good" } } });
        _host.RunFrames(2);

        Assert.Contains("Good:Update:2", _journal.Entries);
        var lines = log.LinesContaining(marker);
        Assert.Equal(step == "per-frame" ? 2 : 1, lines.Count);
        Assert.All(lines, line =>
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("Recorder on Stage/Broken", line.Message);
        });
    }

    [Fact]
    public void In_throw_mode_a_failing_step_escapes_the_frame()
    {
        var failing = new Recorder { OnUpdate = _ => throw new InvalidOperationException("boom") };
        _host.Scene.Add(new SceneObject("Broken") { Components = { failing } });

        var failure = Assert.ThrowsAny<Exception>(() => _host.RunFrames(1));

        Assert.Contains("boom", failure.ToString());
    }
}
