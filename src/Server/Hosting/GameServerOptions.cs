using System.Globalization;

using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

using Ninefold.Rules;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Connections;

namespace Ninefold.Server.Hosting;

/// <summary>
/// How a game server runs. The defaults fit a server inside the client's own process: loopback only, free ports,
/// the two entries "Story" and "Arena". <see cref="FromConfiguration"/> reads the same settings by their property
/// names (for example "WebPort", "PublicHost", "Servers:0:Port").
/// </summary>
public sealed class GameServerOptions
{
    /// <summary>The address the server listens on; loopback unless told otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>The host written into the server list; the bind address (or this machine's name when binding every address) when none.</summary>
    public string? PublicHost { get; set; }

    /// <summary>The port of the web endpoint that serves the server list; 0 picks a free one.</summary>
    public int WebPort { get; set; }

    /// <summary>The game ports, one list entry each.</summary>
    public IList<GameServerEntry> Servers { get; } = DefaultServers();

    /// <summary>The SQLite database file; relative paths start at the current folder.</summary>
    public string DatabasePath { get; set; } = DefaultDatabasePath;

    /// <summary>
    /// Where the game's state lives: "sqlite" (the default: one file, one server, nothing to set up) or "postgresql"
    /// (the database of <see cref="PostgresConnection"/>, which every silo of a cluster shares and finds the others through).
    /// </summary>
    public string Store { get; set; } = SqliteStore;

    /// <summary>The PostgreSQL connection string (Npgsql's "Host=…;Port=…;Database=…;Username=…;Password=…") for the "postgresql" store. Never logged.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The address the other silos of a cluster reach this one's silo port at; loopback for a cluster on one machine.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>The oldest client version let in; older ones are asked to update.</summary>
    public int MinimumClientVersion { get; set; } = MessageValue.ClientVersion;

    /// <summary>Whether cheat requests are obeyed and every story map is open.</summary>
    public bool Cheats { get; set; }

    /// <summary>A certificate for HTTPS on the web endpoint and wss on the game ports: a PKCS#12 file, or a PEM file with <see cref="CertificateKeyPath"/>.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/>, when that is a PEM certificate.</summary>
    public string? CertificateKeyPath { get; set; }

    /// <summary>The password of the certificate file, if it has one. Never logged.</summary>
    public string? CertificatePassword { get; set; }

    /// <summary>
    /// The token that opens the admin endpoint ("/admin/...") on the web port to other addresses than loopback, sent
    /// as "Authorization: Bearer TOKEN"; none keeps it on loopback only. Never logged.
    /// </summary>
    public string? AdminToken { get; set; }

    /// <summary>The bearer token that lets a scrape from another computer read "/metrics"; none keeps them to this computer.</summary>
    public string? MetricsToken { get; set; }

    /// <summary>"json" writes the console log as one JSON object a line, for log collectors; otherwise one readable line an entry.</summary>
    public string LogFormat { get; set; } = "simple";

    /// <summary>The Orleans silo port on loopback; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>The silo port of the cluster's first silo, to join its cluster; 0 makes this silo the first.</summary>
    public int PrimarySiloPort { get; set; }

    /// <summary>
    /// Whether the silos stand behind one load balancer: then each lists its own addresses (PublicHost names the
    /// balancer) instead of the address of the silo with the fewest players.
    /// </summary>
    public bool BehindBalancer { get; set; }

    // SiloReportInterval 2 s: a silo's report of its players is one small grain call, and the server list follows a
    // silo that fills up or dies within a few seconds; a report stays good for three intervals, so one late report
    // does not drop a living silo from the list.

    /// <summary>How often a silo reports its players to the cluster's directory; three missed reports count it as gone.</summary>
    public TimeSpan SiloReportInterval { get; set; } = TimeSpan.FromSeconds(2);

