using System.Net.WebSockets;

using Microsoft.Extensions.Logging;

using Ninefold.Rules;
using Ninefold.Server.Content;
using Ninefold.Server.Messages;
using Ninefold.Server.Storage;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>
/// The grain of one device account. It holds the account's live session and a copy of its profile that is re-read
/// from the store after every change, so every answer shows what has been committed.
/// </summary>
internal sealed class AccountGrain : Grain, IAccountGrain
{
    private const string SignedInElsewhere = "Your account has signed in on another connection.";

    private readonly IGameStore _store;
    private readonly StarterKit _kit;
    private readonly GameContent _content;
    private readonly GameRules _rules;
    private readonly TimeProvider _time;
    private readonly ILogger<AccountGrain> _logger;
    private IReadOnlyList<int> _experienceTable = [];
    private Profile? _profile;
    private Guid _session;
    private IPlayerConnection? _connection;

    /// <summary>A grain over the shared store, content and rules.</summary>
    public AccountGrain(IGameStore store, StarterKit kit, GameContent content, GameRules rules, TimeProvider time, ILogger<AccountGrain> logger)
    {
        _store = store;
        _kit = kit;
        _content = content;
        _rules = rules;
        _time = time;
        _logger = logger;
    }

    private string AccountKey => this.GetPrimaryKeyString();

    // The account key is public (a key's thumbprint), but a short form keeps log lines readable.
    private string ShortKey => AccountKey.Length > 8 ? AccountKey[..8] : AccountKey;

