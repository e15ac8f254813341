using Orleans;

namespace Ninefold.Server.Storage;

/// <summary>
/// A player's account row: who they are, what they have earned, <paramref name="LossStreak"/>, the paid battles
/// lost in a row since the last paid win, and <paramref name="StoryWon"/>, the furthest story map won (0 for none):
/// the maps up to the one after it are open.
/// </summary>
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
    int ProfilePictureId,
    int LossStreak = 0,
    int StoryWon = 0);
