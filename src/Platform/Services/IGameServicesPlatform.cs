namespace Ninefold.Platform.Services;

/// <summary>The activated game-services platform: signs the local user in and gives the ID token.</summary>
public interface IGameServicesPlatform
{
    /// <summary>Signs the local user in; the callback gets a success flag and an error text, on the frame thread.</summary>
    void Authenticate(Action<bool, string> callback);

    /// <summary>
    /// The ID token of the signed-in user for the game server at <paramref name="audience"/> (its canonical address,
    /// such as "wss://host:port"), which accepts it once; empty before a sign-in. Never written to a log.
    /// </summary>
    string GetIdToken(string audience);
}
