using System.Diagnostics.Tracing;

using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers;

namespace Ninefold.ServerLoad;

/// <summary>
/// Reads another .NET process's managed heap after full collections, through its diagnostics port: a trace session
/// that asks for the heap's collection makes the runtime collect every generation, blocking, and report the size of
/// each generation afterwards. Both the game server and the echo are read this way, so their figures compare.
/// </summary>
internal static class HeapProbe
{
    /// <summary>The heap of process <paramref name="processId"/> in bytes after two full collections one after the other.</summary>
    public static async Task<long> AfterFullCollectionsAsync(int processId, CancellationToken cancellationToken)
    {
        // The first collection leaves objects with finalizers to their finalizer; the second takes what they freed.
        await CollectAsync(processId, cancellationToken);
        return await CollectAsync(processId, cancellationToken);
    }

    private static Task<long> CollectAsync(int processId, CancellationToken cancellationToken) => Task.Run(() =>
    {
        var keywords = (long)(ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.GCHeapCollect);
        var client = new DiagnosticsClient(processId);
        using var session = client.StartEventPipeSession(
            [new EventPipeProvider("Microsoft-Windows-DotNETRuntime", EventLevel.Informational, keywords)], requestRundown: false);
        using var source = new EventPipeEventSource(session.EventStream);
        var full = false;
        long? heap = null;
        source.Clr.GCStart += e => full |= e.Depth == 2;
        source.Clr.GCHeapStats += e =>
        {
            if (full && heap == null)
            {
                heap = e.GenerationSize0 + e.GenerationSize1 + e.GenerationSize2 + e.GenerationSize3 + e.GenerationSize4;
                _ = Task.Run(session.Stop, CancellationToken.None);
            }
        };
        using var cancelled = cancellationToken.Register(() => session.Stop());
        source.Process();
        return heap ?? throw new InvalidOperationException($"Process {processId} reported no full collection.");
    }, cancellationToken);
}
