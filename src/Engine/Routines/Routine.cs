/*
 * Runs enumerators as cooperative routines, each resumed when the thing it last yielded is over.
 * Start runs a body to its first wait; after that the two step methods go through the list, IsDue
 * tests the recorded wait, and Advance moves the enumerator on and records the next one. Waits are
 * polled, not signalled. Stopping only marks a routine and drops its frames; the entry leaves the
 * list at the end of a later pass, so indexes stay valid while routines run.
 */
using System.Collections;
using Realm.Engine.Scene;

namespace Realm.Engine.Routines;

/// <summary>A running routine; stop it or wait for it by yielding it from another routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The body lies at the bottom and the innermost nested enumerator on top; only the top one is
    /// moved.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new();
    /// <summary>
    /// Describes the current wait: Until has meaning only for the two timed kinds, Awaited only for
    /// operations, routines and conditions, YieldedAtEnd only for end-of-frame waits.
    /// </summary>
    internal WaitKind Kind;
    internal double Until;
    internal int YieldedFrame;
    internal bool YieldedAtEnd;
    internal object? Awaited;

    internal Routine(RoutineRunner runner, Behaviour owner, IEnumerator body)
    {
        Runner = runner;
        Owner = owner;
        Frames.Push(body);
    }

    internal RoutineRunner Runner { get; }
    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => Runner.Stop(this);
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Operation,
    Routine,
    Condition,
}

/// <summary>Steps routines at the engine's two routine points: after update and at the end of the frame.</summary>
internal sealed class RoutineRunner(Engine engine)
{
    private readonly List<Routine> _routines = [];
    private bool _inEndOfFrame;

    /// <summary>
    /// Ended routines are counted too until the next pass removes them.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException("cannot start a routine on " + owner.GetType().Name + " of inactive or destroyed " + owner.Name);
        var r = new Routine(this, owner, body);
        // Listed before its first step, so a StopAll made from inside that step finds it.
        _routines.Add(r);
        Advance(r);
        // May already have ended here, if the body finished, failed or was stopped before its
        // first wait.
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Frames.Clear();
    }

    /// <summary>
    /// Passes do not look at the owner's state, so routines of a deactivated owner end only through
    /// a call such as this. Stop leaves the list alone, which keeps the enumeration valid.
    /// </summary>
    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                Stop(r);
    }

    /// <summary>The step after update: everything but end-of-frame waits.</summary>
    public void RunUpdateStep() => Run(endOfFrame: false);

    public void RunEndOfFrameStep() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        var frame = engine.Time.FrameCount;
        // routines started during this pass wait for the next one
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && IsDue(r, frame, endOfFrame))
                Advance(r);
        }
        _inEndOfFrame = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsDue(Routine r, int frame, bool endOfFrame)
    {
        // A wait yielded in frame 10 before the end pass resumes at the end of frame 10; one
        // yielded during that pass resumes at the end of frame 11.
        if (endOfFrame) return r.Kind == WaitKind.EndOfFrame && (r.YieldedFrame < frame || !r.YieldedAtEnd);
        // Nothing resumes in the update step of the frame it yielded in, so even a zero-second
        // wait or a finished operation costs a frame.
        if (r.YieldedFrame >= frame) return false;
        // The tolerance of 1e-6 absorbs rounding in the clock. A routine that was stopped or
        // failed releases its waiters just as a finished one does. End-of-frame waits fall to the
        // last arm.
        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.ScaledTime => engine.Time.Time >= r.Until - 1e-6,
            WaitKind.RealTime => engine.Time.RealtimeSinceStartup >= r.Until - 1e-6,
            WaitKind.Operation => ((AsyncOperation)r.Awaited!).IsDone,
            WaitKind.Routine => !((Routine)r.Awaited!).IsRunning,
            WaitKind.Condition => ((WaitUntil)r.Awaited!).Condition(),
            _ => false,
        };
    }

    private void Advance(Routine r)
    {
        // Loops until a real wait is recorded: entering a nested enumerator or returning from one
        // takes no frame, so the parent goes on in the same step in which its child ends.
        while (r.IsRunning && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Exception("routine on " + r.Owner.Name + " failed:", e);
                // An error in a nested enumerator ends the whole routine; the enclosing ones get
                // no chance to catch it.
                Stop(r);
                return;
            }
            // The step may have stopped its own routine, which empties the stack; going on would
            // pop from nothing or record a wait for an ended routine.
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Frames.Pop();
                continue;
            }
            r.YieldedFrame = engine.Time.FrameCount;
            r.Awaited = null;
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    r.Kind = w.Realtime ? WaitKind.RealTime : WaitKind.ScaledTime;
                    // Counted from the clock at the yield: 0.5 seconds yielded at 3.0 is due at
                    // 3.5.
                    r.Until = (w.Realtime ? engine.Time.RealtimeSinceStartup : engine.Time.Time) + w.Duration;
                    return;
                case WaitEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    // yielded during the end-of-frame pass: the next frame's end
                    r.YieldedAtEnd = _inEndOfFrame;
                    return;
                case AsyncOperation op:
                    r.Kind = WaitKind.Operation;
                    r.Awaited = op;
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case WaitUntil until:
                    r.Kind = WaitKind.Condition;
                    r.Awaited = until;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    // any other value waits one frame, as null does
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }
        // Reached when the outermost body has run out; this marks the end that waiting routines
        // look for.
        Stop(r);
    }
}