    // MembershipProbeTimeout 2 s: silos probe each other this often and count a probe unanswered after this long;
    // three missed in a row declare a silo dead, so one killed is noticed in about six seconds (Orleans' own 10 s
    // would leave its players' battles waiting half a minute), while a loaded silo still answers a probe in far less.

    /// <summary>How long a silo waits for another's answer to a membership probe; three missed probes declare it dead.</summary>
    public TimeSpan MembershipProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    // GrainDirectoryCacheSize 50,000: a silo caches where the grains it calls live, and the framework sizes the cache's
    // tables for its bound up front: at its own default of a million that is 18 MiB of every silo's memory from the
    // start, more than a thousand idle players take. A battle is a grain of its own, so most entries are battles
    // over and waiting to expire (about 19,000 with 1,000 players fighting); the cache drops the least recently used
    // past its bound, and a grain dropped is looked up in the directory again.

    /// <summary>How many grains' places a silo keeps in its cache of the grain directory.</summary>
    public int GrainDirectoryCacheSize { get; set; } = 50_000;

    /// <summary>The Orleans cluster id.</summary>
    public string ClusterId { get; set; } = "ninefold";

    /// <summary>The Orleans service id.</summary>
    public string ServiceId { get; set; } = "ninefold";

    /// <summary>The value of <see cref="Store"/> for one SQLite file.</summary>
    public const string SqliteStore = "sqlite";

    /// <summary>The value of <see cref="Store"/> for a shared PostgreSQL database.</summary>
    public const string PostgresStore = "postgresql";

    // Why the connection limits below have their defaults:
    // - RequestTimeout 5 s: a client sends its upgrade request the moment TCP (and TLS) is up, well within a second
    //   even on a phone; a socket that sends nothing meanwhile only holds a place that a player is waiting for.
    // - HelloTimeout 30 s: a phone on a slow network signs in within seconds; a socket that never does only holds room in the
    //   budget of connections without a player (MaximumPendingConnections), never a player's place.
    // - MessagesPerSecond 20, MessageBurst 40: a player taps a few times a second and a formation editor lays out at
    //   most ten placements at once; a client past that is broken or hostile.
    // - MaximumMessageBytes 16 KiB: the largest request (a nickname, a sign-in token) is well under 4 KiB.
    // - MaximumMessageDepth 16: requests are flat objects; deep nesting only costs the parser.
    // - OutboxCapacity 1024: a full profile is seven messages; a client a thousand behind has stopped reading.
    // - CloseGrace 2 s: a client on loopback or a phone answers a close in well under a second.
    // - MaximumConnections 10,000: each connection holds one open file, and the process needs room for the database,
    //   the silo and the connections still on their way to a 503; the server lowers it to fit the open-files limit
    //   it reads at start. An idle connection costs about 30 KiB, so 10,000 are about 300 MiB.
    // - MaximumConnectionsPerAddress 16: a household or a group of friends behind one router; one address holding
    //   more is a script. Its TCP connections, counted before any request is read, may be twice that and 16 more:
    //   room for the ones on their way to a 503.
    // - MaximumPendingConnections a quarter of MaximumConnections and 64 more: the TCP connections without a player
    //   signed in yet (the server list's requests, upgrades and sign-ins on their way) are few and short at any time;
    //   a budget of their own lets sockets that never send a request or never sign in fill it, and never the places
    //   of players.
    // - SignInsPerAddressPerMinute 30: a player reconnects a few times a minute at worst; each sign-in costs a
    //   signature check and an account activation, so an address making throw-away accounts is slowed to this.
    // - HeartbeatTimeout 60 s: the server pings every third of it, and a client that answers nothing for a minute is
    //   gone (a phone that lost its network, a half-open TCP connection).
    // - FrameTimeout 10 s: the largest message crosses a slow mobile link in well under a second; one that trickles
    //   in holds its buffer for nothing.
    // - RefusedRequestsPerSecond 1, RefusedRequestBurst 30: a player is refused now and then (a move out of reach, a
    //   potion too many); thirty in a row faster than one a second is a script trying its luck, and each refusal
    //   costs a grain call and, without a limit, a log line.
    // - RefusalLogInterval 10 s: one summary of refused connections per interval is enough to see a flood and its
    //   size, and a flood cannot write more than that.

