using Orleans;
using Orleans.Concurrency;

namespace Ninefold.Server.Players;

/// <summary>
/// One device account, keyed by its account key: its profile and its one live session. Each request names the
/// session it comes from and the connection to push to; a request from a session that has been replaced is answered
/// with <see cref="SessionEnded"/>.
/// </summary>
[Alias("Ninefold.IAccountGrain")]
public interface IAccountGrain : IGrainWithStringKey
{
    /// <summary>
    /// Starts the session of a verified sign-in on game server <paramref name="serverId"/> over a connection opened
    /// at <paramref name="connectedAt"/>, ending any session of a connection opened before it; answers with the character creation or the
    /// whole profile, or with <see cref="SessionEnded"/> when a later sign-in holds the account already.
    /// </summary>
    [Alias("OpenSession")]
    Task<AccountOutcome> OpenSession(Guid session, IPlayerConnection connection, int serverId, DateTimeOffset connectedAt);

    /// <summary>Ends the session when its connection has closed.</summary>
    [Alias("CloseSession")]
    Task CloseSession(Guid session);

    /// <summary>"CC": creates the character.</summary>
    [Alias("CreateCharacter")]
    Task<AccountOutcome> CreateCharacter(Guid session, IPlayerConnection connection, string nickname, int startHero);

    /// <summary>"SF": puts a hero on a formation cell.</summary>
    [Alias("PlaceHero")]
    Task<AccountOutcome> PlaceHero(Guid session, IPlayerConnection connection, int heroId, int x, int y);

    /// <summary>"SRF": empties the formation.</summary>
    [Alias("ClearFormation")]
    Task<AccountOutcome> ClearFormation(Guid session, IPlayerConnection connection);

    /// <summary>"UseItem": uses a quantity of an owned item.</summary>
    [Alias("UseItem")]
    Task<AccountOutcome> UseItem(Guid session, IPlayerConnection connection, int itemId, int quantity);

    /// <summary>"AdShopReward": grants the reward of a watched video, a limited number of times a day.</summary>
    [Alias("ClaimAdReward")]
    Task<AccountOutcome> ClaimAdReward(Guid session, IPlayerConnection connection);

    /// <summary>"TEST": answers with a notice.</summary>
    [Alias("Test")]
    Task<AccountOutcome> Test(Guid session, IPlayerConnection connection);

    /// <summary>"GCHEATWIN": wins the running battle when cheats are on.</summary>
    [Alias("CheatWin")]
    Task<AccountOutcome> CheatWin(Guid session, IPlayerConnection connection);

    /// <summary>"FS" on game server <paramref name="serverId"/>: asks for a story fight on map <paramref name="mapId"/>, or a place in the arena's queue.</summary>
    [Alias("StartFight")]
    Task<AccountOutcome> StartFight(Guid session, IPlayerConnection connection, int serverId, int mapId);

    /// <summary>"STG": the story's stages with the account's progress.</summary>
    [Alias("StoryStages")]
    Task<AccountOutcome> StoryStages(Guid session, IPlayerConnection connection);

    /// <summary>"CMM": takes the account out of the arena's queue; a battle it was paired into meanwhile goes on.</summary>
    [Alias("CancelMatchmaking")]
    Task<AccountOutcome> CancelMatchmaking(Guid session, IPlayerConnection connection);

    /// <summary>A request in the account's running battle ("GCL", "GSP", "GSR", "GET", "GAM", "GAS").</summary>
    [Alias("Battle")]
    Task<AccountOutcome> Battle(Guid session, IPlayerConnection connection, BattleCommand command);

    /// <summary>
    /// The operator banned the account for <paramref name="reason"/>: its running battle is forfeited, its place in the
    /// queue given up, and a live connection is told why and closed.
    /// </summary>
    [Alias("Ban")]
    Task Ban(string reason);

    /// <summary>The operator renamed the character; the profile is read again.</summary>
    [Alias("Renamed")]
    Task Renamed();

    /// <summary>The account's live session as the operator lists it; none when it has none.</summary>
    [AlwaysInterleave]
    [Alias("Presence")]
    Task<OnlinePlayer?> Presence();

    /// <summary>
    /// A new activation takes up the session <paramref name="session"/> on <paramref name="connection"/> of the one
    /// before it, which was deactivated under it; a session already in place is kept.
    /// </summary>
    [OneWay]
    [Alias("Resume")]
    Task Resume(Guid session, IPlayerConnection connection, int serverId);

    /// <summary>The battle <paramref name="battle"/> is over and its rewards committed; the profile is read again.</summary>
    [OneWay]
    [Alias("BattleOver")]
    Task BattleOver(Guid battle);

    /// <summary>
    /// The arena seats the account at <paramref name="battle"/> for its place <paramref name="ticket"/> in the queue.
    /// Answers the connection to push to, or none when the account no longer holds that place (it left the queue, its
    /// session was replaced or closed, or it is in another battle). It interleaves with the account's own calls, which
    /// may be waiting on the arena, and calls nothing itself.
    /// </summary>
    [AlwaysInterleave]
    [Alias("SeatInArena")]
    Task<IPlayerConnection?> SeatInArena(Guid ticket, Guid battle);

    /// <summary>
    /// The arena's battle <paramref name="battle"/> on map <paramref name="mapId"/> has opened with the account seated
    /// on <paramref name="seated"/>: the account tells its connection of this moment, which the battle then pushes to.
    /// </summary>
    [OneWay]
    [Alias("ArenaBattleOpened")]
    Task ArenaBattleOpened(Guid battle, int mapId, IPlayerConnection? seated);
}
