namespace Ninefold.Platform.Scene;

/// <summary>Yielded by a routine to go on in the end-of-frame phase of this frame (of the next one when already there).</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; yielding it allocates nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
