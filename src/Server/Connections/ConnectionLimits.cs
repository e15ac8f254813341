using System.Net;
using System.Net.Sockets;

using Microsoft.Extensions.Logging;


namespace Ninefold.Server.Connections;

/// <summary>
/// Counts the game ports' connections in total and per remote address, and the sign-ins each address starts per
/// minute. A connection past a limit is refused at once; refusals are summed up in the log rather than a line each,
/// so a flood cannot fill the log: the first of a quiet spell is logged at once, and every later one is counted in
/// a line at the end of its interval. An IPv6 address counts by its /64, the block one subscriber holds, and the /56
/// around it has a budget of its own. Beneath the WebSocket limits, TCP connections are counted per address too, and
/// those without a player signed in on them (not yet upgraded, or upgraded and not yet greeted) have a budget of
/// their own that each address shares with the others holding some, so that sockets that never send a request or
/// never sign in cannot crowd out everyone else: a player's place in the total is taken at the sign-in.
/// </summary>
internal sealed class ConnectionLimits : IDisposable
{
    private readonly int _total;
    private readonly int _perAddress;
    private readonly int _pending;
    private readonly int _signInsPerMinute;
    private readonly TimeSpan _logInterval;
    private readonly TimeSpan _requestTimeout;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, Entry> _addresses = [];
    private readonly Dictionary<IPAddress, int> _blocks = [];
    private readonly ITimer _summary;
    private int _open;
    private int _places;
    private int _sockets;
    private long _lastSweep;
    private long _lastLog;
    private bool _logged;
    private int _refusedTotal;
    private int _refusedAddress;
    private int _refusedSignIns;
    private int _refusedSockets;
    private int _closedSilent;
    private int _refusedPending;
    private int _refusedBlock;
    private int _refusedShare;
    private int _evicted;
    private long _accepted;
    private int _pendingHolders;

    /// <summary>
    /// Limits of <paramref name="options"/>, with <paramref name="total"/> as the total of WebSocket connections and
    /// <paramref name="pending"/> as that of the TCP connections beside them that have not upgraded (both already
    /// fitted to the open-files limit).
    /// </summary>
    public ConnectionLimits(ConnectionOptions options, int total, int pending, TimeProvider time, ILogger logger)
    {
        _total = total;
        _pending = pending;
        _perAddress = options.MaximumConnectionsPerAddress;
        _signInsPerMinute = options.SignInsPerAddressPerMinute;
        _requestTimeout = options.RequestTimeout;
        _logInterval = options.RefusalLogInterval;
        _time = time;
        _logger = logger;
        _lastSweep = time.GetTimestamp();
        _summary = time.CreateTimer(_ => Summarize(), null, _logInterval, _logInterval);
    }

    /// <summary>The WebSocket connections open now, signed in or not.</summary>
    public int Open
    {
        get
        {
            lock (_lock)
            {
                return _open;
            }
        }
    }

    /// <summary>The players signed in now, each holding a place.</summary>
    public int Players
    {
        get
        {
            lock (_lock)
            {
                return _places;
            }
        }
    }

