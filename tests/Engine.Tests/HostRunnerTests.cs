using System.Diagnostics;
using Realm.Tests.Shared;

namespace Engine.Tests;

/// <summary>
/// The shared step-until: an unpaced run waiting past its frames on another thread keeps its driven clock within
/// its frames' bound of real time, so a time-out or an idle close on that clock cannot fire for a thread that is
/// only slow.
/// </summary>
public sealed class HostRunnerTests
{
    private const double Delta = 1.0 / 30.0;
    private const int Frames = 30;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unpaced_run_past_its_frames_moves_its_clock_no_faster_than_real_time(bool reached)
    {
        var clock = 0.0;
        var watch = Stopwatch.StartNew();
        // reached: what another thread finishes once half a second has passed; else nothing ever comes
        bool Done() => reached && watch.Elapsed > TimeSpan.FromSeconds(0.5);
        var error = Record.Exception(() =>
            HostRunner.RunUntil(dt => clock += dt, Done, "the other thread", paced: false, Delta, Frames, TimeSpan.FromSeconds(1)));
        var real = watch.Elapsed.TotalSeconds;

        if (reached) Assert.Null(error);
        else Assert.Contains("not reached in 30 frames and 1 s: the other thread", Assert.IsType<TimeoutException>(error).Message, StringComparison.Ordinal);
        // the frames' bound as fast as they run, then a frame a clock's step of real time at most
        Assert.True(clock <= Frames * Delta + real + Delta + 1e-9, $"the driven clock reached {clock:0.00} s in {real:0.00} s of real time");
    }
}
