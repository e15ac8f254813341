namespace Ninefold.Platform.Animation;

/// <summary>A component that the engine advances by the frame time after the frame's routines, while it is enabled.</summary>
internal interface IFrameAdvanced
{
    /// <summary>Advances by the seconds the frame covers.</summary>
    void Advance(float deltaTime);
}
