
namespace Ninefold.Server.Storage;

/// <summary>
/// The game's durable state: accounts with their heroes, items, formation and village plots, and the experience
/// table. Every write completes only once it is committed, so what a caller sends afterwards is never lost, and
/// returns what it changed as committed, so that a caller's copy follows without reading the profile again.
/// Implementations are safe to call from many threads.
/// </summary>
public interface IGameStore
{
    /// <summary>The experience each level needs to reach the next, indexed by level.</summary>
    Task<IReadOnlyList<int>> LoadExperienceTableAsync(CancellationToken cancellationToken = default);

    /// <summary>The profile of the device account <paramref name="accountKey"/>, or none before its character exists.</summary>
    Task<Profile?> LoadProfileAsync(string accountKey, CancellationToken cancellationToken = default);

    /// <summary>Creates an account with its kit in one transaction.</summary>
    Task<CreateAccountOutcome> CreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default);

    /// <summary>Notes a sign-in of the account to the game server <paramref name="serverId"/>.</summary>
    Task RecordSignInAsync(int accountId, int serverId, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>Puts the account's hero <paramref name="heroId"/> on cell (<paramref name="x"/>, <paramref name="y"/>).</summary>
    Task<PlaceHeroOutcome> PlaceHeroAsync(int accountId, int heroId, int x, int y, CancellationToken cancellationToken = default);

    /// <summary>Empties the account's formation.</summary>
    Task ClearFormationAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Takes <paramref name="quantity"/> of item <paramref name="itemId"/> and adds <paramref name="xp"/> to the
    /// account's experience as it stands, passing levels, in one transaction; false, with nothing changed, when the
    /// account holds fewer. Returns the account after the use and what is left of the item.
    /// </summary>
    Task<ItemConsumed?> ConsumeItemAsync(int accountId, int itemId, int quantity, int xp, CancellationToken cancellationToken = default);

    /// <summary>
    /// Grants the ad reward unless the account has had <paramref name="maximumPerDay"/> on <paramref name="day"/>
    /// already; returns the account after the grant, or none when it was not granted.
    /// </summary>
    Task<Account?> ClaimAdRewardAsync(int accountId, DateOnly day, int maximumPerDay, int gold, int diamonds, CancellationToken cancellationToken = default);

    /// <summary>Marks the account's tutorial battle as played to its end; true when it had not been before.</summary>
    Task<bool> TakeTutorialAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>Whether the account has played its tutorial battle to its end (an account without the row counts as having played it).</summary>
    Task<bool> TutorialPlayedAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Commits a battle's <paramref name="reward"/> to the account in one transaction, each part added to what the
    /// account holds at the commit: its experience to the account and to each of its fighting heroes (passing levels),
    /// its gold, the item if there is one, and its losses in a row (a win ends them, a loss adds one). Returns the
    /// reward with the levels and experience so reached; the levels the given reward names are not used.
    /// </summary>
    Task<BattleReward> CommitBattleRewardAsync(int accountId, BattleReward reward, CancellationToken cancellationToken = default);

    /// <summary>Records that the account is in <paramref name="battle"/>, which replaces any battle recorded before.</summary>
    Task OpenBattleAsync(int accountId, Guid battle, CancellationToken cancellationToken = default);

    /// <summary>Records that the account has taken part in <paramref name="battle"/> against heroes of <paramref name="opponentLevels"/> levels in all, with <paramref name="heroes"/>.</summary>
    Task BattleFoughtAsync(int accountId, Guid battle, int opponentLevels, IReadOnlyList<int> heroes, CancellationToken cancellationToken = default);

    /// <summary>The battle the account is in as recorded, or none.</summary>
    Task<OpenBattle?> LoadOpenBattleAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Closes the account's record of <paramref name="battle"/> and, in the same transaction, commits
    /// <paramref name="reward"/> as <see cref="CommitBattleRewardAsync"/> does (none pays nothing). Returns the reward
    /// committed (<see cref="BattleReward.None"/> for none), or null when the battle was closed already, so a battle is
    /// paid once whoever closes it.
    /// </summary>
    Task<BattleReward?> CloseBattleAsync(int accountId, Guid battle, BattleReward? reward, CancellationToken cancellationToken = default);
}
