namespace Ninefold.Server.Connections;

/// <summary>
/// One clock for the greeting, heartbeat and frame-time limits of every open <see cref="PlayerSocket"/>, and the
/// server's stop for all of them: a timer and a registration for each connection would cost more than the rest of
/// its limits together. The timer runs only while some socket is open.
/// </summary>
internal sealed class PulseSchedule
{
    private readonly TimeProvider _time;
    private readonly TimeSpan _period;
    private readonly Lock _lock = new();
    private readonly HashSet<PlayerSocket> _sockets = [];
    private PlayerSocket[] _round = [];
    private ITimer? _timer;
    private int _checking;
    private bool _stopping;

    /// <summary>A schedule for sockets limited by <paramref name="options"/>, each told once <paramref name="stopping"/> fires.</summary>
    public PulseSchedule(ConnectionOptions options, TimeProvider time, CancellationToken stopping)
    {
        _time = time;
        _period = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(50).Ticks, Math.Min(options.HeartbeatTimeout.Ticks, options.FrameTimeout.Ticks) / 4));
        stopping.Register(Stop);
    }

    /// <summary>Watches <paramref name="socket"/> until <see cref="Remove"/>; one added once the server stops is told at once.</summary>
    public void Add(PlayerSocket socket)
    {
        lock (_lock)
        {
            if (!_stopping)
            {
                _sockets.Add(socket);
                _timer ??= _time.CreateTimer(static s => ((PulseSchedule)s!).Check(), this, _period, _period);
                return;
            }
        }

        socket.ServerStopping();
    }

    /// <summary>Stops watching <paramref name="socket"/>.</summary>
    public void Remove(PlayerSocket socket)
    {
        lock (_lock)
        {
            _sockets.Remove(socket);
            if (_sockets.Count == 0)
            {
                _timer?.Dispose();
                _timer = null;
            }
        }
    }

    // A round that takes longer than the period is not overlapped by the next.
    private void Check()
    {
        if (Interlocked.Exchange(ref _checking, 1) != 0)
        {
            return;
        }

        try
        {
            foreach (var socket in Round())
            {
                if (socket == null)
                {
                    break;
                }

                socket.CheckPulse();
            }
        }
        finally
        {
            Array.Clear(_round);
            Volatile.Write(ref _checking, 0);
        }
    }

    private void Stop()
    {
        PlayerSocket[] open;
        lock (_lock)
        {
            _stopping = true;
            open = [.. _sockets];
        }

        foreach (var socket in open)
        {
            socket.ServerStopping();
        }
    }

    // The sockets open now, copied out so that none is checked under the lock; the array is kept for the next round.
    private PlayerSocket[] Round()
    {
        lock (_lock)
        {
            if (_round.Length < _sockets.Count)
            {
                _round = new PlayerSocket[_sockets.Count * 2];
            }

            _sockets.CopyTo(_round);
            return _round;
        }
    }
}
