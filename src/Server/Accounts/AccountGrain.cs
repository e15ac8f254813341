using Microsoft.Extensions.Logging;

using Ninefold.Rules;
using Ninefold.Server.Battles;
using Ninefold.Server.Content;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace Ninefold.Server.Accounts;

/// <summary>
/// The grain of one device account. It holds the account's live session and a copy of its profile: each change the
/// grain makes is applied to the copy as the store committed it (the store returns what it changed), and the copy is
/// read again whole when a battle's end has changed the account, so every answer shows what has been committed. Every request passes the same
/// session check first: one from a replaced session is answered with <see cref="SessionEnded"/> and does nothing.
/// The grain lives on the silo of the connection that opened its session, so that it goes only with that silo. While
/// the account is in a battle it checks that the battle still exists: one that went away with its silo before it was
/// paid (the store still holds it open) is paid as a draw, once, and the player is told why.
/// </summary>
[PreferLocalPlacement]
internal sealed class AccountGrain : Grain, IAccountGrain
{
    private const string SignedInElsewhere = "Your account has signed in on another connection.";

    private const string BattleLostWithServer = "The server that ran your battle has stopped. The battle ends in a draw.";

    private readonly AccountServices _shared;
    private IGrainTimer? _battleCheck;
    private IReadOnlyList<int> _experienceTable = [];
    private Profile? _profile;
    private Guid _session;
    private IPlayerConnection? _connection;
    private int _serverId;

    // The running battle; a new activation finds it in the store.
    private Guid? _battle;

    // When the connection of the session in place opened.
    private DateTimeOffset _sessionConnectedAt;

    // The account's place in the arena's queue: the arena seats it only while this is the place it holds.
    private Guid? _queueTicket;

    /// <summary>A grain over the silo's shared store, content and rules.</summary>
    public AccountGrain(AccountServices shared) => _shared = shared;

    private IGameStore Store => _shared.Store;

    private StarterKit Kit => _shared.Kit;

    private GameContent Content => _shared.Content;

    private GameRules Rules => _shared.Rules;

    private TimeProvider Time => _shared.Time;

    private AccountOptions Options => _shared.Options;

    private BattleOptions Battles => _shared.Battles;

    private ILogger<AccountGrain> Logger => _shared.Logger;

    private BattleRewards Rewards => _shared.Rewards;

    private string AccountKey => this.GetPrimaryKeyString();

    // The account key is public (a key's thumbprint), but a short form keeps log lines readable.
    private string ShortKey => AccountKey.Length > 8 ? AccountKey[..8] : AccountKey;

