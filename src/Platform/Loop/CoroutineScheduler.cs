/*
 * Advances routines one yield at a time: Start runs the first step at once, and the three passes
 * that Engine.Frame calls resume those that wait. Each yield is kept in Wait, with WakeAt or
 * WaitFrame beside it; KindOf picks the pass that may resume it and Ready tells whether the wait
 * is over. A yielded enumerator becomes a child routine of the same owner. Finished routines stay
 * in _running until the end of a pass.
 */
using System.Collections;

namespace Splashfield.Platform;

/// <summary>
/// Steps routines at their wait points. A routine step that throws is logged and that routine
/// ends; the others go on.
/// </summary>
internal sealed class CoroutineScheduler
{
    private enum Kind { NextFrame, GameTime, RealTime, Until, EndOfFrame, FixedStep, Child }

    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _batch = new();

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        owner.Coroutines.Add(c);
        _running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        Finish(c);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.Coroutines.Count == 0) return;
        // Finish removes each routine from this same list, so the loop walks a copy.
        foreach (var c in owner.Coroutines.ToArray()) Finish(c);
        owner.Coroutines.Clear();
    }

    /// <summary>Resumes routines whose frame-phase wait is over (after Update).</summary>
    public void RunFramePhase() => Run(static k => k is Kind.NextFrame or Kind.GameTime or Kind.RealTime or Kind.Until or Kind.Child);

    public void RunEndOfFrame() => Run(static k => k == Kind.EndOfFrame);

    public void RunFixedStep() => Run(static k => k == Kind.FixedStep);

    private void Run(Func<Kind, bool> phase)
    {
        if (_running.Count == 0) return;
        _batch.Clear();
        // A step can start routines and so grow _running; the snapshot leaves those for a later
        // pass.
        _batch.AddRange(_running);
        foreach (var c in _batch)
        {
            if (c.IsDone) continue;
            var kind = KindOf(c.Wait);
            if (!phase(kind) || !Ready(c, kind)) continue;
            Advance(c);
        }
        _batch.Clear();
        _running.RemoveAll(static c => c.IsDone);
    }

    private static Kind KindOf(object? wait) => wait switch
    {
        null => Kind.NextFrame,
        WaitSeconds => Kind.GameTime,
        WaitRealtime => Kind.RealTime,
        WaitUntil => Kind.Until,
        WaitEndOfFrame => Kind.EndOfFrame,
        WaitFixedStep => Kind.FixedStep,
        Coroutine => Kind.Child,
        _ => Kind.NextFrame,
    };

    private static bool Ready(Coroutine c, Kind kind)
    {
        switch (kind)
        {
            // A routine that yields null in frame 10 resumes in frame 11, even if it yielded
            // before frame 10's own pass.
            case Kind.NextFrame: return Time.FrameCount > c.WaitFrame;
            case Kind.GameTime: return Time.GameTimeAsDouble >= c.WakeAt;
            case Kind.RealTime: return Time.RealtimeSinceStartupAsDouble >= c.WakeAt;
            case Kind.Until:
                if (Time.FrameCount <= c.WaitFrame) return false;
                try { return ((WaitUntil)c.Wait!).Condition(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    // Ready must return true here so that Advance runs, sees this marker and ends
                    // the routine without another step.
                    c.Wait = new Failed();
                    return true;
                }
            case Kind.Child: return ((Coroutine)c.Wait!).IsDone;
            default: return true;
        }
    }

    private sealed class Failed;

    // Runs the routine up to its next wait, and records that wait.
    private void Advance(Coroutine c)
    {
        if (c.Wait is Failed)
        {
            Finish(c);
            return;
        }
        bool more;
        FrameWatch.Running(c);
        try
        {
            more = c.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            more = false;
        }
        // IsDone can already be set here when the step stopped its own routine; what it yielded is
        // then ignored.
        if (!more || c.IsDone)
        {
            Finish(c);
            return;
        }
        var yielded = c.Routine.Current;
        c.WaitFrame = Time.FrameCount;
        switch (yielded)
        {
            case WaitSeconds s:
                c.WakeAt = Time.GameTimeAsDouble + s.Seconds;
                c.Wait = s;
                break;
            case WaitRealtime r:
                c.WakeAt = Time.RealtimeSinceStartupAsDouble + r.Seconds;
                c.Wait = r;
                break;
            case IEnumerator nested:
                // The child joins _running after its parent, so a pass checks the parent first:
                // when the child ends in a later pass, the parent resumes one frame-phase pass
                // after that.
                c.Wait = Start(c.Owner, nested);
                break;
            default:
                c.Wait = yielded;
                break;
        }
        // A nested routine that finished in its first step lets the parent go on at once.
        if (c.Wait is Coroutine child && child.IsDone) Advance(c);
    }

    private void Finish(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        c.Owner.Coroutines.Remove(c);
        // Ending a parent also ends the child it waits for, but a routine of another owner that it
        // merely waited on goes on.
        if (c.Wait is Coroutine child && child.Owner == c.Owner) Finish(child);
    }

    public void Clear()
    {
        // A pass under way still holds these in _batch and skips them by this flag.
        foreach (var c in _running) c.IsDone = true;
        _running.Clear();
    }
}
