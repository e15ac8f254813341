namespace Ninefold.Identity;

/// <summary>A replay cache in this process's memory that forgets each id once its time has passed.</summary>
public sealed class MemoryReplayCache : IReplayCache
{
    private readonly Dictionary<string, DateTimeOffset> _seen = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, DateTimeOffset> _byExpiry = new();
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;

    /// <summary>A cache whose notion of now comes from <paramref name="timeProvider"/> (the system clock when none).</summary>
    public MemoryReplayCache(TimeProvider? timeProvider = null) => _time = timeProvider ?? TimeProvider.System;

    /// <summary>How many ids are remembered now, expired ones included until the next call forgets them.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _seen.Count;
            }
        }
    }

    /// <inheritdoc />
    public ValueTask<bool> TryRememberAsync(string jti, DateTimeOffset expires, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(TryRemember(jti, expires));

    private bool TryRemember(string jti, DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(jti);
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            while (_byExpiry.TryPeek(out var id, out var until) && until <= now)
            {
                _byExpiry.Dequeue();
                _seen.Remove(id);
            }

            if (_seen.ContainsKey(jti))
            {
                return false;
            }

            if (expires > now)
            {
                _seen.Add(jti, expires);
                _byExpiry.Enqueue(jti, expires);
            }

            return true;
        }
    }
}
