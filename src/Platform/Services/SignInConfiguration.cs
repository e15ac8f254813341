namespace Ninefold.Platform.Services;

/// <summary>What the game-services sign-in is asked to provide.</summary>
public sealed record SignInConfiguration(bool RequestServerAuthCode, bool ForceRefresh, bool RequestIdToken);
