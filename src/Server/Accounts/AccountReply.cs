using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// An account grain's answer to one request of the player's connection: the messages to send, in order, and whether
/// the connection's session is over (another connection took the account over).
/// </summary>
[GenerateSerializer]
[Alias("Ninefold.AccountReply")]
public sealed record AccountReply(string[] Messages, bool SessionEnded)
{
    /// <summary>An answer of <paramref name="messages"/>.</summary>
    public static AccountReply Of(params string[] messages) => new(messages, false);

    /// <summary>The answer to a connection whose session has been replaced.</summary>
    public static AccountReply Ended { get; } = new([], true);
}
