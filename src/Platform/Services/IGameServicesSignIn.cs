namespace Ninefold.Platform.Services;

/// <summary>The game-services sign-in of the platform: configured once, then activated as the social service.</summary>
public interface IGameServicesSignIn
{
    /// <summary>Whether the service writes its own diagnostics to the log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Configures the service.</summary>
    void Initialize(SignInConfiguration configuration);

    /// <summary>Makes the service the platform's social service and returns its handle.</summary>
    IGameServicesPlatform Activate();
}
