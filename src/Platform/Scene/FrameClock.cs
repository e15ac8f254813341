namespace Ninefold.Platform.Scene;

/// <summary>Frame time and time since start; advanced once per frame by the engine.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the first frame began, at the start of the current frame.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Time since start as a float.</summary>
    public float Time => (float)TimeSinceStart;

    /// <summary>The number of the current frame, from 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        TimeSinceStart += deltaTime;
        FrameCount++;
    }
}
