using System.Numerics;

using Ninefold.Platform.Headless;

namespace Ninefold.Testing;

/// <summary>Player steps on the headless host that it has no step of its own for.</summary>
public static class HeadlessHostSteps
{
    /// <summary>The number of pointer moves, one a frame, between the press and the release of a drag.</summary>
    public const int DragMoves = 4;

    /// <summary>
    /// Drags as a player does from the centre of one interface object to the centre of another (each found by path or
    /// name): press on the first and run a frame, move over <paramref name="moves"/> frames, release on the second and
    /// run a frame. The engine's pointer events see the press, the drag past its threshold, the end of the drag and the
    /// drop on what lies under the release.
    /// </summary>
    public static void Drag(this HeadlessHost host, string from, string to, int moves = DragMoves)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Drag(host.CentreOf(from), host.CentreOf(to), moves);
    }

    /// <summary>Drags between two window positions, as <see cref="Drag(HeadlessHost, string, string, int)"/> does.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int moves = DragMoves)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(moves, 1);
        host.MovePointer(from);
        host.Press(from);
        host.RunFrames();
        for (var step = 1; step <= moves; step++)
        {
            host.MovePointer(Vector2.Lerp(from, to, (float)step / moves));
            host.RunFrames();
        }

        host.Release(to);
        host.RunFrames();
    }
}
