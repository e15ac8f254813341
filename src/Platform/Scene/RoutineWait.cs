namespace Ninefold.Platform.Scene;

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    Seconds,
    Routine,
}
