using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>A player's account row: who they are and what they have earned.</summary>
[GenerateSerializer]
[Alias("Ninefold.Account")]
public sealed record Account(
    int Id,
    string AccountKey,
    string Nickname,
    int Level,
    int Xp,
    int Gold,
    int Diamonds,
    int ProfilePictureId);
