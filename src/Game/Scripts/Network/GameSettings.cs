namespace Scripts.Network;

/// <summary>The game's settings whose values are the operator's choice.</summary>
public sealed class GameSettings
{
    /// <summary>The page where a player gets the current version of the game.</summary>
    public string StorePageUrl { get; set; } = "https://ninefold.game/download";

    /// <summary>The invite link of the game's community channel.</summary>
    public string ChannelInviteUrl { get; set; } = "https://ninefold.game/community";
}
