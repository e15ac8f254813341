using System.Runtime.InteropServices;

using Ninefold.Platform.Diagnostics;

namespace Ninefold.Platform.Scene;

/// <summary>
/// Turns SIGTERM and SIGINT (Ctrl+C) into a quit of an engine: the frame loop ends after its current frame and the
/// application quits on the frame thread as when the window closes. A second signal while that quit is under way
/// is left to the system, so a hung quit can still be ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Engine _engine;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitSignals(Engine engine)
    {
        _engine = engine;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Starts quitting <paramref name="engine"/> on SIGTERM and SIGINT until disposed.</summary>
    public static QuitSignals Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new QuitSignals(engine);
    }

    /// <summary>Gives the signals back to the system.</summary>
    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            return;
        }

        context.Cancel = true;
        Log.Info($"Quitting on {context.Signal}.");
        _engine.Quit();
    }
}
