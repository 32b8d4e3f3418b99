using System.Diagnostics;
using Realm.Engine.Scene;

namespace Realm.Engine;

/// <summary>The named steps of a frame, in order.</summary>
public enum FrameStep
{
    Clock,
    Input,
    Mailbox,
    LoadCompletions,
    FixedUpdate,
    Update,
    /// <summary>The client's own table of steps (<see cref="Engine.ClientSteps"/>), after the components' updates.</summary>
    Client,
    Routines,
    DelayedCalls,
    LateUpdate,
    Render,
    Audio,
    EndOfFrame,
    SceneLoads,
    Destroys,
}

public sealed partial class Engine
{
    private double _fixedAccumulator;
    private bool _quitDelivered;
    private readonly Queue<Action> _mailbox = new();
    private Action<string, Exception>? _clientStepFailed;

    /// <summary>Called after each step with its duration, when set (developer overlay, benchmarks).</summary>
    public Action<FrameStep, TimeSpan>? StepObserver { get; set; }

    /// <summary>One frame. Reads like the list of its steps.</summary>
    public void RunFrame()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Step(FrameStep.Clock, static e => e.Time.Advance());
        Step(FrameStep.Input, static e => e.PollInput());
        Step(FrameStep.Mailbox, static e => e.DrainMailbox());
        Step(FrameStep.LoadCompletions, static e => e.IntegrateLoads());
        Step(FrameStep.FixedUpdate, static e => e.RunFixedUpdates());
        Step(FrameStep.Update, static e => e.RunStartsAndUpdates());
        Step(FrameStep.Client, static e => e.ClientSteps?.Run(e._clientStepFailed ??= e.ClientStepFailed));
        Step(FrameStep.Routines, static e => e.Routines.RunUpdateStep());
        Step(FrameStep.DelayedCalls, static e => e.Invokes.Run());
        Step(FrameStep.LateUpdate, static e => e.ForEachLive(FrameCallbacks.LateUpdate));
        Step(FrameStep.Render, static e => e.Render());
        Step(FrameStep.Audio, static e => e.Host.Audio.Update(e));
        Step(FrameStep.EndOfFrame, static e => e.Routines.RunEndOfFrameStep());
        Step(FrameStep.SceneLoads, static e => e.ApplySceneLoads());
        Step(FrameStep.Destroys, static e => e.DestroyPending());
        if (IsQuitting) NotifyQuit();
    }

    /// <summary>The devices as sampled at the start of this frame.</summary>
    public Input.InputState Input { get; } = new();

    private void PollInput()
    {
        Input.ScreenHeight = Host.Window.Height;
        Host.Input.Poll(this);
        Input.Commit();
        _gameInput?.Update();
    }

    // where the running step began: each step ends where the next one begins, so a frame reads the clock once a step
    private long _stepStart;

    private void Step(FrameStep step, Action<Engine> body)
    {
        if (step == FrameStep.Clock) _stepStart = Stopwatch.GetTimestamp();
        body(this);
        var now = Stopwatch.GetTimestamp();
        var took = Stopwatch.GetElapsedTime(_stepStart, now);
        _stepStart = now;
        _stepTimes[(int)step] = took;
        if (StepObserver is { } observer)
        {
            observer(step, took);
            // the observer's own time is no step's
            _stepStart = Stopwatch.GetTimestamp();
        }
    }

    private void RunFixedUpdates()
    {
        _fixedAccumulator += Time.DeltaTime;
        var step = Time.FixedDeltaTime;
        if (step <= 0) return;
        while (_fixedAccumulator >= step - 1e-7)
        {
            _fixedAccumulator -= step;
            ForEachLive(FrameCallbacks.FixedUpdate);
            StepTriggers();
        }
    }

    private void RunStartsAndUpdates()
    {
        if (_startQueue.Count > 0)
        {
            // the queue is swapped with a spare one: a start that queues more starts queues them for the next frame
            var starting = _startQueue;
            (_startQueue, _startingSpare) = (_startingSpare, starting);
            foreach (var c in starting)
            {
                c.StartQueued = false;
                if (c.Destroyed || c.Started) continue;
                if (!c.EnableDelivered) continue; // queued again when enabled
                c.Started = true;
                Call(c, "Start", static x => x.RunStart());
            }
            starting.Clear();
        }
        ForEachLive(FrameCallbacks.Update);
    }

    private interface IFrameCall
    {
        static abstract void Run(Component c);
    }

    private readonly struct UpdateCall : IFrameCall { public static void Run(Component c) => c.RunUpdate(); }
    private readonly struct LateUpdateCall : IFrameCall { public static void Run(Component c) => c.RunLateUpdate(); }
    private readonly struct FixedUpdateCall : IFrameCall { public static void Run(Component c) => c.RunFixedUpdate(); }

    private void ForEachLive(FrameCallbacks kind)
    {
        switch (kind)
        {
            case FrameCallbacks.Update: ForEachLive<UpdateCall>(kind); break;
            case FrameCallbacks.LateUpdate: ForEachLive<LateUpdateCall>(kind); break;
            default: ForEachLive<FixedUpdateCall>(kind); break;
        }
    }

    /// <summary>Calls the <paramref name="kind"/> callback on every started, active and enabled component that has it.</summary>
    private void ForEachLive<TCall>(FrameCallbacks kind) where TCall : struct, IFrameCall
    {
        // the live lists only grow during a frame (components added now wait for the next one) and are swept at
        // its end, so the ones at the start are walked in place
        var live = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(LiveWith(kind));
        var i = 0;
        while (i < live.Length)
        {
            var at = i;
            try
            {
                Walk<TCall>(live, i, ref at);
                return;
            }
            catch (Exception e)
            {
                // one failing component cannot stop the frame: the walk goes on after it
                var c = live[at];
                i = at + 1;
                Log.Exception(kind + " of " + c.GetType().Name + " on " + (c.OwnerOrNull?.Name ?? "?") + " failed:", e);
            }
        }
    }

    // The walk itself, kept out of the method that guards it: there its counter would live in memory, read and
    // written at every component. It leaves the index of the component it calls in at, for the guard.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Walk<TCall>(ReadOnlySpan<Component> live, int from, ref int at) where TCall : struct, IFrameCall
    {
        for (var i = from; i < live.Length; i++)
        {
            // the components lie all over the heap: the one a few turns ahead is fetched while this one runs
            if (i + 4 < live.Length) CacheHint.Fetch(live[i + 4]);
            var c = live[i];
            if (!c.Live) continue;
            at = i;
            TCall.Run(c);
        }
    }

    /// <summary>Hands work from any thread to the main thread; it runs at the next frame's mailbox step, in order.</summary>
    public void PostToMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_mailbox) _mailbox.Enqueue(work);
    }

    private void DrainMailbox() => RunQueued(_mailbox, "main-thread work failed:", null);

    /// <summary>
    /// Runs what was queued before this call (work that queues more waits for the next frame), in order, until
    /// <paramref name="stopBefore"/> says so for the next index.
    /// </summary>
    private void RunQueued(Queue<Action> queue, string failure, Func<int, bool>? stopBefore)
    {
        int count;
        lock (queue) count = queue.Count;
        for (var i = 0; i < count; i++)
        {
            if (stopBefore?.Invoke(i) == true) break;
            Action work;
            lock (queue) work = queue.Dequeue();
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(failure, e);
            }
        }
    }

    /// <summary>The host reports that the application went to the background (true) or came back.</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        ForEachAwake(c => c.RunOnApplicationPause(paused), "OnApplicationPause");
    }

    public void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        ForEachAwake(c => c.RunOnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Delivers the quit callbacks once and saves the preferences.</summary>
    public void NotifyQuit()
    {
        IsQuitting = true;
        if (_quitDelivered) return;
        _quitDelivered = true;
        ForEachAwake(static c => c.RunOnApplicationQuit(), "OnApplicationQuit");
        if (_preferences.IsValueCreated) _preferences.Value.Save();
    }

    private void ForEachAwake(Action<Component> callback, string what)
    {
        foreach (var c in _live.ToArray())
            if (c.Awoken && !c.Destroyed && c.SceneObject.ActiveInHierarchy)
                Call(c, what, callback);
    }
}
