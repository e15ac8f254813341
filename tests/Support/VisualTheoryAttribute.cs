using Ninefold.Platform.Raylib;

using Xunit;

namespace Ninefold.Testing;

/// <summary>A table of tests that needs a graphical display; it is skipped, with the reason, when no window can open (run the tests under xvfb-run).</summary>
public sealed class VisualTheoryAttribute : TheoryAttribute
{
    /// <summary>Skips the test without a display.</summary>
    public VisualTheoryAttribute()
    {
        if (!DisplayCheck.TryFindDisplay(out var reason))
        {
            Skip = $"{reason} Run the tests under xvfb-run to include the visual tests.";
        }
    }
}
