namespace Ninefold.Platform.Scene;

/// <summary>Yielded by a routine to go on in the routine phase of the first frame at least this many seconds later.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits for a number of seconds of frame time.</summary>
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}
