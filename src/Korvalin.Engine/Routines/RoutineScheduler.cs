/*
 * Advances routines and files each one, by what it yielded, into a list for frames, fixed steps or
 * the end of the frame. Start runs a routine at once through Advance, which stores the wait and
 * picks the list. RunFrame, RunFixed and RunEndOfFrame pass their list to RunList, which calls
 * Advance again for the routines that are due and drops those no longer alive.
 */
using System.Collections;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Routines;

/// <summary>Runs routines after each frame's updates; yields decide when each resumes.</summary>
public sealed class RoutineScheduler
{
    private readonly Host _host;
    private readonly List<Routine> _frame = [];
    private readonly List<Routine> _fixed = [];
    private readonly List<Routine> _endOfFrame = [];

    internal RoutineScheduler(Host host) => _host = host;

    public int Count => _frame.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>Starts a routine; it runs to its first yield at once.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine(body, owner);
        Advance(r);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Schedule(float seconds, Action action, Behaviour? owner = null) => Start(After(seconds, action), owner);

    private static IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var list in new[] { _frame, _fixed, _endOfFrame })
            foreach (var r in list)
                if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void RunFrame() => RunList(_frame, ReadyForFrame);

    internal void RunFixed() => RunList(_fixed, _ => true);

    internal void RunEndOfFrame() => RunList(_endOfFrame, _ => true);

    private void RunList(List<Routine> list, Func<Routine, bool> ready)
    {
        if (list.Count == 0) return;
        // Works on a copy with the list emptied, because Advance and the branch for routines not
        // yet due add to this same list. A routine that yields again therefore waits for the next
        // run.
        var batch = list.ToArray();
        list.Clear();
        foreach (var r in batch)
        {
            if (!Alive(r)) continue;
            if (!ready(r))
            {
                list.Add(r);
                continue;
            }
            Advance(r);
        }
    }

    private bool ReadyForFrame(Routine r)
    {
        var clock = _host.Clock;
        // IsCompleted is also true for a faulted or cancelled task, so the routine resumes in
        // those cases too. Null and unknown yields fall to the last arm and use the wake frame.
        return r.Waiting switch
        {
            WaitForSeconds => clock.ScaledTime >= r.WakeTime,
            WaitForSecondsRealtime => clock.UnscaledTime >= r.WakeTime,
            WaitForFrames => clock.FrameCount >= r.WakeFrame,
            WaitUntil u => Check(u.Condition, r),
            WaitWhile w => !Check(w.Condition, r),
            Routine other => !other.IsRunning,
            Task t => t.IsCompleted,
            _ => clock.FrameCount >= r.WakeFrame,
        };
    }

    private bool Check(Func<bool> condition, Routine r)
    {
        try { return condition(); }
        catch (Exception e)
        {
            _host.Log.Exception(e, r.Owner);
            r.Stop();
            return true;
        }
    }

    // Between frames, "the next frame" is the one about to run, whose counter is the current value.
    private static long FrameBase(Timing.GameClock clock) => clock.InFrame ? clock.FrameCount : clock.FrameCount - 1;

    /// <summary>
    /// Without an owner only IsRunning decides. An owner whose destruction is pending already
    /// counts as gone.
    /// </summary>
    private static bool Alive(Routine r) =>
        r.IsRunning && (r.Owner is null || (!r.Owner.IsDestroyed && !r.Owner.IsDestroyPending));

    private void Advance(Routine r)
    {
        bool more;
        object? yielded;
        try
        {
            more = r.MoveNext(out yielded);
        }
        catch (Exception e)
        {
            // An exception ends this routine alone and the rest of the batch goes on. Finish also
            // releases a routine that waits for this one.
            _host.Log.Exception(e, r.Owner);
            r.Finish();
            return;
        }
        if (!more)
        {
            r.Finish();
            return;
        }
        // The body may have stopped itself during the step; leaving it out of the lists ends it.
        if (!r.IsRunning) return;
        var clock = _host.Clock;
        r.Waiting = yielded;
        switch (yielded)
        {
            case WaitForSeconds s:
                r.WakeTime = clock.ScaledTime + s.Seconds;
                _frame.Add(r);
                break;
            case WaitForSecondsRealtime s:
                r.WakeTime = clock.UnscaledTime + s.Seconds;
                _frame.Add(r);
                break;
            case WaitForFrames f:
                // With the counter at 10, a wait of 1 gives wake frame 11 inside a frame, but 9 +
                // 1 = 10 between frames. Zero and negative counts become 1.
                r.WakeFrame = FrameBase(clock) + Math.Max(1, f.Frames);
                _frame.Add(r);
                break;
            case WaitForFixedUpdate:
                _fixed.Add(r);
                break;
            case WaitForEndOfFrame:
                _endOfFrame.Add(r);
                break;
            default:
                r.WakeFrame = FrameBase(clock) + 1;
                _frame.Add(r);
                break;
        }
    }
}
