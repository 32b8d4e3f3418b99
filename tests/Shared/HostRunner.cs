using System.Diagnostics;

namespace Realm.Tests.Shared;

/// <summary>The one step-until of the tests: real frames of a host until a condition holds.</summary>
public static partial class HostRunner
{
    /// <summary>How long a paced run waits on live services before it gives up.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The bound of a whole program run that ends by itself (or by its test's stop), against a hang only: each of
    /// its steps waits for its own condition with its own bound. It stays far above what a loaded machine takes,
    /// where a window may draw a few frames a second.
    /// </summary>
    public static readonly TimeSpan WholeRun = TimeSpan.FromSeconds(240);

    /// <summary>The same bound for a play through several maps and fights, which takes minutes of game time.</summary>
    public static readonly TimeSpan WholePlay = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Frames until <paramref name="condition"/> holds, failing with <paramref name="what"/>. Unpaced, each frame
    /// moves the driven clock by <paramref name="delta"/> seconds: <paramref name="maxFrames"/> frames as fast as they
    /// run (time-outs, retries), then, for what a worker or another thread still owes, frames at most as fast as
    /// real time until <see cref="Patience"/> has passed since the start, so the driven clock never runs further
    /// ahead of real time than its frames' bound, however slowly the other thread answers. Paced, the clock follows
    /// real time (at most <paramref name="delta"/> a frame) for as long as <see cref="Patience"/>, so a request's
    /// time-out cannot overtake a live server on another thread.
    /// <paramref name="frame"/> runs one real frame of the given seconds (a world may keep its own frame length).
    /// </summary>
    public static void RunUntil(Action<double> frame, Func<bool> condition, string what, bool paced,
        double delta = 1.0 / 30.0, int maxFrames = 600, TimeSpan? patience = null)
    {
        var wait = patience ?? Patience;
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        if (!paced)
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (condition()) return;
                frame(delta);
            }
            // past the bound a frame waits until real time has caught up with the clock it moves: a frame a
            // clock's step, never minutes of the clock while a slow thread answers (the world closes a session
            // silent for 95 s of its clock)
            var past = watch.Elapsed;
            var ahead = 0.0;
            while (!condition())
            {
                if (watch.Elapsed > wait)
                    throw new TimeoutException("not reached in " + maxFrames + " frames and " + wait.TotalSeconds + " s: " + what);
                if ((watch.Elapsed - past).TotalSeconds < ahead)
                {
                    Thread.Sleep(1);
                    continue;
                }
                frame(delta);
                ahead += delta;
            }
            return;
        }
        var last = 0.0;
        while (!condition())
        {
            var now = watch.Elapsed.TotalSeconds;
            if (watch.Elapsed > wait) throw new TimeoutException("not reached in " + wait.TotalSeconds + " s: " + what);
            frame(Math.Clamp(now - last, 1e-4, delta));
            last = now;
            Thread.Yield();
        }
    }
}
