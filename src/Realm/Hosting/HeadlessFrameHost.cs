using System.Diagnostics;
using Realm.Engine;
using Realm.Engine.Hosting;

namespace Realm.Hosting;

/// <summary>
/// The engine's headless host behind <see cref="IFrameHost"/>. A counted run steps frames of 1/30 s back to back
/// (a smoke run should not wait) unless <see cref="Paced"/>; an open-ended run follows the wall clock at the target
/// frame rate, except while the engine's frames are unpaced (<see cref="EngineTime.BeginUnpacedFrames"/>); a counted
/// run never runs unpaced: its count is a budget of frames at the target rate.
/// </summary>
public sealed class HeadlessFrameHost : IFrameHost
{
    /// <summary>Frame rate of an open-ended run when the game sets none.</summary>
    public const int DefaultFrameRate = 30;

    private readonly HeadlessHost _host;
    private readonly Func<TimeSpan> _wall;
    private readonly Action<TimeSpan, CancellationToken> _wait;

    public HeadlessFrameHost(EngineOptions options) : this(options, null, null) { }

    /// <summary>A host on a given wall clock and wait (tests drive both); null: the real ones.</summary>
    internal HeadlessFrameHost(EngineOptions options, Func<TimeSpan>? wall, Action<TimeSpan, CancellationToken>? wait)
    {
        _host = new HeadlessHost(options);
        if (wall is null)
        {
            var watch = Stopwatch.StartNew();
            wall = () => watch.Elapsed;
        }
        _wall = wall;
        _wait = wait ?? ((due, stop) => stop.WaitHandle.WaitOne(due));
    }

    public Engine.Engine Engine => _host.Engine;

    /// <summary>A counted run follows the wall clock too: for runs that talk to services in real time.</summary>
    public bool Paced { get; set; }

    public int Run(int? frames, CancellationToken stop)
    {
        var ran = 0;
        var last = _wall();
        while ((frames is null || ran < frames) && !stop.IsCancellationRequested && !Engine.IsQuitting && !_host.CloseRequested)
        {
            if (frames is null || Paced)
            {
                // the first frame runs at once: a frame's wait lies between two frames, not before the first
                // a counted run's frames are its time budget: none of them runs unpaced
                if (ran > 0) WaitForNextFrame(last, unpaced: frames is null && Engine.Time.FramesUnpaced, stop);
                var now = _wall();
                _host.DrivenClock.Advance((now - last).TotalSeconds);
                last = now;
                Engine.RunFrame();
            }
            else
            {
                _host.Step(1, 1.0 / DefaultFrameRate);
            }
            ran++;
        }
        if (!Engine.IsQuitting)
            Engine.NotifyQuit();
        return ran;
    }

    private void WaitForNextFrame(TimeSpan last, bool unpaced, CancellationToken stop)
    {
        if (unpaced)
        {
            // back-to-back frames mostly poll for answers the services' threads are making: the core goes to one of
            // them when it waits, and straight back to the next frame when none does
            Thread.Yield();
            return;
        }
        var rate = Engine.Time.TargetFrameRate > 0 ? Engine.Time.TargetFrameRate : DefaultFrameRate;
        var due = last + TimeSpan.FromSeconds(1.0 / rate) - _wall();
        if (due > TimeSpan.Zero)
            _wait(due, stop);
    }

    public void Dispose() => _host.Dispose();
}
