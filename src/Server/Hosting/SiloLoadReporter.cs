using Microsoft.Extensions.Logging;

using Ninefold.Server.Connections;

using Orleans;

namespace Ninefold.Server.Hosting;

/// <summary>
/// Reports this silo's open connections to the cluster's <see cref="ISiloLoadGrain"/> every interval, from the moment
/// the server listens until it stops, and keeps the server-list document made from the answer: each game server at
/// the least loaded silo's address. Until the first answer, and whenever a report fails, the document lists this
/// silo's own addresses.
/// </summary>
internal sealed class SiloLoadReporter
{
    // A report is good for this many intervals, so that one late report does not drop a living silo.
    private const int IntervalsGood = 3;

    private readonly IGrainFactory _grains;
    private readonly ConnectionLimits _limits;
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;
    private readonly string _silo;
    private readonly IReadOnlyList<ServerListEntry> _servers;
    private readonly IReadOnlyList<SiloGamePort> _ports;
    private readonly ILogger _logger;
    private byte[] _document;

    /// <summary>A reporter for the silo <paramref name="silo"/> whose game servers are <paramref name="servers"/>.</summary>
    public SiloLoadReporter(IGrainFactory grains, ConnectionLimits limits, TimeProvider time, TimeSpan interval, string silo, IReadOnlyList<ServerListEntry> servers, ILogger logger)
    {
        _grains = grains;
        _limits = limits;
        _time = time;
        _interval = interval;
        _silo = silo;
        _servers = servers;
        _ports = [.. servers.Select(s => new SiloGamePort(s.Id, s.Host, s.Port, s.Scheme))];
        _logger = logger;
        _document = ServerList.Document(servers).WriteBytes();
    }

    /// <summary>The server-list document as it stands.</summary>
    public byte[] Document => Volatile.Read(ref _document);

    /// <summary>Reports now and then every interval until <paramref name="stopping"/>.</summary>
    public void Start(CancellationToken stopping) => _ = RunAsync(stopping);

    private async Task RunAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(_interval, _time);
        try
        {
            do
            {
                await ReportAsync(stopping);
            }
            while (await timer.WaitForNextTickAsync(stopping));
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    private async Task ReportAsync(CancellationToken stopping)
    {
        var now = _time.GetUtcNow();
        try
        {
            var loads = await _grains.GetGrain<ISiloLoadGrain>(0)
                .Report(new SiloLoad(_silo, _limits.Open, _ports, now + (_interval * IntervalsGood)), now);
            Volatile.Write(ref _document, ServerList.Document(ServerList.Balanced(_servers, _silo, loads)).WriteBytes());
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // The silo stops under the report.
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The grain's silo may be going away; the next report finds its new activation.
            _logger.LogInformation("The silo's load was not reported this time: {Reason}", e.Message);
            Volatile.Write(ref _document, ServerList.Document(_servers).WriteBytes());
        }
    }
}