    /// <summary>The TCP connections open now without a player signed in on them.</summary>
    public int WithoutPlayer
    {
        get
        {
            lock (_lock)
            {
                return Math.Max(0, _sockets - _places);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose() => _summary.Dispose();

    /// <summary>Takes a slot for a WebSocket connection from <paramref name="remote"/> over <paramref name="socket"/>; none when a limit is reached.</summary>
    public ConnectionSlot? TryOpen(IPAddress remote, WaitingSocket? socket = null)
    {
        var key = Key(remote);
        lock (_lock)
        {
            Sweep();
            if (_places >= _total)
            {
                _refusedTotal++;
                LogRefusals();
                return null;
            }

            var entry = EntryOf(key);
            if (entry.Open >= _perAddress)
            {
                _refusedAddress++;
                LogRefusals();
                return null;
            }

            Track(entry, () => entry.Open++);
            _open++;
            return new ConnectionSlot(this, key, socket);
        }
    }

    /// <summary>The TCP connections one address may hold: its WebSocket limit and as many again on their way to a refusal.</summary>
    public int SocketsPerAddress => (_perAddress * 2) + 16;

    /// <summary>
    /// The TCP connections the IPv6 /56 around an address may hold, over all its /64s: a site is given a /56, so one
    /// holder could otherwise take 256 addresses' shares.
    /// </summary>
    public int SocketsPerBlock => SocketsPerAddress * 4;

    /// <summary>
    /// Counts an accepted TCP connection from <paramref name="remote"/>, which <paramref name="abort"/> closes; none
    /// when the address, its /56 or the budget of connections without a player holds too many already. When that
    /// budget is full and the address holds less than its share, the oldest connection without a player of the
    /// address that holds the most over its share is closed to make room.
    /// </summary>
    public WaitingSocket? TryAccept(IPAddress remote, Action abort)
    {
        var key = Key(remote);
        var block = Block(key);
        WaitingSocket? evicted = null;
        try
        {
            lock (_lock)
            {
                var entry = EntryOf(key);
                if (entry.Sockets >= SocketsPerAddress)
                {
                    _refusedSockets++;
                    LogRefusals();
                    return null;
                }

                if (block != null && _blocks.GetValueOrDefault(block) >= SocketsPerBlock)
                {
                    _refusedBlock++;
                    LogRefusals();
                    return null;
                }

                // The share of the budget adapts to the addresses holding some of it, with room kept for one more, so
                // that many addresses each within a fixed share cannot fill it between them.
                var holders = _pendingHolders + (entry.Pending > 0 ? 0 : 1);
                var share = PendingShare(holders);
                if (entry.Pending >= share)
                {
                    _refusedShare++;
                    LogRefusals();
                    return null;
                }

                // Signed-in players hold places and are not counted here: sockets that never get as far as a request
                // or a sign-in fill this budget only, never the places of players. Addresses that came early took
                // larger shares than the many that came later leave them; the newcomer takes one of theirs.
                if (_sockets - _places >= _pending)
                {
                    evicted = Evict(share);
                    if (evicted == null)
                    {
                        _refusedPending++;
                        LogRefusals();
                        return null;
                    }

                    _evicted++;
                    LogRefusals();
                }

                Track(entry, () => entry.Sockets++);
                _sockets++;
                if (block != null)
                {
                    _blocks[block] = _blocks.GetValueOrDefault(block) + 1;
                }

                var socket = new WaitingSocket(key, abort, _accepted++);
                socket.Node = entry.Waiting.AddLast(socket);
                return socket;
            }
        }
        finally
        {
            // Closed outside the lock: the close runs the transport's own code.
            evicted?.Abort();
        }
    }

    /// <summary>
    /// Gives back a TCP connection counted by <see cref="TryAccept"/>; one that closes without having
    /// <paramref name="requested"/> anything is counted in the summary, as it was closed for its silence or went away.
    /// </summary>
    public void ReleaseAccepted(WaitingSocket socket, bool requested)
    {
        lock (_lock)
        {
            if (socket.Released)
            {
                return;
            }

            Forget(socket);
            if (!requested)
            {
                _closedSilent++;
                LogRefusals();
            }
        }
    }

    // Takes the oldest connection without a player from the address holding the most of them over
    // <paramref name="share"/> (of several holding as many, the one whose oldest came first), and gives its counts
    // back at once; none when every address is within its share.
    private WaitingSocket? Evict(int share)
    {
        Entry? most = null;
        foreach (var entry in _addresses.Values)
        {
            if (entry.Pending > share && entry.Waiting.First is { } first
                && (most == null || entry.Pending > most.Pending || (entry.Pending == most.Pending && first.Value.Order < most.Waiting.First!.Value.Order)))
            {
                most = entry;
            }
        }

        if (most?.Waiting.First?.Value is not { } oldest)
        {
            return null;
        }

        Forget(oldest);
        return oldest;
    }

    // Gives back a waiting socket's counts, once.
    private void Forget(WaitingSocket socket)
    {
        socket.Released = true;
        _sockets--;
        if (Block(socket.Key) is { } block && _blocks.TryGetValue(block, out var held))
        {
            if (held <= 1)
            {
                _blocks.Remove(block);
            }
            else
            {
                _blocks[block] = held - 1;
            }
        }

        if (_addresses.TryGetValue(socket.Key, out var entry))
        {
            if (socket.Node != null)
            {
                entry.Waiting.Remove(socket.Node);
                socket.Node = null;
            }

            Track(entry, () => entry.Sockets--);
        }
    }

    /// <summary>Counts a sign-in from <paramref name="key"/>'s address; false when the address is past its sign-ins this minute.</summary>
    internal bool TrySignIn(IPAddress key)
    {
        lock (_lock)
        {
            if (EntryOf(key).SignIns.TryTake())
            {
                return true;
            }

            _refusedSignIns++;
            LogRefusals();
            return false;
        }
    }

    /// <summary>
    /// Takes a player's place in the total for a connection from <paramref name="key"/>'s address that signs in;
    /// false when the server holds as many players as it takes.
    /// </summary>
    internal bool TryTakePlace(IPAddress key, WaitingSocket? socket)
    {
        lock (_lock)
        {
            // A socket closed to make room for another is on its way out.
            if (socket?.Released == true)
            {
                return false;
            }

            if (_places >= _total)
            {
                _refusedTotal++;
                LogRefusals();
                return false;
            }

            var entry = EntryOf(key);
            if (socket?.Node != null)
            {
                entry.Waiting.Remove(socket.Node);
                socket.Node = null;
            }

            Track(entry, () => entry.Places++);
            _places++;
            return true;
        }
    }

    /// <summary>Gives back the slot of a connection from <paramref name="key"/>'s address, and the player's place it <paramref name="placed"/>.</summary>
    internal void Release(IPAddress key, bool placed)
    {
        lock (_lock)
        {
            _open--;
            if (placed)
            {
                _places--;
            }

            if (_addresses.TryGetValue(key, out var entry))
            {
                Track(entry, () =>
                {
                    entry.Open--;
                    if (placed)
                    {
                        entry.Places--;
                    }
                });
            }
        }
    }

    /// <summary>The address a connection from <paramref name="remote"/> counts under.</summary>
    internal static IPAddress Key(IPAddress remote)
    {
        if (remote.IsIPv4MappedToIPv6)
        {
            return remote.MapToIPv4();
        }

        if (remote.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return remote;
        }

        var bytes = remote.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>The sockets without a player that one of <paramref name="holders"/> addresses may hold: never fewer than its connection limit.</summary>
    internal int PendingShare(int holders) => Math.Max(_perAddress, _pending / (holders + 1));

    // Keeps the count of addresses holding sockets without a player as a change moves one in or out of it.
    private void Track(Entry entry, Action change)
    {
        var before = entry.Pending > 0;
        change();
        var after = entry.Pending > 0;
        _pendingHolders += (after ? 1 : 0) - (before ? 1 : 0);
    }

    /// <summary>The IPv6 /56 an address counted under <paramref name="key"/> lies in; none for IPv4.</summary>
    internal static IPAddress? Block(IPAddress key)
    {
        if (key.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return null;
        }

        var bytes = key.GetAddressBytes();
        Array.Clear(bytes, 7, 9);
        return new IPAddress(bytes);
    }

    private Entry EntryOf(IPAddress key)
    {
        if (!_addresses.TryGetValue(key, out var entry))
        {
            entry = new Entry(new TokenBucket(_signInsPerMinute / 60.0, _signInsPerMinute, _time));
            _addresses.Add(key, entry);
        }

        return entry;
    }

    // An address with no connection whose sign-ins have had a minute to refill is forgotten, so the table holds only
    // the addresses that are active.
    private void Sweep()
    {
        var now = _time.GetTimestamp();
        if (_time.GetElapsedTime(_lastSweep, now) < TimeSpan.FromMinutes(1))
        {
            return;
        }

        _lastSweep = now;
        foreach (var (address, entry) in _addresses.ToList())
        {
            if (entry.Open == 0 && entry.Places == 0 && entry.Sockets == 0 && entry.Waiting.Count == 0 && entry.SignIns.IsFull)
            {
                _addresses.Remove(address);
            }
        }
    }

    // Logs at once only when no line came within the interval; the rest wait for the interval's summary.
    private void LogRefusals()
    {
        if (!_logged || _time.GetElapsedTime(_lastLog, _time.GetTimestamp()) >= _logInterval)
        {
            WriteRefusals();
        }
    }

    private void Summarize()
    {
        lock (_lock)
        {
            if (_refusedTotal + _refusedAddress + _refusedSockets + _refusedSignIns + _closedSilent + _refusedPending + _refusedBlock + _refusedShare + _evicted > 0 && _time.GetElapsedTime(_lastLog, _time.GetTimestamp()) >= _logInterval)
            {
                WriteRefusals();
            }
        }
    }

    private void WriteRefusals()
    {
        _logged = true;
        _lastLog = _time.GetTimestamp();
        _logger.LogWarning(
            "Refused {Total} connections or sign-ins over the total of {Limit} players, {Address} over the {PerAddress} per address, {Sockets} sockets over the {SocketLimit} per address, {Block} over the {BlockLimit} per IPv6 /56, {Pending} sockets over the {PendingLimit} without a player, {Share} over an address's share of them, {SignIns} sign-ins over the {SignInLimit} per address per minute, closed {Evicted} sockets without a player to make room for other addresses, and closed {Silent} sockets that sent no request (within {RequestTimeout} s) since the last such line ({Open} connections open, {Players} signed in; this line comes at most every {Seconds} s)",
            _refusedTotal, _total, _refusedAddress, _perAddress, _refusedSockets, SocketsPerAddress, _refusedBlock, SocketsPerBlock, _refusedPending, _pending, _refusedShare, _refusedSignIns, _signInsPerMinute, _evicted, _closedSilent, _requestTimeout.TotalSeconds, _open, _places, _logInterval.TotalSeconds);
        _refusedTotal = 0;
        _refusedSockets = 0;
        _refusedAddress = 0;
        _refusedSignIns = 0;
        _closedSilent = 0;
        _refusedPending = 0;
        _refusedBlock = 0;
        _refusedShare = 0;
        _evicted = 0;
    }

    private sealed class Entry(TokenBucket signIns)
    {
        public int Open { get; set; }

        public int Places { get; set; }

        public int Sockets { get; set; }

        // Sockets without a player's place: not upgraded or not signed in yet. A connection without an IP endpoint
        // skips the socket count and may hold a place all the same; it is read as none.
        public int Pending => Math.Max(0, Sockets - Places);

        public TokenBucket SignIns { get; } = signIns;

        // The sockets without a player's place, oldest first: the ones that may be closed to make room.
        public LinkedList<WaitingSocket> Waiting { get; } = [];
    }
}
