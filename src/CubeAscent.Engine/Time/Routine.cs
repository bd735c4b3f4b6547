/*
 * Holds one routine's nested iterators and current wait, which RoutineScheduler writes after a
 * yield and tests on later frames.
 */
using System.Collections;

namespace CubeAscent.Engine;

/// <summary>A running timed routine; its handle stops it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    /// <summary>
    /// Clock reading that ends a timed wait, on the game or real clock according to the wait kind.
    /// </summary>
    internal double until;
    internal Func<bool>? condition;
    internal Routine? awaited;
    /// <summary>
    /// Earliest frame count at which the scheduler may resume it.
    /// </summary>
    internal long readyFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// The scheduler's own list keeps the routine until its end-of-frame sweep.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.routines?.Remove(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Until,
    Routine,
}
