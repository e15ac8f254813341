namespace Ninefold.Platform.Raylib.Tests;

/// <summary>A table of cases that only means something on Linux; skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    /// <summary>Marks the cases skipped off Linux.</summary>
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Only Linux looks for an X display.";
        }
    }
}
