using Ninefold.Platform.Raylib;

using Xunit;

namespace Ninefold.Testing;

/// <summary>A test that needs a graphical display; it is skipped, with the reason, when no window can open (run the tests under xvfb-run).</summary>
public sealed class VisualFactAttribute : FactAttribute
{
    /// <summary>Skips the test without a display.</summary>
    public VisualFactAttribute()
    {
        if (!DisplayCheck.TryFindDisplay(out var reason))
        {
            Skip = $"{reason} Run the tests under xvfb-run to include the visual tests.";
        }
    }
}
