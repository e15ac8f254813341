using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Ninefold.Server.Hosting;

/// <summary>
/// The game's own meter, "Ninefold.Server": connections, sign-ins, messages and battles, named in the OpenTelemetry
/// conventions (dotted lower-case names, durations in seconds as histograms, the reason of a refusal in
/// <c>error.type</c>). The instruments are process-wide, as the runtime's and Orleans' are: every server in a process
/// counts into them, and a scrape shows their sum.
/// </summary>
public static class ServerMetrics
{
    /// <summary>The name of the game's meter.</summary>
    public const string MeterName = "Ninefold.Server";

    // A message kind comes from the client: only the kinds the server takes are attributes, so that made-up kinds
    // cannot grow the number of series without end.
    private const string OtherKind = "other";

    // What is open now is kept as counts and observed as they stand at each collection, not added up from changes: a
    // collector started after some connections opened then still reads the true figure, never a negative one.
    private static readonly ConcurrentDictionary<string, long> OpenByServer = new(StringComparer.Ordinal);

    private static readonly Meter Meter = new(MeterName, typeof(ServerMetrics).Assembly.GetName().Version?.ToString());

    private static long _battlesRunning;

    private static readonly Counter<long> SignIns = Meter.CreateCounter<long>(
        "ninefold.sign_ins", "{sign_in}", "Sign-ins that opened a session.");

    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>(
        "ninefold.sign_in.refusals", "{refusal}", "Connections and sign-ins refused, by reason (error.type).");

    private static readonly Counter<long> Messages = Meter.CreateCounter<long>(
        "ninefold.messages.received", "{message}", "Messages received from game clients, by kind.");

    private static readonly Histogram<double> RequestDuration = Meter.CreateHistogram(
        "ninefold.request.duration", "s", "How long the server takes to handle one message from a game client, by kind.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5] });


    private static readonly Histogram<double> TurnDuration = Meter.CreateHistogram(
        "ninefold.battle.turn.duration", "s", "How long a battle takes to judge a player's request in it and send what changed.",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1] });

    static ServerMetrics()
    {
        Meter.CreateObservableUpDownCounter(
            "ninefold.connections.open",
            () => OpenByServer.Select(p => new Measurement<long>(p.Value, new KeyValuePair<string, object?>("ninefold.server", p.Key))),
            "{connection}",
            "Game connections open now, upgraded and not yet closed.");
        Meter.CreateObservableUpDownCounter("ninefold.battles.running", () => Interlocked.Read(ref _battlesRunning), "{battle}", "Battles opened and not yet ended.");
    }

    /// <summary>Counts a game connection opened on the game server named <paramref name="server"/>.</summary>
    public static void ConnectionOpened(string server) => OpenByServer.AddOrUpdate(server, 1, (_, open) => open + 1);

    /// <summary>Counts a game connection closed on the game server named <paramref name="server"/>.</summary>
    public static void ConnectionClosed(string server) => OpenByServer.AddOrUpdate(server, 0, (_, open) => open - 1);

    /// <summary>Counts a sign-in that opened a session.</summary>
    public static void SignedIn() => SignIns.Add(1);

    /// <summary>Counts a refused connection or sign-in; <paramref name="reason"/> is one of a few fixed words.</summary>
    public static void Refused(string reason) => Refusals.Add(1, new KeyValuePair<string, object?>("error.type", reason));

    /// <summary>Counts one message of <paramref name="kind"/> handled in <paramref name="elapsed"/>; <paramref name="known"/> says whether the server takes that kind.</summary>
    public static void MessageHandled(string kind, bool known, TimeSpan elapsed)
    {
        var tag = new KeyValuePair<string, object?>("ninefold.message.kind", known ? kind : OtherKind);
        Messages.Add(1, tag);
        RequestDuration.Record(elapsed.TotalSeconds, tag);
    }

    /// <summary>Counts a battle opened.</summary>
    public static void BattleOpened() => Interlocked.Increment(ref _battlesRunning);

    /// <summary>Counts a battle ended.</summary>
    public static void BattleEnded() => Interlocked.Decrement(ref _battlesRunning);

    /// <summary>Records how long a battle took over one player's request, from <paramref name="started"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void TurnRequestJudged(long started) => TurnDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds);
}
