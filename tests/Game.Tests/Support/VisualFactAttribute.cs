namespace Ninefold.Game.Tests.Support;

/// <summary>A test that needs a graphical display; it is skipped when there is none (run the tests under xvfb-run).</summary>
public sealed class VisualFactAttribute : FactAttribute
{
    /// <summary>Skips the test without a display.</summary>
    public VisualFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display; run the tests under xvfb-run to include the visual tests.";
        }
    }
}
