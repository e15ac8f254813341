namespace Ninefold.Platform.Services;

/// <summary>The game-services sign-in of a machine that has none: every sign-in fails with a text that says so.</summary>
public sealed class NullSignIn : IGameServicesSignIn, IGameServicesPlatform
{
    /// <summary>The error text of every sign-in.</summary>
    public const string Unavailable = "Signing in is not available on this computer.";

    /// <inheritdoc />
    public bool DebugLogEnabled { get; set; }

    /// <inheritdoc />
    public void Initialize(SignInConfiguration configuration)
    {
    }

    /// <inheritdoc />
    public IGameServicesPlatform Activate() => this;

    /// <inheritdoc />
    public void Authenticate(Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(false, Unavailable);
    }

    /// <inheritdoc />
    public string GetIdToken(string audience) => string.Empty;
}