    /// <inheritdoc />
    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _experienceTable = await _store.LoadExperienceTableAsync(cancellationToken);
        _profile = await _store.LoadProfileAsync(AccountKey, cancellationToken);
    }

    /// <inheritdoc />
    public async Task<AccountReply> OpenSession(Guid session, IPlayerConnection connection, int serverId)
    {
        if (_connection != null && _session != session)
        {
            _logger.LogInformation("Account {Account}: a new sign-in replaces the session of another connection", ShortKey);
            await _connection.End([ServerMessages.MessageBox(SignedInElsewhere)], (int)WebSocketCloseStatus.NormalClosure, "signed in elsewhere");
        }

        _session = session;
        _connection = connection;
        _profile = await _store.LoadProfileAsync(AccountKey);
        if (_profile == null)
        {
            return AccountReply.Of(ServerMessages.CreateCharacter(_kit.OfferedHeroes));
        }

        await _store.RecordSignInAsync(_profile.Account.Id, serverId, _time.GetUtcNow());
        return FullProfile();
    }

    /// <inheritdoc />
    public Task CloseSession(Guid session)
    {
        if (_session == session)
        {
            _connection = null;
            _session = Guid.Empty;
        }

        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public async Task<AccountReply> CreateCharacter(Guid session, IPlayerConnection connection, string nickname, int startHero)
    {
        if (!IsCurrent(session, connection))
        {
            return AccountReply.Ended;
        }

        if (_profile != null)
        {
            return Refuse("You have a character already.");
        }

        var cleaned = NicknameRules.Clean(nickname);
        if (NicknameRules.Problem(cleaned) is { } problem)
        {
            return Refuse(problem);
        }

        if (!_kit.OfferedHeroes.Contains(startHero))
        {
            return Refuse("Choose one of the offered heroes.");
        }

        var outcome = await _store.CreateAccountAsync(_kit.For(AccountKey, cleaned, startHero));
        if (outcome == CreateAccountOutcome.NicknameTaken)
        {
            return Refuse("That name is taken. Choose another one.");
        }

        _profile = await _store.LoadProfileAsync(AccountKey);
        if (_profile == null)
        {
            throw new InvalidOperationException("The account was stored but cannot be read back.");
        }

        if (outcome == CreateAccountOutcome.Created)
        {
            _logger.LogInformation("Account {Account}: created the character {Id} with start hero {Hero}", ShortKey, _profile.Account.Id, startHero);
        }

        return FullProfile();
    }

    /// <inheritdoc />
    public async Task<AccountReply> PlaceHero(Guid session, IPlayerConnection connection, int heroId, int x, int y)
    {
        if (!IsCurrent(session, connection))
        {
            return AccountReply.Ended;
        }

        if (_profile is not { } profile)
        {
            return NoCharacter("SF");
        }

        if (!ServerMessages.IsInFormation(x, y))
        {
            return RefuseWithFormation($"The cell ({x}, {y}) is not in the formation.");
        }

        var outcome = await _store.PlaceHeroAsync(profile.Account.Id, heroId, x, y);
        switch (outcome)
        {
            case PlaceHeroOutcome.NotOwned:
                return RefuseWithFormation("That hero is not yours.");
            case PlaceHeroOutcome.CellTaken:
                return RefuseWithFormation("Another hero stands there.");
            default:
                await Reload();
                return AccountReply.Of(ServerMessages.Formation(_profile!.Formation));
        }
    }

    /// <inheritdoc />
    public async Task<AccountReply> ClearFormation(Guid session, IPlayerConnection connection)
    {
        if (!IsCurrent(session, connection))
        {
            return AccountReply.Ended;
        }

        if (_profile is not { } profile)
        {
            return NoCharacter("SRF");
        }

        await _store.ClearFormationAsync(profile.Account.Id);
        await Reload();
        return AccountReply.Of(ServerMessages.Formation(_profile!.Formation));
    }

    /// <inheritdoc />
    public async Task<AccountReply> UseItem(Guid session, IPlayerConnection connection, int itemId, int quantity)
    {
        if (!IsCurrent(session, connection))
        {
            return AccountReply.Ended;
        }

        if (_profile is not { } profile)
        {
            return NoCharacter("UseItem");
        }

        if (quantity < 1 || quantity > _rules.MaximumUseQuantity)
        {
            return Refuse($"You can use 1 to {_rules.MaximumUseQuantity} at a time.");
        }

        var owned = profile.Items.FirstOrDefault(i => i.ItemId == itemId)?.Quantity ?? 0;
        if (!_content.Items.TryGetValue(itemId, out var item) || owned < quantity)
        {
            return Refuse("You do not have that many of this item.");
        }

        if (item.Type != ItemType.POTION)
        {
            return Refuse($"{item.Name} cannot be used.");
        }

        var gained = _rules.PotionExperiencePerRarity * Math.Max(1, (int)item.BaseRarity) * quantity;
        var (level, xp) = Progress(profile.Account.Level, profile.Account.Xp, gained);
        if (!await _store.ConsumeItemAsync(profile.Account.Id, itemId, quantity, level, xp))
        {
            await Reload();
            return Refuse("You do not have that many of this item.");
        }

        _logger.LogInformation("Account {Account}: used {Quantity} of item {Item} for {Xp} experience", ShortKey, quantity, itemId, gained);
        await Reload();
        return FullProfile();
    }

    /// <inheritdoc />
    public async Task<AccountReply> ClaimAdReward(Guid session, IPlayerConnection connection)
    {
        if (!IsCurrent(session, connection))
        {
            return AccountReply.Ended;
        }

        if (_profile is not { } profile)
        {
            return NoCharacter("AdShopReward");
        }

        var today = DateOnly.FromDateTime(_time.GetUtcNow().UtcDateTime);
        if (!await _store.ClaimAdRewardAsync(profile.Account.Id, today, _rules.AdRewardsPerDay, _rules.AdRewardGold, _rules.AdRewardDiamonds))
        {
            return Refuse("You have had every video reward for today. Come back tomorrow.");
        }

        await Reload();
        return FullProfile();
    }

    /// <inheritdoc />
    public Task<AccountReply> Test(Guid session, IPlayerConnection connection) =>
        Task.FromResult(IsCurrent(session, connection) ? AccountReply.Of(ServerMessages.MessageBox("The server hears you.")) : AccountReply.Ended);

    /// <inheritdoc />
    public Task<AccountReply> CheatWin(Guid session, IPlayerConnection connection)
    {
        if (!IsCurrent(session, connection))
        {
            return Task.FromResult(AccountReply.Ended);
        }

        if (!_rules.Cheats)
        {
            _logger.LogWarning("Account {Account}: GCHEATWIN ignored, cheats are off", ShortKey);
            return Task.FromResult(AccountReply.Of());
        }

        _logger.LogInformation("Account {Account}: GCHEATWIN with no battle running", ShortKey);
        return Task.FromResult(AccountReply.Of(ServerMessages.MessageBox("There is no battle to win.")));
    }

    /// <inheritdoc />
    public Task<AccountReply> StartFight(Guid session, IPlayerConnection connection, int mapId)
    {
        if (!IsCurrent(session, connection))
        {
            return Task.FromResult(AccountReply.Ended);
        }

        _logger.LogInformation("Account {Account}: asked for a fight on map {Map}; fights are not open", ShortKey, mapId);
        return Task.FromResult(AccountReply.Of(ServerMessages.MessageBox("Fights are not open on this server yet.")));
    }

    // A grain that was deactivated while its player stayed connected takes the connection back on its next request.
    private bool IsCurrent(Guid session, IPlayerConnection connection)
    {
        if (_connection == null)
        {
            _session = session;
            _connection = connection;
            return true;
        }

        return _session == session;
    }

    private (int Level, int Xp) Progress(int level, int xp, int gained)
    {
        var total = (long)xp + gained;
        while (level < _experienceTable.Count && _experienceTable[level] > 0 && total >= _experienceTable[level])
        {
            total -= _experienceTable[level];
            level++;
        }

        return (level, (int)Math.Min(total, int.MaxValue));
    }

    private async Task Reload() => _profile = await _store.LoadProfileAsync(AccountKey);

    private AccountReply FullProfile() => AccountReply.Of(ServerMessages.FullProfile(_profile!, _experienceTable));

    private AccountReply Refuse(string reason)
    {
        _logger.LogInformation("Account {Account}: refused: {Reason}", ShortKey, reason);
        return AccountReply.Of(ServerMessages.MessageBox(reason));
    }

    // The player's profile keeps the refused placement on its screen; the stored formation puts it right.
    private AccountReply RefuseWithFormation(string reason)
    {
        _logger.LogInformation("Account {Account}: refused a formation change: {Reason}", ShortKey, reason);
        return AccountReply.Of(ServerMessages.MessageBox(reason), ServerMessages.Formation(_profile!.Formation));
    }

    private AccountReply NoCharacter(string kind)
    {
        _logger.LogInformation("Account {Account}: {Kind} ignored, the account has no character yet", ShortKey, kind);
        return AccountReply.Of();
    }
}
