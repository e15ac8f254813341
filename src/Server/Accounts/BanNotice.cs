namespace Ninefold.Server.Accounts;

/// <summary>The sentence a banned player is shown, at sign-in and when a ban takes it out of the game.</summary>
public static class BanNotice
{
    /// <summary>The message box text for a ban for <paramref name="reason"/>.</summary>
    public static string For(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var trimmed = reason.Trim();
        var ending = trimmed.EndsWith('.') || trimmed.EndsWith('!') ? string.Empty : ".";
        return $"This account is banned from this server. Reason: {trimmed}{ending}";
    }
}
