using Ninefold.Platform.Services;

namespace Ninefold.Testing;

/// <summary>A sign-in that records its set-up and signs in at once with a fixed token.</summary>
public sealed class FakeSignIn : IGameServicesSignIn, IGameServicesPlatform
{
    /// <summary>The configuration it was given.</summary>
    public SignInConfiguration? Configuration { get; private set; }

    /// <summary>How often it was activated.</summary>
    public int Activations { get; private set; }

    /// <summary>The token it hands out.</summary>
    public string Token { get; set; } = "test-token";

    /// <inheritdoc />
    public bool DebugLogEnabled { get; set; }

    /// <inheritdoc />
    public void Initialize(SignInConfiguration configuration) => Configuration = configuration;

    /// <inheritdoc />
    public IGameServicesPlatform Activate()
    {
        Activations++;
        return this;
    }

    /// <summary>The error text of a refused sign-in; none signs in.</summary>
    public string? Refusal { get; set; }

    /// <inheritdoc />
    public void Authenticate(Action<bool, string> callback) => callback(Refusal == null, Refusal ?? string.Empty);

    /// <summary>The audience of the last token asked for; none before.</summary>
    public string? Audience { get; private set; }

    /// <inheritdoc />
    public string GetIdToken(string audience)
    {
        Audience = audience;
        return Token;
    }
}
