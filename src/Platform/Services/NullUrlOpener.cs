using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Services;

/// <summary>The URL opener of a machine without a browser: it opens nothing and says so in the log.</summary>
public sealed class NullUrlOpener : IUrlOpener
{
    /// <summary>The one instance.</summary>
    public static NullUrlOpener Instance { get; } = new();

    /// <inheritdoc />
    public bool Open(string? url)
    {
        Log.Info("Links cannot be opened on this computer.");
        return false;
    }
}
