namespace Ninefold.Server.Tests.Protocol;

/// <summary>A test that needs the Node.js protocol probe; it is skipped, with the reason, where the probe cannot run.</summary>
public sealed class ProbeFactAttribute : FactAttribute
{
    /// <summary>Skips the test without Node.js or without the probe's package.</summary>
    public ProbeFactAttribute()
    {
        if (WebSocketProbe.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
