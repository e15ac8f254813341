namespace Ninefold.Platform.Animation;

/// <summary>A value a track reaches at a time in seconds from the start of its state.</summary>
public readonly record struct AnimationKey(float time, float value);
