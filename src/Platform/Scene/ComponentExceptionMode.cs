namespace Ninefold.Platform.Scene;

/// <summary>What the engine does when a component step throws.</summary>
public enum ComponentExceptionMode
{
    /// <summary>Write the failure to the log and go on with the next component.</summary>
    Log,

    /// <summary>Let the failure escape the frame (tests).</summary>
    Throw,
}
