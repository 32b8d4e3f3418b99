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
    /// moves the driven clock by <paramref name="delta"/> seconds, <paramref name="maxFrames"/> times at most once
    /// <see cref="Patience"/> has passed as well (time-outs, retries). Paced, the clock follows real time (at most <paramref name="delta"/> a frame) for as long as
    /// <see cref="Patience"/>, so a request's time-out cannot overtake a live server on another thread.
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
            // what a worker or another thread does is not counted in frames: past its frames, a run that has not got
            // there goes on until its patience is spent too
            for (var i = 0; !condition() && (i < maxFrames || watch.Elapsed < wait); i++) frame(delta);
            if (!condition()) throw new TimeoutException("not reached in " + maxFrames + " frames and " + wait.TotalSeconds + " s: " + what);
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
