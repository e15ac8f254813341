using Ninefold.Platform.Scene;

namespace Ninefold.FrameAllocations;

/// <summary>Runs frames of the engine and counts what the frame thread allocates while they run.</summary>
public sealed class FrameMeter
{
    private readonly Engine _engine;

    /// <summary>A meter over the engine's frames.</summary>
    public FrameMeter(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Runs frames without counting them, so that first-time work (layouts, textures, caches) is done.</summary>
    public void Warm(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.RunFrame();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames and returns the bytes the frame thread allocated in them and the most in one frame.</summary>
    public (long Total, long Worst) Measure(int frames)
    {
        var total = 0L;
        var worst = 0L;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _engine.RunFrame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            total += allocated;
            worst = Math.Max(worst, allocated);
        }

        return (total, worst);
    }
}
