using Microsoft.Extensions.Logging;

namespace Ninefold.Server.Connections;

/// <summary>
/// Lets one connection's lines of one sort (bad messages, refused requests) into the log at most once per interval.
/// Lines held back are counted and the count is logged with the next line let through, so a client sending garbage
/// costs one line a second however fast it sends. Not thread-safe: the connection reads one message at a time.
/// </summary>
internal sealed class LogThrottle
{
    private readonly TimeSpan _interval;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Func<string> _who;
    private readonly string _what;
    private long _last;
    private bool _any;
    private int _held;

    /// <summary>
    /// A throttle of one line per <paramref name="interval"/> for the connection <paramref name="who"/> names, whose
    /// held-back lines are counted as <paramref name="what"/> ("bad messages were ignored").
    /// </summary>
    public LogThrottle(TimeSpan interval, TimeProvider time, ILogger logger, Func<string> who, string what)
    {
        _what = what;
        _interval = interval;
        _time = time;
        _logger = logger;
        _who = who;
    }

    /// <summary>Whether the next line may be logged; when it may, the lines held back since the last one are counted in the log first.</summary>
    public bool Allow()
    {
        var now = _time.GetTimestamp();
        if (_any && _time.GetElapsedTime(_last, now) < _interval)
        {
            _held++;
            return false;
        }

        if (_held > 0)
        {
            _logger.LogWarning("Connection {Who}: {Count} more {What} without a line each", _who(), _held, _what);
            _held = 0;
        }

        _any = true;
        _last = now;
        return true;
    }
}
