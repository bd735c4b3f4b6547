/*
 * Steps iterator-based routines along with the frame. Start runs a new routine at once up to its
 * first wait; ResumeWaiting and ResumeEndOfFrame later pick the routines whose wait is over, and
 * all three use Advance, which records the next wait. Stopped routines stay listed until
 * ResumeEndOfFrame sweeps them out, so indexes hold while routines start or stop one another.
 */
using System.Collections;

namespace CubeAscent.Engine;

/// <summary>Runs the timed routines of one runtime's behaviours.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime _runtime;
    readonly List<Routine> _routines = new();
    /// <summary>
    /// Lets Advance tell an end-of-frame wait yielded inside that pass from one yielded earlier in
    /// the frame.
    /// </summary>
    bool _inEndOfFramePass;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The handle returned here is already stopped, so a routine that awaits it continues at
        // once.
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"routine of {owner.GetType().Name} on {owner.Name} not started: the object is inactive");
            routine.IsRunning = false;
            return routine;
        }
        (owner.routines ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        // The body runs before the caller gets the handle; it is listed first so that stopping it
        // from inside finds it registered.
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes the routines whose wait ran out; called once a frame after the frame calls.</summary>
    internal void ResumeWaiting()
    {
        var frame = _runtime.Time.FrameCount;
        var time = _runtime.Time;
        // The count is fixed up front, so routines started during this pass are not visited until
        // a later one.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.readyFrame > frame) continue;
            // End-of-frame waits fall to the last arm and are left to ResumeEndOfFrame.
            var ready = r.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => time.NowPrecise >= r.until,
                WaitKind.RealSeconds => time.RealNowPrecise >= r.until,
                WaitKind.Until => Check(r),
                WaitKind.Routine => r.awaited is null || !r.awaited.IsRunning,
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        _inEndOfFramePass = true;
        var frame = _runtime.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.wait == WaitKind.EndOfFrame && r.readyFrame <= frame) Advance(r);
        }
        _inEndOfFramePass = false;
        // Removal waits until the loop is over, since taking entries out earlier would shift the
        // indexes.
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// A condition that throws ends its routine and counts as not ready.
    /// </summary>
    bool Check(Routine r)
    {
        try
        {
            return r.condition!();
        }
        catch (Exception e)
        {
            _runtime.LogException(r.Owner, e);
            r.Stop();
            return false;
        }
    }

    /// <summary>
    /// Runs the innermost iterator until it yields something to wait for; one call may take several
    /// steps.
    /// </summary>
    void Advance(Routine r)
    {
        var frame = _runtime.Time.FrameCount;
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _runtime.LogException(r.Owner, e);
                r.Stop();
                return;
            }
            // The body may have stopped its own routine, which empties the stack, so neither Pop
            // nor the yielded value may be used.
            if (!r.IsRunning) return;
            if (!more)
            {
                // The outer iterator resumes within this same call, so finishing a nested one
                // costs no frame.
                r.stack.Pop();
                continue;
            }
            // Default for the waits below: a yield in frame 10 resumes in frame 11 at the
            // earliest, even after a wait of 0 seconds.
            r.readyFrame = frame + 1;
            switch (top.Current)
            {
                case null:
                    r.wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    r.wait = WaitKind.GameSeconds;
                    // Yielded at game time 2.0 with 0.5 seconds, it resumes in the first frame
                    // whose clock reads 2.5 or more.
                    r.until = _runtime.Time.NowPrecise + s.Seconds;
                    return;
                case WaitRealSeconds s:
                    r.wait = WaitKind.RealSeconds;
                    r.until = _runtime.Time.RealNowPrecise + s.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.wait = WaitKind.EndOfFrame;
                    // Yielded in frame 10 before the pass, it resumes in frame 10; yielded during
                    // the pass, in frame 11.
                    r.readyFrame = _inEndOfFramePass ? frame + 1 : frame;
                    return;
                case WaitUntil u:
                    r.wait = WaitKind.Until;
                    r.condition = u.Condition;
                    // Allows another check in this same frame if ResumeWaiting has yet to reach
                    // the routine.
                    r.readyFrame = frame;
                    if (Check(r)) continue;
                    return;
                case Routine other:
                    r.wait = WaitKind.Routine;
                    r.awaited = other;
                    if (!other.IsRunning) continue;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value waits one frame, like null.
                    r.wait = WaitKind.NextFrame;
                    return;
            }
        }
        // Reached when the last iterator has finished; does nothing if the routine was already
        // stopped.
        r.Stop();
    }
}
