/*
 * Keeps an iterator and the iterators it yields as a stack, so a nested body runs inside its
 * caller. The scheduler calls MoveNext, stores what the routine waits for in the wake members, and
 * no longer resumes it once IsRunning is false.
 */
using System.Collections;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Routines;

/// <summary>A running routine: an iterator advanced by the host between frames.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? Waiting { get; set; }

    internal float WakeTime { get; set; }

    internal long WakeFrame { get; set; }

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;

    /// <summary>Advances to the next yield; false when the routine has ended.</summary>
    internal bool MoveNext(out object? yielded)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (top.MoveNext())
            {
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                yielded = top.Current;
                return true;
            }
            // The nested iterator is over, so the loop resumes its parent within the same call and
            // no frame is lost.
            _stack.Pop();
        }
        yielded = null;
        return false;
    }
}
