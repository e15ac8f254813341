using System.Collections.Concurrent;

namespace Ninefold.Server.Storage;

/// <summary>
/// Equal immutable values read from the store, kept as one instance each: a value already held is handed back for an
/// equal one read again, so that what many accounts hold alike (the village's plots) is in memory once. The pool
/// keeps at most <c>capacity</c> values; past that a value is handed back as it came.
/// </summary>
internal sealed class ValuePool<T>
    where T : class
{
    private readonly ConcurrentDictionary<T, T> _values;
    private readonly int _capacity;
    private int _count;

    /// <summary>A pool of up to <paramref name="capacity"/> values that <paramref name="comparer"/> tells apart.</summary>
    public ValuePool(int capacity, IEqualityComparer<T>? comparer = null)
    {
        _capacity = capacity;
        _values = new ConcurrentDictionary<T, T>(comparer ?? EqualityComparer<T>.Default);
    }

    /// <summary>The instance the pool holds equal to <paramref name="value"/>, or <paramref name="value"/> itself.</summary>
    public T Share(T value)
    {
        if (_values.TryGetValue(value, out var held))
        {
            return held;
        }

        // Two threads may both count a value that only one of them adds; the bound is a ceiling, not an exact size.
        if (Interlocked.Increment(ref _count) > _capacity)
        {
            Interlocked.Decrement(ref _count);
            return value;
        }

        return _values.GetOrAdd(value, value);
    }
}