    /// <summary>How long a TCP connection may take to send its HTTP request (and its TLS handshake) before it is closed.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a connection may take to answer the greeting.</summary>
    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The messages a connection may send per second on average.</summary>
    public double MessagesPerSecond { get; set; } = 20;

    /// <summary>The messages a connection may send in one burst.</summary>
    public int MessageBurst { get; set; } = 40;

    /// <summary>The largest message taken, in bytes; a larger one closes the connection with 1009.</summary>
    public int MaximumMessageBytes { get; set; } = 16 * 1024;

    /// <summary>The deepest nesting of JSON taken in a message; deeper ones are ignored.</summary>
    public int MaximumMessageDepth { get; set; } = 16;

    /// <summary>How many messages may wait to be sent to one connection before it is cut off.</summary>
    public int OutboxCapacity { get; set; } = 1024;

    /// <summary>How long a closing connection waits for its last frames to leave and for the client to answer the close.</summary>
    public TimeSpan CloseGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The most players signed in on the game ports at once; further connections are refused with 503, and further sign-ins closed as the server being full.</summary>
    public int MaximumConnections { get; set; } = 10_000;

    /// <summary>The most TCP connections without a player signed in (not upgraded, or upgraded and not yet greeted), held beside those; none for a quarter of <see cref="MaximumConnections"/> and 64 more.</summary>
    public int? MaximumPendingConnections { get; set; }

    /// <summary>The most connections one remote address (an IPv6 /64) holds at once; further ones are refused with 503.</summary>
    public int MaximumConnectionsPerAddress { get; set; } = 16;

    /// <summary>The sign-ins one remote address may start per minute; further ones are closed with 1013.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 30;

    /// <summary>How long a connection may stay without sending anything or answering a ping before it is closed with 1001.</summary>
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a message may take from its first part to its last before the connection is closed.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often refused connections are summed up in the log; refusals in between are only counted.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The refused requests a connection may send per second on average before it is closed.</summary>
    public double RefusedRequestsPerSecond { get; set; } = 1;

    /// <summary>The refused requests a connection may send in one burst before it is closed.</summary>
    public int RefusedRequestBurst { get; set; } = 30;

    /// <summary>How many ad rewards an account gets per day.</summary>
    public int AdRewardsPerDay { get; set; } = 5;

    // Why the battle settings have their defaults:
    // - PreparationTime 30 s and TurnTime 30 s: the client counts 30 seconds down in the preparation and each turn
    //   shows the time it is sent; half a minute lets a player walk and cast with four heroes without hurrying.
    // - BattleLoadTimeout 60 s: a battle screen loads in a second or two; a player that never reports it has gone,
    //   and the battle starts its preparation without waiting for ever.
    // - ComputerThinkTime 0.5 s: the computer answers well within a second, late enough for the player to see the
    //   turn change before its heroes act.
    // - ComputerActionPause 0.6 s: a walk takes about half a second to show; a pause a little longer after each of
    //   the computer's steps lets the player see one end before the next begins.
    // - TurnLimit 30: fifteen turns a side is room for any fight of four heroes each to be decided by its blows; a
    //   battle in which nobody can fall (two healers) still ends, in about fifteen minutes at most.
    // - MaximumHeroesPerSide 4: the placement zone holds ten cells; four heroes a side keep the field open to walk.
    // - MissedTurnsToForfeit 3: a phone that lost its network comes back within a minute or two; three turns in a row
    //   away is a player who has left, and the opponent should not wait longer.
    // - ArenaWaitTime 20 s: long enough to meet another player who queues at about the same time, short enough not
    //   to lose one who is alone.
    // - StoryMaps 12: the story board's maps; a map id beyond them is a made-up request.
    // - LostBattleCheck 5 s: an account in a battle asks this often whether the battle is still there; a battle lost
    //   with its silo is then ended as a draw a few seconds after the cluster has noticed the silo's death, and one
    //   small grain call per playing account every few seconds costs next to nothing.

