using Microsoft.Extensions.Logging;

using Ninefold.Server.Battles;
using Ninefold.Server.Content;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Accounts;

/// <summary>
/// What every account grain of a silo shares: the store, the content and its rules, the settings, the clock, the log
/// and the battle rewards. A grain lives as long as its player is signed in, so it keeps one reference to these
/// instead of one each.
/// </summary>
internal sealed class AccountServices(IGameStore store, StarterKit kit, GameContent content, GameRules rules, TimeProvider time, AccountOptions options, BattleOptions battles, ILogger<AccountGrain> logger)
{
    /// <summary>The game store.</summary>
    public IGameStore Store { get; } = store;

    /// <summary>What a new character may start with.</summary>
    public StarterKit Kit { get; } = kit;

    /// <summary>The game's content.</summary>
    public GameContent Content { get; } = content;

    /// <summary>The rules of the profile.</summary>
    public GameRules Rules { get; } = rules;

    /// <summary>The clock.</summary>
    public TimeProvider Time { get; } = time;

    /// <summary>The settings accounts play by.</summary>
    public AccountOptions Options { get; } = options;

    /// <summary>The settings battles are fought by.</summary>
    public BattleOptions Battles { get; } = battles;

    /// <summary>The account grains' log.</summary>
    public ILogger<AccountGrain> Logger { get; } = logger;

    /// <summary>How battles pay, drawn from the content once.</summary>
    public BattleRewards Rewards { get; } = new(content.Catalog);
}
