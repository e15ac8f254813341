using Ninefold.Server.Accounts;
using Ninefold.Server.Players;

namespace Ninefold.Server.Connections;

/// <summary>
/// What the answer to the greeting came to: refused for <see cref="Refusal"/> (a sentence for the player), a client
/// that must update, or a session opened with its first <see cref="Opening"/>.
/// </summary>
internal sealed record SignInResult(string? Refusal, PlayerSession? Session, AccountOutcome? Opening)
{
    /// <summary>A client too old to be let in; it is asked to update and stays connected.</summary>
    public static SignInResult Outdated { get; } = new(null, null, null);

    /// <summary>Whether the client must update.</summary>
    public bool IsOutdated => Refusal == null && Session == null;

    /// <summary>A refused sign-in.</summary>
    public static SignInResult Refused(string reason) => new(reason, null, null);

    /// <summary>An opened session.</summary>
    public static SignInResult SignedIn(PlayerSession session, AccountOutcome opening) => new(null, session, opening);
}
