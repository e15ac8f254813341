namespace Ninefold.Server.Storage;

/// <summary>Arrays compared by their elements in order, so that equal rows read for two accounts make one key.</summary>
internal sealed class SequenceComparer<T> : IEqualityComparer<T[]>
{
    /// <summary>The one comparer for arrays of <typeparamref name="T"/>.</summary>
    public static SequenceComparer<T> Instance { get; } = new();

    /// <inheritdoc />
    public bool Equals(T[]? x, T[]? y) => ReferenceEquals(x, y) || (x != null && y != null && x.AsSpan().SequenceEqual(y));

    /// <inheritdoc />
    public int GetHashCode(T[] obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var hash = default(HashCode);
        foreach (var item in obj)
        {
            hash.Add(item);
        }

        return hash.ToHashCode();
    }
}
