using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Tests.Resources;

/// <summary>A record that other records name by path, and that checks its size.</summary>
[LoadedByPath]
public sealed class ShapeRecord : IValidatedRecord
{
    /// <summary>The size; at least 1.</summary>
    public int size = 1;

    /// <summary>Another shape, named by path.</summary>
    public ShapeRecord? next;

    /// <inheritdoc />
    public string? Validate() => size < 1 ? $"size {size} is below 1" : null;
}
