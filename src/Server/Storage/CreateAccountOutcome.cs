namespace Ninefold.Server.Storage;

/// <summary>What creating an account came to.</summary>
public enum CreateAccountOutcome
{
    /// <summary>The account and its kit are stored.</summary>
    Created,

    /// <summary>Another account has the nickname (ignoring case); nothing is stored.</summary>
    NicknameTaken,

    /// <summary>The device account has a character already; nothing is stored.</summary>
    AccountExists,
}
