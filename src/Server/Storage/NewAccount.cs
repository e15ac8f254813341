namespace Ninefold.Server.Storage;

/// <summary>
/// An account to create with its starting kit. <see cref="NicknameKey"/> is the form of the nickname that uniqueness
/// is judged on; <see cref="StartHero"/> is placed at <see cref="StartCell"/> of the formation.
/// </summary>
public sealed record NewAccount(
    string AccountKey,
    string Nickname,
    string NicknameKey,
    int Gold,
    int Diamonds,
    int ProfilePictureId,
    OwnedHero StartHero,
    FormationCell StartCell,
    IReadOnlyList<OwnedItem> Items,
    IReadOnlyList<Plot> Plots);
