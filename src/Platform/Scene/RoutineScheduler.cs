/*
 * Runs iterator-based routines by sorting them into two lists according to what they last yielded.
 * Start takes a routine's first step at once; after that RunFramePhase steps those in _waiting
 * whose frame, time or awaited routine has come, and RunEndOfFramePhase steps those in
 * _endOfFrame. Advance takes each of these steps and files the routine for its next one. Stopping
 * only sets a flag, and the phase that next meets the routine disposes its iterators.
 */
using System.Collections;

namespace Ninefold.Platform.Scene;

/// <summary>Runs the timed routines of one engine in the routine and end-of-frame phases of each frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private List<Routine> _waiting = [];
    /// <summary>
    /// Holds the batch being walked after a swap, so routines filed during the walk go into the
    /// other list and do not disturb the loop.
    /// </summary>
    private List<Routine> _spare = [];
    private List<Routine> _endOfFrame = [];
    private List<Routine> _endOfFrameSpare = [];

    internal RoutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The number of routines that have not ended.</summary>
    public int Count => _waiting.Count + _endOfFrame.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} is destroyed and cannot start a routine.");
        }

        var routine = new Routine(owner, body);
        // The body runs to its first yield here, so the returned routine may already be done. An
        // exception from the body is reported to the engine, not thrown to the caller.
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in _waiting)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }

        foreach (var routine in _endOfFrame)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void RunFramePhase()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        (_waiting, _spare) = (_spare, _waiting);
        _waiting.Clear();
        var frame = _engine.Time.FrameCount;
        var now = _engine.Time.TimeSinceStart;
        foreach (var routine in _spare)
        {
            if (routine.IsDone || routine.Owner.IsDestroyed)
            {
                Release(routine);
                continue;
            }

            // A routine that yielded null in frame 7 has ResumeFrame 8, so a phase later in frame
            // 7 keeps it waiting. An awaited routine also counts as done when it was stopped or
            // failed.
            var ready = routine.Wait switch
            {
                RoutineWait.NextFrame => frame >= routine.ResumeFrame,
                RoutineWait.Seconds => now >= routine.ResumeTime,
                RoutineWait.Routine => routine.Awaited!.IsDone,
                _ => true,
            };
            if (ready)
            {
                Advance(routine);
            }
            else
            {
                _waiting.Add(routine);
            }
        }

        _spare.Clear();
    }

    internal void RunEndOfFramePhase()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        _endOfFrame.Clear();
        foreach (var routine in _endOfFrameSpare)
        {
            if (routine.IsDone || routine.Owner.IsDestroyed)
            {
                Release(routine);
                continue;
            }

            // A routine that yields WaitForEndOfFrame again lands in the swapped-in list, so it
            // runs once per phase.
            Advance(routine);
        }

        _endOfFrameSpare.Clear();
    }

    /// <summary>Ends every routine, running the clean-up of those still waiting (the application quits).</summary>
    internal void ReleaseAll()
    {
        // Walks a snapshot because clean-up code in a routine may start another one and change the
        // list.
        foreach (var routine in _waiting.ToArray())
        {
            Release(routine);
        }

        foreach (var routine in _endOfFrame.ToArray())
        {
            Release(routine);
        }

        _waiting.Clear();
        _endOfFrame.Clear();
    }

    private void Release(Routine routine)
    {
        try
        {
            // Disposing runs the iterators' finally blocks; an exception there is reported so that
            // the other routines still get their turn.
            routine.Release();
        }
        catch (Exception e)
        {
            _engine.ReportComponentException(routine.Owner, "the end of a routine", e);
        }
    }

    private void Advance(Routine routine)
    {
        object? yielded;
        try
        {
            yielded = routine.Step();
        }
        catch (Exception e)
        {
            // Disposes the outer iterators when a nested one threw, and marks the routine done so
            // that those awaiting it can go on.
            Release(routine);
            _engine.ReportComponentException(routine.Owner, "a routine", e);
            return;
        }

        if (routine.IsDone)
        {
            return;
        }

        switch (yielded)
        {
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                _endOfFrame.Add(routine);
                break;
            case WaitForSeconds wait:
                routine.Wait = RoutineWait.Seconds;
                // With 0.5 seconds yielded at time 2.0, the routine resumes in the first phase at
                // 2.5 or later.
                routine.ResumeTime = _engine.Time.TimeSinceStart + wait.Seconds;
                _waiting.Add(routine);
                break;
            case Routine awaited:
                routine.Wait = RoutineWait.Routine;
                routine.Awaited = awaited;
                _waiting.Add(routine);
                break;
            // Takes null and any value not matched above; a nested iterator does not arrive here
            // because Step runs it itself.
            default:
                routine.Wait = RoutineWait.NextFrame;
                routine.ResumeFrame = _engine.Time.FrameCount + 1;
                _waiting.Add(routine);
                break;
        }
    }
}