    /// <summary>How long the preparation phase lasts.</summary>
    public TimeSpan PreparationTime { get; set; } = TimeSpan.FromSeconds(BattleTiming.DefaultPreparationSeconds);

    /// <summary>How long one turn lasts before the timer ends it.</summary>
    public TimeSpan TurnTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a battle waits for every player's battle screen before it starts the preparation anyway.</summary>
    public TimeSpan BattleLoadTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long the computer waits at the start of its turn before it acts.</summary>
    public TimeSpan ComputerThinkTime { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>How long the computer waits after each of its steps before the next one or the end of its turn.</summary>
    public TimeSpan ComputerActionPause { get; set; } = TimeSpan.FromSeconds(0.6);

    /// <summary>The number of a battle's last turn, both sides' turns counted: when it ends, the side with the larger share of its starting health left wins.</summary>
    public int TurnLimit { get; set; } = BattleTiming.DefaultTurnLimit;

    /// <summary>The most heroes one side places.</summary>
    public int MaximumHeroesPerSide { get; set; } = 4;

    /// <summary>How many turns in a row a disconnected player may miss before it forfeits.</summary>
    public int MissedTurnsToForfeit { get; set; } = 3;

    /// <summary>How long a player queued in the arena waits for another before it meets the computer.</summary>
    public TimeSpan ArenaWaitTime { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How often an account in a battle checks that the battle still exists.</summary>
    public TimeSpan LostBattleCheck { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a new character starts in the tutorial battle rather than in the village.</summary>
    public bool TutorialBattle { get; set; } = true;

    /// <summary>The story maps, numbered from 1.</summary>
    public int StoryMaps { get; set; } = 12;

    /// <summary>The folder of the game's content records; the one next to the server program when none.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Sets up the server's logging; a console log when none.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Changes the server's services after its own are registered (a host embedding the server replaces its lifetime).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>The settings battles run by.</summary>
    public BattleOptions ForBattles() => new()
    {
        PreparationTime = PreparationTime,
        TurnTime = TurnTime,
        BattleLoadTimeout = BattleLoadTimeout,
        ComputerThinkTime = ComputerThinkTime,
        ComputerActionPause = ComputerActionPause,
        TurnLimit = TurnLimit,
        MaximumHeroesPerSide = MaximumHeroesPerSide,
        MissedTurnsToForfeit = MissedTurnsToForfeit,
        ArenaWaitTime = ArenaWaitTime,
        LostBattleCheck = LostBattleCheck,
    };

    /// <summary>The settings accounts play by; the arenas are the game servers named "Arena".</summary>
    public AccountOptions ForAccounts() => new()
    {
        TutorialBattle = TutorialBattle,
        StoryMaps = StoryMaps,
        ArenaServerIds = Servers.Where(s => s.Name == ArenaGrain.ServerName).Select(s => s.Id).ToHashSet(),
    };

    /// <summary>The limits connections are held to.</summary>
    public ConnectionOptions ForConnections() => new()
    {
        MinimumClientVersion = MinimumClientVersion,
        RequestTimeout = RequestTimeout,
        HelloTimeout = HelloTimeout,
        MessagesPerSecond = MessagesPerSecond,
        MessageBurst = MessageBurst,
        MaximumMessageBytes = MaximumMessageBytes,
        MaximumMessageDepth = MaximumMessageDepth,
        OutboxCapacity = OutboxCapacity,
        CloseGrace = CloseGrace,
        MaximumConnectionsPerAddress = MaximumConnectionsPerAddress,
        SignInsPerAddressPerMinute = SignInsPerAddressPerMinute,
        HeartbeatTimeout = HeartbeatTimeout,
        FrameTimeout = FrameTimeout,
        RefusalLogInterval = RefusalLogInterval,
        RefusedRequestsPerSecond = RefusedRequestsPerSecond,
        RefusedRequestBurst = RefusedRequestBurst,
    };

    /// <summary>
    /// The command line with a switch that only turns something on ("--cheats") and has no value after it read as
    /// that switch with "true", as an operator types it; the command-line reader would otherwise drop it unread.
    /// </summary>
    public static string[] WithFlagValues(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new List<string>(args.Count + 1);
        for (var i = 0; i < args.Count; i++)
        {
            result.Add(args[i]);
            if (args[i] == "--cheats" && (i + 1 == args.Count || args[i + 1].StartsWith('-')))
            {
                result.Add("true");
            }
        }

        return [.. result];
    }

    /// <summary>The command-line switches beside "--Key value": "--web-port 7000" and the like.</summary>
    public static IDictionary<string, string> CommandLineSwitches { get; } = new Dictionary<string, string>
    {
        ["--bind"] = nameof(BindAddress),
        ["--public-host"] = nameof(PublicHost),
        ["--web-port"] = nameof(WebPort),
        ["--story-port"] = "Servers:0:Port",
        ["--arena-port"] = "Servers:1:Port",
        ["--database"] = nameof(DatabasePath),
        ["--store"] = nameof(Store),
        ["--postgres"] = nameof(PostgresConnection),
        ["--silo-address"] = nameof(SiloAddress),
        ["--min-version"] = nameof(MinimumClientVersion),
        ["--cheats"] = nameof(Cheats),
        ["--log-format"] = nameof(LogFormat),
        ["--certificate"] = nameof(CertificatePath),
        ["--certificate-key"] = nameof(CertificateKeyPath),
        ["--silo-port"] = nameof(SiloPort),
        ["--primary-silo-port"] = nameof(PrimarySiloPort),
    };

    /// <summary>
    /// The database of a standalone server: "server/ninefold.db" under <c>$NINEFOLD_HOME</c> when it is set, otherwise
    /// "ninefold/server/ninefold.db" in the user's local data folder.
    /// </summary>
    public static string DefaultDatabasePath =>
        Environment.GetEnvironmentVariable("NINEFOLD_HOME") is { Length: > 0 } home
            ? Path.Combine(Path.GetFullPath(home), "server", "ninefold.db")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "ninefold", "server", "ninefold.db");

    /// <summary>The options <paramref name="configuration"/> gives, over the defaults; throws <see cref="FormatException"/> naming a bad value.</summary>
    public static GameServerOptions FromConfiguration(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var options = new GameServerOptions();
        options.BindAddress = Text(configuration, nameof(BindAddress)) ?? options.BindAddress;
        options.PublicHost = Text(configuration, nameof(PublicHost)) ?? options.PublicHost;
        options.WebPort = Port(configuration, nameof(WebPort)) ?? options.WebPort;
        options.DatabasePath = Text(configuration, nameof(DatabasePath)) ?? options.DatabasePath;
        options.Store = Text(configuration, nameof(Store))?.ToLowerInvariant() is { } store
            ? store is SqliteStore or PostgresStore ? store : throw new FormatException($"The setting {nameof(Store)} needs {SqliteStore} or {PostgresStore}, not \"{store}\".")
            : options.Store;
        options.PostgresConnection = configuration[nameof(PostgresConnection)] is { Length: > 0 } connection ? connection : null;
        options.SiloAddress = Text(configuration, nameof(SiloAddress)) ?? options.SiloAddress;
        options.MinimumClientVersion = Number(configuration, nameof(MinimumClientVersion), 0, int.MaxValue) ?? options.MinimumClientVersion;
        options.Cheats = Flag(configuration, nameof(Cheats)) ?? options.Cheats;
        options.CertificatePath = Text(configuration, nameof(CertificatePath));
        options.CertificateKeyPath = Text(configuration, nameof(CertificateKeyPath));
        options.CertificatePassword = configuration[nameof(CertificatePassword)];
        options.AdminToken = Text(configuration, nameof(AdminToken));
        options.MetricsToken = Text(configuration, nameof(MetricsToken));
        options.LogFormat = Text(configuration, nameof(LogFormat))?.ToLowerInvariant() is { } format
            ? format is "json" or "simple" ? format : throw new FormatException($"The setting {nameof(LogFormat)} needs json or simple, not \"{format}\".")
            : options.LogFormat;
        options.SiloPort = Port(configuration, nameof(SiloPort)) ?? options.SiloPort;
        options.PrimarySiloPort = Port(configuration, nameof(PrimarySiloPort)) ?? options.PrimarySiloPort;
        options.ClusterId = Text(configuration, nameof(ClusterId)) ?? options.ClusterId;
        options.BehindBalancer = Flag(configuration, nameof(BehindBalancer)) ?? options.BehindBalancer;
        options.SiloReportInterval = Milliseconds(configuration, "SiloReportIntervalMilliseconds") ?? options.SiloReportInterval;
        options.ServiceId = Text(configuration, nameof(ServiceId)) ?? options.ServiceId;
        options.AdRewardsPerDay = Number(configuration, nameof(AdRewardsPerDay), 0, 1000) ?? options.AdRewardsPerDay;
        options.ContentFolder = Text(configuration, nameof(ContentFolder));
        options.TutorialBattle = Flag(configuration, nameof(TutorialBattle)) ?? options.TutorialBattle;
        options.MaximumHeroesPerSide = Number(configuration, nameof(MaximumHeroesPerSide), 1, 10) ?? options.MaximumHeroesPerSide;
        options.MissedTurnsToForfeit = Number(configuration, nameof(MissedTurnsToForfeit), 1, 100) ?? options.MissedTurnsToForfeit;
        options.StoryMaps = Number(configuration, nameof(StoryMaps), 1, 1000) ?? options.StoryMaps;
        options.TurnLimit = Number(configuration, nameof(TurnLimit), 1, 1000) ?? options.TurnLimit;
        options.PreparationTime = Milliseconds(configuration, "PreparationTimeMilliseconds") ?? options.PreparationTime;
        options.TurnTime = Milliseconds(configuration, "TurnTimeMilliseconds") ?? options.TurnTime;
        options.BattleLoadTimeout = Milliseconds(configuration, "BattleLoadTimeoutMilliseconds") ?? options.BattleLoadTimeout;
        options.ComputerThinkTime = Milliseconds(configuration, "ComputerThinkTimeMilliseconds") ?? options.ComputerThinkTime;
        options.ComputerActionPause = Milliseconds(configuration, "ComputerActionPauseMilliseconds", allowZero: true) ?? options.ComputerActionPause;
        options.ArenaWaitTime = Milliseconds(configuration, "ArenaWaitTimeMilliseconds") ?? options.ArenaWaitTime;
        options.LostBattleCheck = Milliseconds(configuration, "LostBattleCheckMilliseconds") ?? options.LostBattleCheck;
        options.MembershipProbeTimeout = Milliseconds(configuration, "MembershipProbeTimeoutMilliseconds") ?? options.MembershipProbeTimeout;
        options.GrainDirectoryCacheSize = Number(configuration, nameof(GrainDirectoryCacheSize), 100, 10_000_000) ?? options.GrainDirectoryCacheSize;
        if (Number(configuration, "HelloTimeoutSeconds", 1, 3600) is { } seconds)
        {
            options.HelloTimeout = TimeSpan.FromSeconds(seconds);
        }

        options.MaximumConnections = Number(configuration, nameof(MaximumConnections), 1, 1_000_000) ?? options.MaximumConnections;
        options.MaximumPendingConnections = Number(configuration, nameof(MaximumPendingConnections), 1, 1_000_000) ?? options.MaximumPendingConnections;
        options.MaximumConnectionsPerAddress = Number(configuration, nameof(MaximumConnectionsPerAddress), 1, 1_000_000) ?? options.MaximumConnectionsPerAddress;
        options.SignInsPerAddressPerMinute = Number(configuration, nameof(SignInsPerAddressPerMinute), 1, 1_000_000) ?? options.SignInsPerAddressPerMinute;
        if (Number(configuration, "RequestTimeoutSeconds", 1, 3600) is { } request)
        {
            options.RequestTimeout = TimeSpan.FromSeconds(request);
        }

        options.MessagesPerSecond = Number(configuration, nameof(MessagesPerSecond), 1, int.MaxValue) ?? options.MessagesPerSecond;
        options.MessageBurst = Number(configuration, nameof(MessageBurst), 1, int.MaxValue) ?? options.MessageBurst;
        options.RefusedRequestBurst = Number(configuration, nameof(RefusedRequestBurst), 1, 1_000_000) ?? options.RefusedRequestBurst;
        if (Number(configuration, "HeartbeatTimeoutSeconds", 3, 3600) is { } heartbeat)
        {
            options.HeartbeatTimeout = TimeSpan.FromSeconds(heartbeat);
        }

        if (Number(configuration, "FrameTimeoutSeconds", 1, 3600) is { } frame)
        {
            options.FrameTimeout = TimeSpan.FromSeconds(frame);
        }

        var servers = configuration.GetSection(nameof(Servers)).GetChildren()
            .Select(s => (Index: int.TryParse(s.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1, Section: s))
            .OrderBy(s => s.Index)
            .ToList();
        if (servers.Any(s => s.Index < 0 || s.Index > 64))
        {
            throw new FormatException("Servers must be a list: Servers:0:Name, Servers:0:Port, Servers:1:Name and so on.");
        }

        foreach (var (index, section) in servers)
        {
            while (options.Servers.Count <= index)
            {
                options.Servers.Add(new GameServerEntry { Id = options.Servers.Count + 1, Name = $"Server {options.Servers.Count + 1}" });
            }

            var entry = options.Servers[index];
            var key = $"{nameof(Servers)}:{index}:";
            entry.Id = Number(configuration, key + nameof(GameServerEntry.Id), 1, int.MaxValue) ?? entry.Id;
            entry.Name = Text(configuration, key + nameof(GameServerEntry.Name)) ?? entry.Name;
            entry.Port = Port(configuration, key + nameof(GameServerEntry.Port)) ?? entry.Port;
            entry.Status = Number(configuration, key + nameof(GameServerEntry.Status), 1, 3) ?? entry.Status;
        }

        return options;
    }

    private static List<GameServerEntry> DefaultServers() =>
    [
        new GameServerEntry { Id = 1, Name = "Story" },
        new GameServerEntry { Id = 2, Name = "Arena" },
    ];

    private static string? Text(IConfiguration configuration, string key) =>
        configuration[key] is { } value && value.Trim() is { Length: > 0 } trimmed ? trimmed : null;

    private static TimeSpan? Milliseconds(IConfiguration configuration, string key, bool allowZero = false) =>
        Number(configuration, key, allowZero ? 0 : 1, 3_600_000) is { } milliseconds ? TimeSpan.FromMilliseconds(milliseconds) : null;

    private static int? Port(IConfiguration configuration, string key) => Number(configuration, key, 0, 65535);

    private static int? Number(IConfiguration configuration, string key, int minimum, int maximum)
    {
        if (Text(configuration, key) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < minimum || value > maximum)
        {
            throw new FormatException($"The setting {key} needs a whole number from {minimum} to {maximum}, not \"{text}\".");
        }

        return value;
    }

    private static bool? Flag(IConfiguration configuration, string key)
    {
        if (Text(configuration, key) is not { } text)
        {
            return null;
        }

        return bool.TryParse(text, out var value)
            ? value
            : throw new FormatException($"The setting {key} needs true or false, not \"{text}\".");
    }
}
