using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Unicode;

using CsCheck;

using Ninefold.Fuzzing;
using Ninefold.Rules.Messages;
using Ninefold.Server.Storage;

namespace Ninefold.Testing;

/// <summary>
/// Sends the real server, in this process, broken and random messages of every kind from a few signed-in players at
/// once, and between them well-formed requests of the profile and of battles against the computer (fights opened,
/// heroes placed, walks, casts, turn ends, and the cheat's instant win, so that many battles end and pay). After
/// each case the server must answer "TEST" on the same connection (a text that is not UTF-8 alone closes it, with
/// the protocol's 1007, and the player signs in again), log no error, send at most one result per battle, and keep
/// the player's profile whole: its gold changed only by each battle's reward, once, the same heroes, and a
/// formation of its own heroes, each once.
/// </summary>
public sealed class ServerMessageFuzz : IAsyncDisposable
{
    // The server's default, which the fuzzer keeps.
    private static readonly int MessageDepth = new Server.Hosting.GameServerOptions().MaximumMessageDepth;

    private readonly TestServer _server;
    private readonly object _gate = new();

    private ServerMessageFuzz(TestServer server)
    {
        _server = server;
    }

    /// <summary>Starts the server with its message limits out of the way (the fuzzer sends as fast as it can) and no ad rewards.</summary>
    public static async Task<ServerMessageFuzz> StartAsync() => new(await TestServer.StartAsync(options =>
    {
        options.MessagesPerSecond = 1e9;
        options.MessageBurst = int.MaxValue;
        options.RefusedRequestsPerSecond = 1e9;
        options.RefusedRequestBurst = int.MaxValue;
        options.SignInsPerAddressPerMinute = 1_000_000;

        // Every player connects from loopback, and one that signs in again may still hold its closing connection.
        options.MaximumConnectionsPerAddress = 1_000;

        // Gold then changes only by battles' rewards, which the profile check counts; the cheat's instant win ends
        // battles often enough for their rewards to be counted many times.
        options.AdRewardsPerDay = 0;
        options.Cheats = true;
    }));

    /// <summary>
    /// Runs <paramref name="cases"/> cases from <paramref name="seed"/>, shared out among <paramref name="players"/>
    /// players at once, and reports what broke.
    /// </summary>
    public async Task<FuzzReport> RunAsync(ulong seed, long cases, int players = 4)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(players, 1);
        var report = new FuzzReport("server messages");
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(p => PlayAsync(p, seed, (cases / players) + (p < cases % players ? 1 : 0), report)));
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private async Task PlayAsync(int number, ulong seed, long cases, FuzzReport report)
    {
        await using var player = new FuzzPlayer(_server.Story, number);
        var ledger = new FuzzLedger(player);
        ledger.Start(await player.SignInAsync());
        var mutator = new MessageMutator(MessageCorpus.Both);
        var pcg = new PCG((uint)(10 + number), seed);
        for (long i = 0; i < cases; i++)
        {
            var frame = pcg.Next(3) == 0 ? WellFormed(pcg, player) : mutator.Generate(pcg, null, out _);
            string? fault;
            try
            {
                fault = await CaseAsync(player, ledger, frame);
            }
            catch (Exception e) when (e is WebSocketException or JsonException or InvalidOperationException)
            {
                fault = $"the connection failed: {FuzzText.Show(e)}";
                ledger.Start(await player.SignInAsync());
            }

            lock (_gate)
            {
                report.Cases++;
                foreach (var reached in ledger.Reached)
                {
                    report.Count(reached);
                }

                ledger.Reached.Clear();
                if (fault != null)
                {
                    report.Fail(FuzzText.Show(frame), fault);
                }
            }
        }
    }

    private async Task<string?> CaseAsync(FuzzPlayer player, FuzzLedger ledger, byte[] frame)
    {
        var errors = ErrorCount();
        await player.SendAsync(frame);
        if (!Utf8.IsValid(frame))
        {
            return await NotTextAsync(player, ledger);
        }

        var (messages, answered) = await player.ProbeAsync(FuzzPlayer.IsTest(frame, MessageDepth) ? 2 : 1);
        if (!answered)
        {
            return $"the server closed the connection ({player.CloseStatus})";
        }

        var faults = new List<string>();
        if (ledger.Follow(messages) is { } fault)
        {
            faults.Add(fault);
        }

        if (ErrorCount() > errors)
        {
            faults.Add("the server logged an error: " + _server.Log.Lines.Last(l => l.Level == Platform.Diagnostics.LogLevel.Error).Message);
        }

        if (!ledger.InBattle && ledger.Check(await _server.Store.LoadProfileAsync(player.AccountKey)) is { } broken)
        {
            faults.Add(broken);
        }

        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    // The WebSocket protocol fails a connection whose text is not UTF-8: the server closes with 1007 (and may cut
    // the connection before the client's "TEST" is out); the player then signs in again.
    private static async Task<string?> NotTextAsync(FuzzPlayer player, FuzzLedger ledger)
    {
        var (before, answered) = await player.ProbeAsync();
        var fault = ledger.Follow(before) ?? (answered ? "a text frame that is not UTF-8 was taken"
            : player.CloseStatus is null or WebSocketCloseStatus.InvalidPayloadData ? null
            : $"a text frame that is not UTF-8 closed the connection with {player.CloseStatus}, not 1007");
        if (!answered)
        {
            ledger.Start(await player.SignInAsync());
        }

        return fault;
    }

    private int ErrorCount() => _server.Log.ErrorCount;

    // Requests a player's client could send, with its own ids and cells of the field.
    private static byte[] WellFormed(PCG pcg, FuzzPlayer player)
    {
        var heroes = player.HeroIds;
        var hero = heroes.Count == 0 ? 1 : heroes[(int)pcg.Next((uint)heroes.Count)];
        var x = (int)pcg.Next(9);
        var y = (int)pcg.Next(5);
        var text = pcg.Next(13) switch
        {
            0 => StartFightRequest.Story(1).Write(),
            1 => new HeaderOnlyRequest(MessageKind.ClientLoaded).Write(),
            2 or 3 => new PrepPlacementRequest(player.AccountId, hero, x % 2, y).Write(),
            4 => new ReadyRequest(pcg.Next(4) != 0).Write(),
            5 => new PrepRemovalRequest(hero).Write(),
            6 => new HeaderOnlyRequest(MessageKind.EndTurn).Write(),
            7 or 8 => new MoveUnitRequest(hero, x, y).Write(),
            9 => new AttackRequest(hero, pcg.Next(2) == 0 ? 1 : 4, x, y).Write(),
            10 => new SetFormationRequest(hero, x % 3, y % 3).Write(),
            11 => new HeaderOnlyRequest(MessageKind.CheatWin).Write(),
            _ => new HeaderOnlyRequest(pcg.Next(2) == 0 ? MessageKind.DeleteFormation : MessageKind.StoryStages).Write(),
        };
        return System.Text.Encoding.UTF8.GetBytes(text);
    }
}
