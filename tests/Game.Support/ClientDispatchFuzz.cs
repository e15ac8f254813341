using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

using CsCheck;

using Ninefold.Fuzzing;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Networking;
using Ninefold.Rules.Messages;

namespace Ninefold.Testing;

/// <summary>
/// Feeds the headless game's message dispatch broken and random server messages of every kind, one a case, each
/// followed by a well-formed "AD" whose nickname names the case. After each case the connection must still be
/// open, that "AD" must have been handled, a handler may only have refused its message (a format or state error of
/// the game's own), and an open battle screen must hold every hero on one cell of the field with its health within
/// 0 and its full health.
/// </summary>
public sealed class ClientDispatchFuzz : IDisposable
{
    // Every case may leave something behind (figures on the battle field, panels, items); a game started afresh
    // this often keeps a long run's cases as quick as its first ones.
    private const int CasesPerGame = 5_000;

    private GameHost _game;
    private FakeConnection _connection;

    /// <summary>Starts the game headless, connected through a fake connection, with a profile from a well-formed greeting.</summary>
    public ClientDispatchFuzz()
    {
        Start();
    }

    /// <summary>Runs <paramref name="cases"/> cases from <paramref name="seed"/> and reports what broke.</summary>
    public FuzzReport Run(ulong seed, long cases)
    {
        var report = new FuzzReport("client dispatch");
        var generator = new MessageMutator(MessageCorpus.Both);
        var pcg = new PCG(1, seed);
        var clock = Stopwatch.StartNew();
        for (long i = 0; i < cases; i++)
        {
            if (i > 0 && i % CasesPerGame == 0)
            {
                _game.Dispose();
                Start();
            }

            var frame = generator.Generate(pcg, null, out _);
            if (Check(frame, i) is { } fault)
            {
                report.Fail(FuzzText.Show(frame), fault);
            }

            report.Cases++;
        }

        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>Handles one frame and the "AD" after it; none when every rule held, else what broke.</summary>
    public string? Check(byte[] frame, long number)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var nickname = $"probe{number}";
        _connection.ReceiveBytes(frame);
        _connection.Receive(new AccountMessage(new AccountInfo(7, "device", nickname, 1, 0, 0, 0, 1)).Write());
        var faults = new List<string>();

        // A refused message stops its frame's dispatch; the messages behind it are handled on the next frame.
        for (var frames = 0; frames < 3 && _connection.PendingMessageCount > 0; frames++)
        {
            if (RunFrame() is { } fault)
            {
                faults.Add(fault);
            }
        }

        if (_connection.State != WebSocketState.Open)
        {
            faults.Add("the connection closed");
        }

        if (Client.Instance?.me?.nickname != nickname)
        {
            faults.Add("the well-formed message after it was not handled");
        }

        faults.AddRange(BattleFaults());
        return faults.Count == 0 ? null : string.Join("; ", faults);
    }

    /// <inheritdoc />
    public void Dispose() => _game.Dispose();

    [MemberNotNull(nameof(_game), nameof(_connection))]
    private void Start()
    {
        // The log goes to the game's file only: a line on standard error for each of a million messages is noise.
        _game = new GameHost(new GameHostOptions { Connections = new FakeConnectionFactory(), LogToStandardError = false });
        _game.RunFrames();
        _connection = _game.ConnectFake();
        foreach (var message in MessageCorpus.ServerToClient.Where(m => !m.Contains("\"HC\"", StringComparison.Ordinal)))
        {
            _connection.Receive(message);
            _ = RunFrame();
        }

    }

    private string? RunFrame()
    {
        try
        {
            _game.RunFrames();
            return null;
        }
        catch (InvalidOperationException e) when (e.InnerException is { } inner)
        {
            return IsRefusal(inner) ? null : FuzzText.Show(inner);
        }
    }

    // A handler refuses a message it cannot use by throwing a format or state error of its own; an error from
    // anywhere else (a JSON read the handler did not check, a null, an index, an overflow) is a fault.
    private static bool IsRefusal(Exception e) =>
        e is FormatException or InvalidOperationException
        && e.TargetSite?.DeclaringType?.Assembly.GetName().Name?.StartsWith("Ninefold", StringComparison.Ordinal) == true;

    private static IEnumerable<string> BattleFaults()
    {
        if (BattleManager.Instance?.battleMap is not { } map || map.cells.Length == 0)
        {
            yield break;
        }

        var seen = new HashSet<TileObject>(ReferenceEqualityComparer.Instance);
        foreach (var tile in map.cells)
        {
            if (tile.objectOnTile is { } standing && !seen.Add(standing))
            {
                yield return $"hero {standing.ID} stands on two cells";
            }
        }

        foreach (var fieldHero in map.units.Values.SelectMany(u => u))
        {
            if (fieldHero.hero is not Hero hero)
            {
                continue;
            }

            if (hero.Stats.health < 0 || hero.Stats.health > hero.FullHealth)
            {
                yield return $"hero {hero.ID} has {hero.Stats.health} of {hero.FullHealth} health";
            }

            // A walking hero holds the cell its walk ends on from the walk's first step.
            var cell = fieldHero.isMoving && fieldHero.totalWaypoints.Count > 0
                ? new Vector2(fieldHero.totalWaypoints.Last().X, fieldHero.totalWaypoints.Last().Y)
                : hero.location;
            var (x, y) = ((int)cell.X, (int)cell.Y);
            if (!hero.IsDead && (!map.IsInMap(x, y) || !ReferenceEquals(map.cells[x, y].objectOnTile, hero)))
            {
                yield return $"hero {hero.ID} is not on its cell ({cell}{(fieldHero.isMoving ? ", the end of its walk" : string.Empty)})";
            }
        }
    }
}
