using Ninefold.Platform.Raylib;

namespace Ninefold.Platform.Raylib.Tests;

/// <summary>A test that needs a display (a desktop, or xvfb-run); skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Marks the test skipped when no window can open.</summary>
    public WindowFactAttribute()
    {
        if (!DisplayCheck.TryFindDisplay(out var reason))
        {
            Skip = reason;
        }
    }
}
