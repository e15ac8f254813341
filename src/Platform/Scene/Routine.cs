using System.Collections;

namespace Ninefold.Platform.Scene;

/// <summary>
/// A timed routine: an iterator that yields <c>null</c> (next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, another <see cref="Routine"/> or an <see cref="IEnumerator"/> (run as a nested step).
/// It ends when its iterator ends, when it is stopped, or with its owner.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine has ended.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait Wait { get; set; }

    internal long ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Ends the routine; it takes no further step.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Ends the iterators still on the stack, so their <c>finally</c> blocks run (a routine abandoned while waiting).</summary>
    internal void Release()
    {
        IsDone = true;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }
    }

    /// <summary>Runs the routine until its next yield; returns what it yielded.</summary>
    internal object? Step()
    {
        while (!IsDone)
        {
            if (_stack.Count == 0)
            {
                IsDone = true;
                return null;
            }

            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            return top.Current;
        }

        return null;
    }
}
