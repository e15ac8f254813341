using Microsoft.Extensions.Logging;

using Ninefold.Server.Content;
using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The arena's queue. The first player waits; the next one is paired with it, the first taking BLUE and the second
/// RED. A player alone for the arena's wait time meets the computer instead. Each account is told its battle before
/// the battle opens, so that the player's first request finds it.
/// </summary>
internal sealed class ArenaGrain : Grain, IArenaGrain
{
    /// <summary>The name of the game server entry whose fights are arena fights.</summary>
    public const string ServerName = "Arena";

    private const int ArenaMap = 1;

    private readonly GameContent _content;
    private readonly BattleOptions _options;
    private readonly ILogger<ArenaGrain> _logger;
    private BattleSeat? _waiting;
    private IGrainTimer? _timer;

    /// <summary>The queue over the shared content and options.</summary>
    public ArenaGrain(GameContent content, BattleOptions options, ILogger<ArenaGrain> logger)
    {
        _content = content;
        _options = options;
        _logger = logger;
    }

    /// <inheritdoc />
    public async Task Queue(BattleSeat seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (_waiting == null || _waiting.AccountKey == seat.AccountKey)
        {
            _waiting = seat;
            _timer?.Dispose();
            _timer = this.RegisterGrainTimer(_ => AgainstComputer(), new GrainTimerCreationOptions { DueTime = _options.ArenaWaitTime, Period = Timeout.InfiniteTimeSpan, KeepAlive = true });
            return;
        }

        var first = _waiting;
        _waiting = null;
        _timer?.Dispose();
        _logger.LogInformation("Arena: accounts {Blue} and {Red} paired", first.AccountId, seat.AccountId);
        await OpenAsync(first, seat);
    }

    /// <inheritdoc />
    public Task Leave(string accountKey)
    {
        if (_waiting?.AccountKey == accountKey)
        {
            _waiting = null;
            _timer?.Dispose();
            _logger.LogInformation("Arena: a waiting player left the queue");
        }

        return Task.CompletedTask;
    }

    private async Task AgainstComputer()
    {
        if (_waiting is not { } alone)
        {
            return;
        }

        _waiting = null;
        _logger.LogInformation("Arena: account {Account} waited alone and meets the computer", alone.AccountId);
        var level = alone.Heroes.Count == 0 ? 1 : (int)Math.Round(alone.Heroes.Average(h => h.Level));
        var computer = new BattleSeat(null, 0, null, StoryOpponents.For(Math.Max(1, (2 * level) - 1), _content.Catalog, _options.MaximumHeroesPerSide));
        await OpenAsync(alone, computer);
    }

    private async Task OpenAsync(BattleSeat blue, BattleSeat red)
    {
        var id = Guid.NewGuid();
        foreach (var seat in (BattleSeat[])[blue, red])
        {
            if (!seat.IsComputer)
            {
                GrainFactory.GetGrain<IAccountGrain>(seat.AccountKey!).BattleStarted(id).Ignore();
            }
        }

        await GrainFactory.GetGrain<IBattleGrain>(id).Open(ArenaMap, blue, red);
        foreach (var seat in (BattleSeat[])[blue, red])
        {
            seat.Connection?.Battle([new FightOpened(ArenaMap)]).Ignore();
        }
    }
}