    /// <inheritdoc />
    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _experienceTable = await Store.LoadExperienceTableAsync(cancellationToken);
        _profile = await Store.LoadProfileAsync(AccountKey, cancellationToken);
        if (_profile != null && await Store.LoadOpenBattleAsync(_profile.Account.Id, cancellationToken) is { } open)
        {
            KeepBattle(open.Battle);
        }
    }

    /// <inheritdoc />
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        // A grain taken down under a live session (its directory went with another silo) comes back at once with the
        // session, so that a battle lost meanwhile is still noticed and the player told; a silo that stops takes its
        // connections with it.
        if (_connection is { } connection && _battle != null && reason.ReasonCode != DeactivationReasonCode.ShuttingDown)
        {
            Logger.LogInformation("Account {Account}: deactivated during its battle ({Reason}); it resumes", ShortKey, reason.ReasonCode);
            this.AsReference<IAccountGrain>().Resume(_session, connection, _serverId).Ignore();
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task Resume(Guid session, IPlayerConnection connection, int serverId)
    {
        if (_connection == null)
        {
            _session = session;
            _connection = connection;
            _serverId = serverId;
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public async Task<AccountOutcome> OpenSession(Guid session, IPlayerConnection connection, int serverId, DateTimeOffset connectedAt)
    {
        // Sign-ins can reach the grain out of order: one from a connection that dropped while its token was checked
        // may arrive after the player's next one, and must not throw that live session out.
        if (_connection != null && _session != session && connectedAt < _sessionConnectedAt)
        {
            Logger.LogInformation("Account {Account}: a sign-in over a connection older than the session's is turned away", ShortKey);
            return new SessionEnded(SignedInElsewhere);
        }

        // A queued session that is replaced takes its place with it, before anything is awaited, so that the arena
        // cannot seat it meanwhile; the new session queues again if it wants.
        var leaving = _session != session && TakeQueueTicket();
        if (_connection != null && _session != session)
        {
            Logger.LogInformation("Account {Account}: a new sign-in replaces the session of another connection", ShortKey);
            await _connection.End(new SessionEnded(SignedInElsewhere));
        }

        _session = session;
        _sessionConnectedAt = connectedAt;
        _connection = connection;
        _serverId = serverId;
        if (leaving)
        {
            await GrainFactory.GetGrain<IArenaGrain>(0).Leave(AccountKey);
        }

        _profile = await Store.LoadProfileAsync(AccountKey);
        if (_profile == null)
        {
            return new CharacterCreationOffered([.. Kit.OfferedHeroes]);
        }

        await Store.RecordSignInAsync(_profile.Account.Id, serverId, Time.GetUtcNow());
        if (_battle is { } running)
        {
            if (await Battle(running).Rejoin(AccountKey, connection) is { } mapId)
            {
                Logger.LogInformation("Account {Account}: signed in again during its battle; taken back into it", ShortKey);
                return new FightStarted(mapId, Tutorial: false, Changed(ProfileParts.All));
            }

            if (!await EndIfLost(running, tell: false))
            {
                _battle = null;
            }
        }

        // A player who left the tutorial before its end is taken into it again.
        if (await OffersTutorial())
        {
            Logger.LogInformation("Account {Account}: signed in before playing the tutorial to its end; it starts again", ShortKey);
            return await StartTutorial();
        }

        return Changed(ProfileParts.All, enterVillage: true);
    }

    /// <inheritdoc />
    public async Task CloseSession(Guid session)
    {
        if (_session == session)
        {
            _connection = null;
            _session = Guid.Empty;
            if (_battle is { } running)
            {
                await Battle(running).Disconnected(AccountKey);
            }
            else
            {
                await LeaveQueue();
            }
        }
    }

    /// <inheritdoc />
    public async Task Ban(string reason)
    {
        // The battle goes first, so that the player's last message is the ban and not the battle's end.
        if (_battle is { } running)
        {
            _battle = null;
            await Battle(running).Forfeit(AccountKey);
        }

        await LeaveQueue();
        if (_connection is { } connection)
        {
            Logger.LogInformation("Account {Account}: banned while signed in; its connection is closed", ShortKey);
            _connection = null;
            _session = Guid.Empty;
            await connection.End(new SessionEnded(BanNotice.For(reason)));
        }
    }

    /// <inheritdoc />
    public Task Renamed() => Reload();

    /// <inheritdoc />
    public Task<OnlinePlayer?> Presence() =>
        Task.FromResult(_connection == null ? null : new OnlinePlayer(AccountKey, _profile?.Account.Nickname, _serverId, _battle != null));

    /// <inheritdoc />
    public Task<AccountOutcome> CreateCharacter(Guid session, IPlayerConnection connection, string nickname, int startHero) =>
        InSession(session, connection, async () =>
        {
            if (_profile != null)
            {
                return Refuse("You have a character already.");
            }

            var cleaned = NicknameRules.Clean(nickname);
            if (NicknameRules.Problem(cleaned) is { } problem)
            {
                return Refuse(problem);
            }

            if (!Kit.OfferedHeroes.Contains(startHero))
            {
                return Refuse("Choose one of the offered heroes.");
            }

            var outcome = await Store.CreateAccountAsync(Kit.For(AccountKey, cleaned, startHero));
            if (outcome == CreateAccountOutcome.NicknameTaken)
            {
                return Refuse("That name is taken. Choose another one.");
            }

            await Reload();
            if (_profile == null)
            {
                throw new InvalidOperationException("The account was stored but cannot be read back.");
            }

            if (outcome == CreateAccountOutcome.Created)
            {
                Logger.LogInformation("Account {Account}: created the character {Id} with start hero {Hero}", ShortKey, _profile.Account.Id, startHero);
            }

            // A new character goes into the tutorial battle first, until it has played it to its end; the village
            // follows its end.
            if (await OffersTutorial())
            {
                return await StartTutorial();
            }

            return Changed(ProfileParts.All, enterVillage: true);
        });

    /// <inheritdoc />
    public Task<AccountOutcome> PlaceHero(Guid session, IPlayerConnection connection, int heroId, int x, int y) =>
        WithCharacter(session, connection, "a formation change", async profile =>
        {
            if (!GameRules.IsFormationCell(x, y))
            {
                return RefuseWithFormation($"The cell ({x}, {y}) is not in the formation.");
            }

            switch (await Store.PlaceHeroAsync(profile.Account.Id, heroId, x, y))
            {
                case PlaceHeroOutcome.NotOwned:
                    return RefuseWithFormation("That hero is not yours.");
                case PlaceHeroOutcome.CellTaken:
                    return RefuseWithFormation("Another hero stands there.");
                default:
                    // A hero stands on one cell at most, so placing it moves it, as in the store.
                    _profile = profile with
                    {
                        Formation = profile.Formation.Where(c => c.HeroId != heroId).Append(new FormationCell(x, y, heroId)).OrderBy(c => c.X).ThenBy(c => c.Y).ToArray(),
                    };
                    return Changed(ProfileParts.Formation);
            }
        });

    /// <inheritdoc />
    public Task<AccountOutcome> ClearFormation(Guid session, IPlayerConnection connection) =>
        WithCharacter(session, connection, "a formation reset", async profile =>
        {
            await Store.ClearFormationAsync(profile.Account.Id);
            _profile = profile with { Formation = [] };
            return Changed(ProfileParts.Formation);
        });

    /// <inheritdoc />
    public Task<AccountOutcome> UseItem(Guid session, IPlayerConnection connection, int itemId, int quantity) =>
        WithCharacter(session, connection, "an item use", async profile =>
        {
            if (!Rules.IsUsableQuantity(quantity))
            {
                return Refuse($"You can use 1 to {Rules.MaximumUseQuantity} at a time.");
            }

            var owned = profile.Items.FirstOrDefault(i => i.ItemId == itemId).Quantity;
            if (!Content.Items.TryGetValue(itemId, out var item) || owned < quantity)
            {
                return Refuse("You do not have that many of this item.");
            }

            if (Rules.ExperienceOfUsing(item, quantity) is not { } gained)
            {
                return Refuse($"{item.Name} cannot be used.");
            }

            if (await Store.ConsumeItemAsync(profile.Account.Id, itemId, quantity, gained) is not { } used)
            {
                await Reload();
                return Refuse("You do not have that many of this item.");
            }

            Logger.LogInformation("Account {Account}: used {Quantity} of item {Item} for {Xp} experience", ShortKey, quantity, itemId, gained);
            _profile = profile with
            {
                Account = used.Account,
                Items = used.Remaining > 0
                    ? profile.Items.Select(i => i.ItemId == itemId ? i with { Quantity = used.Remaining } : i).ToArray()
                    : profile.Items.Where(i => i.ItemId != itemId).ToArray(),
            };
            return Changed(ProfileParts.Account | ProfileParts.Items);
        });

    /// <inheritdoc />
    public Task<AccountOutcome> ClaimAdReward(Guid session, IPlayerConnection connection) =>
        WithCharacter(session, connection, "an ad reward", async profile =>
        {
            var today = DateOnly.FromDateTime(Time.GetUtcNow().UtcDateTime);
            if (await Store.ClaimAdRewardAsync(profile.Account.Id, today, Rules.AdRewardsPerDay, Rules.AdRewardGold, Rules.AdRewardDiamonds) is not { } account)
            {
                return Refuse("You have had every video reward for today. Come back tomorrow.");
            }

            _profile = profile with { Account = account };
            return Changed(ProfileParts.Account);
        });

    /// <inheritdoc />
    public Task<AccountOutcome> Test(Guid session, IPlayerConnection connection) =>
        InSession(session, connection, () => Task.FromResult<AccountOutcome>(new Notice("The server hears you.")));

    /// <inheritdoc />
    public Task<AccountOutcome> CheatWin(Guid session, IPlayerConnection connection) =>
        InSession(session, connection, async () =>
        {
            if (!Rules.Cheats)
            {
                return new Declined("the cheat win ignored, cheats are off");
            }

            if (_battle is { } running)
            {
                Logger.LogInformation("Account {Account}: the cheat win ends its battle", ShortKey);
                await Battle(running).Act(AccountKey, connection, new CheatWinCommand());
                return Ignored.Instance;
            }

            Logger.LogInformation("Account {Account}: the cheat win asked for with no battle running", ShortKey);
            return new Notice("There is no battle to win.");
        });

    /// <inheritdoc />
    public Task<AccountOutcome> StartFight(Guid session, IPlayerConnection connection, int serverId, int mapId) =>
        WithCharacter(session, connection, "a fight", async profile =>
        {
            // The connection knows its server; a grain that was collected meanwhile learns it again here.
            _serverId = serverId;

            // The end of a battle reaches this grain by a one-way call; one that never came leaves no battle behind.
            // The arena may seat the account while the check runs, so only the battle checked is dropped.
            if (_battle is { } running && !await Battle(running).Holds(AccountKey) && _battle == running && !await EndIfLost(running, tell: false))
            {
                // Its end is committed: the profile read again holds what it paid and the map it opened.
                _battle = null;
                await Reload();
            }

            if (_battle != null)
            {
                return Refuse("You are in a battle already.");
            }

            if (IsArena)
            {
                // A queued account that asks again takes a new place; the arena keeps one place per account.
                var ticket = Guid.NewGuid();
                _queueTicket = ticket;

                // The place is known only here, so the grain stays until the arena seats the account or it leaves.
                DelayDeactivation(BattleMemory);
                await GrainFactory.GetGrain<IArenaGrain>(0).Queue(new BattleSeat(AccountKey, profile.Account.Id, _connection, Fighters(profile)), ticket);
                Logger.LogInformation("Account {Account}: queued in the arena", ShortKey);
                return Ignored.Instance;
            }

            if (_queueTicket != null)
            {
                return Refuse("You are waiting in the arena already.");
            }

            if (mapId < 1 || mapId > Options.StoryMaps)
            {
                return Refuse($"There is no story map {mapId}.");
            }

            var open = (_profile ?? profile).Account.StoryWon + 1;
            if (mapId > open && !Rules.Cheats)
            {
                return Refuse($"Story map {mapId} is locked. Win story map {open} to open the next one.");
            }

            await OpenBattle(mapId, StoryOpponents.For(mapId, Content.Catalog, Battles.MaximumHeroesPerSide), tutorial: false);
            return new FightStarted(mapId, Tutorial: false, null);
        });

    /// <inheritdoc />
    public Task<AccountOutcome> StoryStages(Guid session, IPlayerConnection connection) =>
        WithCharacter(session, connection, "the story's stages", profile =>
        {
            var won = profile.Account.StoryWon;
            var stages = Enumerable.Range(1, Options.StoryMaps).Select(map =>
            {
                var opponents = StoryOpponents.For(map, Content.Catalog, Battles.MaximumHeroesPerSide);
                return new OfferedStage(map, map <= won + 1 || Rules.Cheats, map <= won, [.. opponents.Select(o => o.TemplateId)], [.. opponents.Select(o => o.Level)]);
            });
            return Task.FromResult<AccountOutcome>(new StagesOffered([.. stages]));
        });

    /// <inheritdoc />
    public Task<AccountOutcome> CancelMatchmaking(Guid session, IPlayerConnection connection) =>
        WithCharacter(session, connection, "leaving the arena's queue", async _ =>
        {
            await LeaveQueue();
            return QueueLeft.Instance;
        });

    /// <inheritdoc />
    public Task<AccountOutcome> Battle(Guid session, IPlayerConnection connection, BattleCommand command) =>
        WithCharacter(session, connection, "a battle request", async profile =>
        {
            if (_battle is not { } running)
            {
                return new Declined("a battle request with no battle running ignored");
            }

            try
            {
                await Battle(running).Act(AccountKey, connection, command);
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                // The battle's silo is gone: the battle check finds it lost and ends it as a draw, which the player
                // is told; an error box for the request as well would only come after that news.
                Logger.LogInformation("Account {Account}: its battle did not take a request ({Error}); the battle check settles it", ShortKey, e.GetType().Name);
                return new Declined("a battle request to a battle that did not answer");
            }

            return Ignored.Instance;
        });

    /// <inheritdoc />
    public async Task BattleOver(Guid battle)
    {
        if (_battle == battle)
        {
            _battle = null;
        }

        await Reload();
    }

    /// <inheritdoc />
    public Task<IPlayerConnection?> SeatInArena(Guid ticket, Guid battle)
    {
        if (_queueTicket != ticket || _battle != null || _connection == null)
        {
            Logger.LogInformation("Account {Account}: the arena's battle declined, the account no longer waits there", ShortKey);
            return Task.FromResult<IPlayerConnection?>(null);
        }

        KeepBattle(battle);
        return Task.FromResult<IPlayerConnection?>(_connection);
    }

    // The grain stays while a player who has left may come back, and checks on the battle meanwhile.
    private void KeepBattle(Guid battle)
    {
        _battle = battle;
        _queueTicket = null;
        DelayDeactivation(BattleMemory);
        _battleCheck ??= this.RegisterGrainTimer(CheckBattle, new GrainTimerCreationOptions { DueTime = Battles.LostBattleCheck, Period = Battles.LostBattleCheck, KeepAlive = false });
    }

    private async Task CheckBattle(CancellationToken cancellationToken)
    {
        if (_battle is not { } running)
        {
            _battleCheck?.Dispose();
            _battleCheck = null;
            return;
        }

        bool holds;
        try
        {
            // A battle on a silo that has died but is not yet known as dead answers nothing; the next check asks again.
            holds = await Battle(running).Holds(AccountKey).WaitAsync(Battles.LostBattleCheck, cancellationToken);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException)
        {
            Logger.LogInformation("Account {Account}: its battle did not answer ({Error}); asked again later", ShortKey, e.GetType().Name);
            return;
        }

        if (!holds && _battle == running)
        {
            await EndIfLost(running, tell: true);
        }
    }

    // A battle that is not there but still open in the store went away with its silo before it was paid: the account
    // is paid the draw it would have had, in the transaction that closes the battle, so a battle still settling
    // somewhere pays only once. A draw pays a side that took part as a loss, and one that did not nothing. Returns
    // whether the battle was such a one; the player in the battle screen is told why when <paramref name="tell"/>.
    private async Task<bool> EndIfLost(Guid battle, bool tell)
    {
        if (_profile is not { } profile || await Store.LoadOpenBattleAsync(profile.Account.Id) is not { } open || open.Battle != battle)
        {
            return false;
        }

        BattleReward? reward = null;
        if (open.OpponentLevels is { } levels)
        {
            var fighters = profile.Heroes.Where(h => open.Heroes.Contains(h.Id)).ToList();
            reward = Rewards.For(won: false, levels, profile.Account, fighters, _experienceTable, Random.Shared);
        }

        var paid = await Store.CloseBattleAsync(profile.Account.Id, battle, reward);
        if (_battle == battle)
        {
            _battle = null;
        }

        await Reload();
        if (paid == null)
        {
            return false;
        }

        Logger.LogInformation("Account {Account}: its battle went away with its server; a draw, {Xp} experience and {Gold} gold paid", ShortKey, paid.Xp, paid.Gold);
        if (tell && _connection is { } connection && _profile != null)
        {
            await connection.Battle([new BattleNotice(BattleLostWithServer), new BattleEnded(Won: false, paid, BattleReward.None, Changed(ProfileParts.All), Draw: true)]);
        }

        return true;
    }

    /// <inheritdoc />
    public async Task ArenaBattleOpened(Guid battle, int mapId, IPlayerConnection? seated)
    {
        if (_battle != battle)
        {
            return;
        }

        // The session may have been replaced or closed between the seat and the opening: the battle follows it.
        if (_connection == null)
        {
            await Battle(battle).Disconnected(AccountKey);
        }
        else if (Equals(_connection, seated))
        {
            await _connection.Battle([new FightOpened(mapId)]);
        }
        else if (await Battle(battle).Rejoin(AccountKey, _connection) is { } map)
        {
            await _connection.Battle([new FightOpened(map)]);
        }
    }

    // The place is given up before the arena hears of it, so that a seat the arena offers meanwhile is declined.
    private async Task LeaveQueue()
    {
        if (TakeQueueTicket())
        {
            await GrainFactory.GetGrain<IArenaGrain>(0).Leave(AccountKey);
        }
    }

    private bool TakeQueueTicket()
    {
        var held = _queueTicket != null;
        _queueTicket = null;
        return held;
    }

    private const int TutorialMap = 1;

    private static readonly TimeSpan BattleMemory = TimeSpan.FromHours(1);

    private bool IsArena => Options.ArenaServerIds.Contains(_serverId);

    private IBattleGrain Battle(Guid battle) => GrainFactory.GetGrain<IBattleGrain>(battle);

    private static List<FighterHero> Fighters(Profile profile) =>
        [.. profile.Heroes.Select(h => new FighterHero(h.Id, h.TemplateId, h.Level, [h.Spell1, h.Spell2, h.Spell3, h.Spell4]))];

    private async Task<bool> OffersTutorial() => Options.TutorialBattle && _profile != null && !await Store.TutorialPlayedAsync(_profile.Account.Id);

    private async Task<FightStarted> StartTutorial()
    {
        await OpenBattle(TutorialMap, StoryOpponents.Tutorial(Content.Catalog), tutorial: true);
        return new FightStarted(TutorialMap, Tutorial: true, Changed(ProfileParts.All));
    }

    // The player takes BLUE, on the left, against the computer's heroes on RED; the tutorial's are weakened.
    private async Task OpenBattle(int mapId, IReadOnlyList<FighterHero> opponents, bool tutorial)
    {
        var id = Guid.NewGuid();
        KeepBattle(id);
        var player = new BattleSeat(AccountKey, _profile!.Account.Id, _connection, Fighters(_profile));
        var computer = new BattleSeat(null, 0, null, opponents, Weakened: tutorial);
        await Battle(id).Open(mapId, player, computer, story: !tutorial, tutorial: tutorial);
    }

    // The one session check of every request. A grain that was deactivated while its player stayed connected takes
    // the connection back on its next request.
    private Task<AccountOutcome> InSession(Guid session, IPlayerConnection connection, Func<Task<AccountOutcome>> request)
    {
        if (_connection == null)
        {
            _session = session;
            _connection = connection;
        }
        else if (_session != session)
        {
            return Task.FromResult<AccountOutcome>(new SessionEnded(SignedInElsewhere));
        }

        return request();
    }

    // A request that needs the character: before it exists, the request is ignored.
    private Task<AccountOutcome> WithCharacter(Guid session, IPlayerConnection connection, string what, Func<Profile, Task<AccountOutcome>> request) =>
        InSession(session, connection, () =>
        {
            if (_profile is { } profile)
            {
                return request(profile);
            }

            return Task.FromResult<AccountOutcome>(new Declined($"{what} ignored, the account has no character yet"));
        });

    private async Task Reload() => _profile = await Store.LoadProfileAsync(AccountKey);

    private ProfileChanged Changed(ProfileParts parts, bool enterVillage = false) => new(_profile!, _experienceTable, parts, enterVillage);

    private Refused Refuse(string reason)
    {
        // The connection logs refusals, within its share of lines; here they are only for a closer look.
        Logger.LogDebug("Account {Account}: refused: {Reason}", ShortKey, reason);
        return new Refused(reason);
    }

    // The player's screen keeps the refused placement; the stored formation puts it right.
    private Refused RefuseWithFormation(string reason)
    {
        Logger.LogDebug("Account {Account}: refused a formation change: {Reason}", ShortKey, reason);
        return new Refused(reason, Changed(ProfileParts.Formation));
    }
}
