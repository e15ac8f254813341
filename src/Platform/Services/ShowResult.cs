namespace Ninefold.Platform.Services;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown or broke off.</summary>
    Failed,

    /// <summary>The player skipped it.</summary>
    Skipped,

    /// <summary>The player watched it to the end.</summary>
    Finished,
}
