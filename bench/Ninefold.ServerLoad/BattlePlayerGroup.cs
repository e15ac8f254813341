using System.Diagnostics;

using Ninefold.Rules.Content;
using Ninefold.Server.Battles;

namespace Ninefold.ServerLoad;

/// <summary>
/// Battle players and as many echo connections held in this process: player i (counted from the group's first)
/// fights map 1 + (i + fight) mod 6 and idles by a random sequence seeded with i, so a run spread over several
/// groups plays what one group would.
/// </summary>
internal sealed class BattlePlayerGroup : IBattlePlayerGroup
{
    private readonly BattlePlayer[] _players;
    private readonly LoadClient[] _echoClients;
    private readonly int _first;
    private readonly Uri _story;

    private BattlePlayerGroup(BattlePlayer[] players, LoadClient[] echoClients, int first, Uri story)
    {
        _players = players;
        _echoClients = echoClients;
        _first = first;
        _story = story;
    }

    /// <summary>
    /// Signs in <paramref name="count"/> players on <paramref name="story"/> and connects as many clients to
    /// <paramref name="echo"/>, then plays the rules through once, as the server does as it starts.
    /// </summary>
    public static async Task<BattlePlayerGroup> StartAsync(ContentCatalog content, int count, int first, Uri story, Uri echo, CancellationToken cancellationToken)
    {
        var group = new BattlePlayerGroup(
            [.. Enumerable.Range(0, count).Select(_ => new BattlePlayer(new LoadClient(), content))],
            [.. Enumerable.Range(0, count).Select(_ => new LoadClient())],
            first,
            story);
        try
        {
            await Parallel.ForEachAsync(group._players, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (player, token) => await player.SignInAsync(story, token));
            await Parallel.ForEachAsync(group._echoClients, new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = cancellationToken },
                async (client, token) => await client.ConnectAsync(echo, token));

            // The players' copies of the field run the rules as the server does, which rehearses them as it
            // starts: this process rehearses them too, so that its own first compilations do not count against the
            // server's first second.
            BattleRehearsal.Play(content, 4);
            return group;
        }
        catch
        {
            await group.DisposeAsync();
            throw;
        }
    }

    /// <inheritdoc />
    public async Task<EchoFigures> EchoPassAsync(int seconds, CancellationToken cancellationToken)
    {
        foreach (var client in _echoClients)
        {
            client.RoundTrips.Clear();
        }

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(_echoClients.Select(async client =>
        {
            // A token of its own for each client, as the battle players have.
            using var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                await client.RoundTripAsync("{\"msgHeader\":\"GET\"}", null, own.Token);
            }
        }));
        clock.Stop();
        return new EchoFigures([.. _echoClients.SelectMany(c => c.RoundTrips)], clock.Elapsed.TotalSeconds);
    }

    /// <inheritdoc />
    public async Task<PlayerFigures> PlayAsync(BattlePlan plan, CancellationToken cancellationToken)
    {
        foreach (var player in _players)
        {
            player.Latencies.Clear();
            player.BattleEnds.Clear();
        }

        using var probing = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var start = Stopwatch.GetTimestamp();
        var lags = new List<(double At, double Late)>();
        var lagProbe = ProbeLagAsync(lags, start, probing.Token);
        var until = plan.PlaySeconds is { } seconds ? start + (long)(seconds * (double)Stopwatch.Frequency) : long.MaxValue;
        var messagesBefore = _players.Sum(p => (long)p.Messages);
        await Task.WhenAll(_players.Select(async (player, at) =>
        {
            // Each player waits on a token of its own: a thousand sockets registering every receive on one token
            // contend for its lock, which made this process, not the server, slow to read answers at the start.
            using var own = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            var token = own.Token;
            var i = _first + at;
            var random = new Random(i);
            for (var fight = 0; plan.PlaySeconds != null ? Stopwatch.GetTimestamp() < until : fight < plan.Fights; fight++)
            {
                await player.FightAsync(1 + ((i + fight) % 6), token);
                if (plan.IdleSeconds > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(random.NextDouble() * plan.IdleSeconds), token);
                }

                // A player that comes back later signs in again over a new connection, as one who closed the game.
                if (plan.SignInEvery > 0 && (fight + 1) % plan.SignInEvery == 0)
                {
                    await player.SignInAgainAsync(new LoadClient(), _story, token);
                }
            }
        }));
        await probing.CancelAsync();
        await lagProbe;
        return new PlayerFigures(
            [.. _players.SelectMany(p => p.Latencies).Select(l => (l.At - start, l.Ticks))],
            [.. _players.SelectMany(p => p.BattleEnds).Select(t => t - start)],
            _players.Sum(p => (long)p.Messages) - messagesBefore,
            [.. lags]);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.Client.DisposeAsync();
            player.Dispose();
        }

        foreach (var client in _echoClients)
        {
            await client.DisposeAsync();
        }
    }

    // How late this process's own timers fire while it plays: a late one shows that the load tool, not the server,
    // held answers back.
    private static async Task ProbeLagAsync(List<(double At, double Late)> lags, long start, CancellationToken cancellationToken)
    {
        var period = TimeSpan.FromMilliseconds(10);
        try
        {
            while (true)
            {
                var before = Stopwatch.GetTimestamp();
                await Task.Delay(period, cancellationToken);
                lags.Add((Stopwatch.GetElapsedTime(start, before).TotalSeconds, Math.Max(0, (Stopwatch.GetElapsedTime(before) - period).TotalMilliseconds)));
            }
        }
        catch (OperationCanceledException)
        {
            // The play has ended.
        }
    }
}
