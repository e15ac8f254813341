using Microsoft.Extensions.Logging;

using Ninefold.Server.Content;
using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>
/// The arena's queue. The first player waits; the next one is paired with it, the first taking BLUE and the second
/// RED. A player alone for the arena's wait time meets the computer instead. Each account is asked to take its seat
/// before the battle opens, so that the player's first request finds it, and an account that no longer holds its
/// place in the queue declines; once the battle is open, each account tells the connection it has at that moment.
/// </summary>
internal sealed class ArenaGrain : Grain, IArenaGrain
{
    /// <summary>The name of the game server entry whose fights are arena fights.</summary>
    public const string ServerName = "Arena";

    private const int ArenaMap = 1;

    private readonly GameContent _content;
    private readonly BattleOptions _options;
    private readonly ILogger<ArenaGrain> _logger;
    private Place? _waiting;
    private IGrainTimer? _timer;

    /// <summary>The queue over the shared content and options.</summary>
    public ArenaGrain(GameContent content, BattleOptions options, ILogger<ArenaGrain> logger)
    {
        _content = content;
        _options = options;
        _logger = logger;
    }

    /// <inheritdoc />
    public async Task Queue(BattleSeat seat, Guid ticket)
    {
        ArgumentNullException.ThrowIfNull(seat);
        var place = new Place(seat, ticket);
        if (_waiting == null || _waiting.Seat.AccountKey == seat.AccountKey)
        {
            Wait(place);
            return;
        }

        var first = _waiting;
        StopWaiting();
        var id = Guid.NewGuid();
        if (await SeatAsync(first, id) is not { } blue)
        {
            Wait(place);
            return;
        }

        if (await SeatAsync(place, id) is not { } red)
        {
            await AgainstComputerAsync(id, blue);
            return;
        }

        _logger.LogInformation("Arena: accounts {Blue} and {Red} paired", blue.AccountId, red.AccountId);
        await OpenAsync(id, blue, red);
    }

    /// <inheritdoc />
    public Task Leave(string accountKey)
    {
        if (_waiting?.Seat.AccountKey == accountKey)
        {
            StopWaiting();
            _logger.LogInformation("Arena: a waiting player left the queue");
        }

        return Task.CompletedTask;
    }

    private void Wait(Place place)
    {
        _waiting = place;
        _timer?.Dispose();
        _timer = this.RegisterGrainTimer(_ => WaitedAlone(), new GrainTimerCreationOptions { DueTime = _options.ArenaWaitTime, Period = Timeout.InfiniteTimeSpan, KeepAlive = true });
    }

    private void StopWaiting()
    {
        _waiting = null;
        _timer?.Dispose();
        _timer = null;
    }

    private async Task WaitedAlone()
    {
        if (_waiting is not { } alone)
        {
            return;
        }

        StopWaiting();
        var id = Guid.NewGuid();
        if (await SeatAsync(alone, id) is { } seat)
        {
            await AgainstComputerAsync(id, seat);
        }
    }

    private async Task AgainstComputerAsync(Guid id, BattleSeat alone)
    {
        _logger.LogInformation("Arena: account {Account} meets the computer", alone.AccountId);
        var level = alone.Heroes.Count == 0 ? 1 : (int)Math.Round(alone.Heroes.Average(h => h.Level));
        var computer = new BattleSeat(null, 0, null, StoryOpponents.For(Math.Max(1, (2 * level) - 1), _content.Catalog, _options.MaximumHeroesPerSide));
        await OpenAsync(id, alone, computer);
    }

    // The seat of an account that still holds its place, with the connection the account pushes to now.
    private async Task<BattleSeat?> SeatAsync(Place place, Guid battle)
    {
        var connection = await GrainFactory.GetGrain<IAccountGrain>(place.Seat.AccountKey!).SeatInArena(place.Ticket, battle);
        if (connection == null)
        {
            _logger.LogInformation("Arena: account {Account} no longer waits; its place is dropped", place.Seat.AccountId);
            return null;
        }

        return place.Seat with { Connection = connection };
    }

    private async Task OpenAsync(Guid id, BattleSeat blue, BattleSeat red)
    {
        await GrainFactory.GetGrain<IBattleGrain>(id).Open(ArenaMap, blue, red);
        foreach (var seat in (BattleSeat[])[blue, red])
        {
            if (!seat.IsComputer)
            {
                GrainFactory.GetGrain<IAccountGrain>(seat.AccountKey!).ArenaBattleOpened(id, ArenaMap, seat.Connection).Ignore();
            }
        }
    }

    private sealed record Place(BattleSeat Seat, Guid Ticket);
}
