namespace Ninefold.Platform.Services;

/// <summary>Builds a <see cref="SignInConfiguration"/>.</summary>
public sealed class SignInConfigurationBuilder
{
    private bool _serverAuthCode;
    private bool _forceRefresh;
    private bool _idToken;

    /// <summary>Asks for a server authorisation code.</summary>
    public SignInConfigurationBuilder RequestServerAuthCode(bool forceRefresh)
    {
        _serverAuthCode = true;
        _forceRefresh = forceRefresh;
        return this;
    }

    /// <summary>Asks for an ID token.</summary>
    public SignInConfigurationBuilder RequestIdToken()
    {
        _idToken = true;
        return this;
    }

    /// <summary>The configuration asked for.</summary>
    public SignInConfiguration Build() => new(_serverAuthCode, _forceRefresh, _idToken);
}
