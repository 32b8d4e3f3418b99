/*
 * Checks how the frame loop runs coroutines, calls delayed by method name and the clock that both
 * wait on. A test builds a TestEngine, puts components on objects from Make, drives frames by hand
 * with Step and compares the frame numbers or events recorded meanwhile. Unless a step length is
 * passed, a frame lasts 1/30 s, and the expected frame numbers rest on that: a timed wait ends in
 * the first frame whose clock has reached the due time. What runs inside Step reports through
 * lists or counters, which the test reads once Step has returned.
 */
using System.Collections;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Has no callbacks of its own, so it adds nothing to what the routines it owns record.
    /// </summary>
    private sealed class Host : Behaviour;

    /// <summary>
    /// The part before the yield runs inside StartRoutine itself: started before any step, it logs
    /// begin@0, as the test of one routine waiting for another expects.
    /// </summary>
    private static IEnumerator Recording(Engine e, List<string> log, object? wait)
    {
        log.Add("begin@" + e.Time.FrameCount);
        yield return wait;
        log.Add("resume@" + e.Time.FrameCount);
    }

    // frames of 1/30 s; the routine starts in the update of frame 1
    public static TheoryData<string, float, int> WaitCases => new()
    {
        { "null", 1f, 2 },
        { "seconds 0.1", 1f, 4 },
        { "seconds 0.1 at half speed", 0.5f, 7 },
        { "real seconds 0.1 at half speed", 0.5f, 4 },
        { "real seconds 0.1 paused", 0f, 4 },
        { "seconds 0", 1f, 2 },
        { "end of frame", 1f, 1 },
        { "operation done in frame 3", 1f, 3 },
        { "operation already done", 1f, 2 },
        { "until frame 5", 1f, 5 },
        { "nested routine of two frames", 1f, 3 },
    };

    /// <summary>
    /// A wait of 0.1 s spans three frames of 1/30 s, so a routine begun in frame 1 resumes in frame
    /// 4. At half speed game time gains 1/60 s a frame and the wait takes six frames, to frame 7,
    /// while real seconds still end in frame 4, even at a time scale of 0. The nested routine
    /// yields in frames 1 and 2 and ends in frame 3, where the outer one goes on in the same frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Routines_resume_in_the_right_frame(string wait, float timeScale, int resumeFrame)
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = timeScale;
        var host = t.Make("host").AddComponent<Host>();
        var log = new List<string>();
        var op = new ManualOperation();
        // The wait is built before the first step, yet its time counts from the yield in frame 1:
        // 0.1 s counted from here would be over by about frame 3, not frame 4.
        object? value = wait switch
        {
            "null" => null,
            "seconds 0.1" or "seconds 0.1 at half speed" => Wait.Seconds(0.1f),
            "real seconds 0.1 at half speed" or "real seconds 0.1 paused" => Wait.RealSeconds(0.1f),
            "seconds 0" => Wait.Seconds(0),
            "end of frame" => Wait.EndOfFrame,
            "operation done in frame 3" => op,
            "operation already done" => op,
            "until frame 5" => Wait.Until(() => t.Engine.Time.FrameCount >= 5),
            "nested routine of two frames" => TwoFrames(),
            _ => throw new ArgumentException(wait),
        };
        // Done before the routine yields it, the operation still costs one frame: the resume is in
        // frame 2, not frame 1. The finisher calls Finish again in frame 3, so a repeated call
        // must not disturb the result.
        if (wait == "operation already done") op.Finish();
        var finisher = t.Make("finisher").AddComponent<Recorder>();
        // Finishes the operation during the updates of frame 3. Because resume@3 is expected,
        // waiting routines must be looked at after that update, in the same frame.
        finisher.OnUpdate = _ =>
        {
            if (t.Engine.Time.FrameCount == 3) op.Finish();
        };
        var starter = t.Make("starter").AddComponent<Recorder>();
        Routine? routine = null;
        starter.OnUpdate = r =>
        {
            // Clears the callback first, since a second start in a later update would add more
            // lines to the log.
            r.OnUpdate = null;
            routine = host.StartRoutine(Recording(t.Engine, log, value));
        };

        // The latest resume expected is in frame 7, so ten steps leave frames over in which a
        // resume too many would show in the log.
        t.Step(10);
        Assert.Equal(["begin@1", "resume@" + resumeFrame], log);
        Assert.False(routine!.IsRunning);

        static IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void End_of_frame_runs_after_late_update_and_before_destroys()
    {
        using var t = new TestEngine();
        var host = t.Make("host").AddComponent<Host>();
        var rec = t.Make("r").AddComponent<Recorder>();
        t.Step();
        host.StartRoutine(Body());
        // Drops what the first step recorded, so the list compared next holds frame 2 alone.
        t.Events.Clear();
        t.Step();
        Assert.Equal(["r:Update", "r:LateUpdate", "end", "r:OnDisable", "r:OnDestroy"], t.Events);
        t.Step();
        // Frame 2 closed with r:OnDestroy, so an end in last place must come from the second wait,
        // resumed in frame 3.
        Assert.Equal("end", t.Events[^1]);

        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            t.Events.Add("end");
            rec.SceneObject.Destroy();
            // yielded during the end-of-frame pass: waits for the next frame's end
            yield return Wait.EndOfFrame;
            t.Events.Add("end");
            Assert.Equal(3, t.Engine.Time.FrameCount);
        }
    }

    /// <summary>
    /// A count is 1 as soon as its routine starts and gains one a frame. After two steps all three
    /// stand at 3, where the first is stopped; two more bring the others to 5, where
    /// StopAllRoutines ends the host's second; two more bring the other owner's to 7, where
    /// deactivation ends it. The last two steps must change nothing.
    /// </summary>
    [Fact]
    public void Stopping_ends_one_routine_or_all_of_an_owner_and_deactivation_stops_them()
    {
        using var t = new TestEngine();
        var host = t.Make("host").AddComponent<Host>();
        var counts = new int[3];
        var r0 = host.StartRoutine(Forever(0));
        host.StartRoutine(Forever(1));
        var other = t.Make("other").AddComponent<Host>();
        other.StartRoutine(Forever(2));
        t.Step(2);
        host.StopRoutine(r0);
        Assert.False(r0.IsRunning);
        t.Step(2);
        host.StopAllRoutines();
        t.Step(2);
        other.SceneObject.SetActive(false);
        t.Step(2);
        Assert.Equal([3, 5, 7], counts);

        IEnumerator Forever(int i)
        {
            while (true)
            {
                counts[i]++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The exception does not leave Step: the routine is ended and a log line names the object that
    /// owns it. The body yields once first, so it fails inside a frame and not inside StartRoutine.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        using var t = new TestEngine();
        var host = t.Make("host").AddComponent<Host>();
        var r = host.StartRoutine(Failing());
        t.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(t.Lines, l => l.Message.Contains("routine on host failed", StringComparison.Ordinal));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }

    /// <summary>
    /// The inner wait of 0.05 s starts at time 0; frame 1 stands at 0.033 s and frame 2 at 0.067 s,
    /// so it ends in frame 2.
    /// </summary>
    [Fact]
    public void A_routine_can_wait_for_another()
    {
        using var t = new TestEngine();
        var host = t.Make("host").AddComponent<Host>();
        var log = new List<string>();
        var inner = host.StartRoutine(Recording(t.Engine, log, Wait.Seconds(0.05f)));
        host.StartRoutine(Outer());
        t.Step(5);
        // the waiter resumes in the same pass when the awaited routine ended earlier in it
        Assert.Equal(["begin@0", "resume@2", "outer@2"], log);

        IEnumerator Outer()
        {
            yield return inner;
            log.Add("outer@" + t.Engine.Time.FrameCount);
        }
    }

    /// <summary>
    /// StartRoutine throws at once; it does not keep the routine until the object becomes active.
    /// </summary>
    [Fact]
    public void Routines_cannot_start_on_inactive_objects()
    {
        using var t = new TestEngine();
        var host = t.Make("host", active: false).AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Recording(t.Engine, [], null)));
    }
}

public class DelayedCallTests
{
    /// <summary>Beats twice, then stops itself and queues a last call from inside its own.</summary>
    private sealed class Chain : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// On the second beat it cancels the repeating call that is running at that moment and
        /// queues Last, so the queue is changed while the engine is working through it.
        /// </summary>
        public void Beat()
        {
            Calls.Add("Beat@" + Engine.Time.FrameCount);
            if (Calls.Count < 2) return;
            CancelInvoke("Beat");
            Invoke("Last", 0.05f);
        }
    }

    /// <summary>
    /// Invoke and CancelInvoke take a method's name as text, so the names registered here must be
    /// spelled as the calls in Chain spell them.
    /// </summary>
    private static void RegisterChain(ComponentRegistry r) =>
        r.Register<Chain>("Chain", t => t.Method("Beat", c => c.Beat()).Method("Last", c => c.Calls.Add("Last@" + c.Engine.Time.FrameCount)));

    /// <summary>
    /// Frame 2 (0.067 s) is the first past 0.05 s and frame 5 (0.167 s) the first past 0.15 s. The
    /// delay of Last counts from the time of frame 5, so it is due at 0.217 s and fires in frame 7
    /// (0.233 s); counted from the beat's due time it would be due at 0.2 s, in frame 6.
    /// </summary>
    [Fact]
    public void A_delayed_call_cancels_itself_and_queues_another_from_inside()
    {
        using var t = new TestEngine(RegisterChain);
        var chain = t.Make("a").AddComponent<Chain>();
        chain.InvokeRepeating("Beat", 0.05f, 0.1f);
        t.Step(10); // up to 0.33 s: beats at 0.05 and 0.15 s, the last call 0.05 s after the second
        Assert.Equal(["Beat@2", "Beat@5", "Last@7"], chain.Calls);
        Assert.False(chain.IsInvoking("Beat"));
        Assert.False(chain.IsInvoking("Last"));
    }

    [Fact]
    public void Queuing_as_many_calls_as_the_queue_has_held_makes_nothing()
    {
        using var t = new TestEngine(RegisterChain);
        var chain = t.Make("a").AddComponent<Chain>();
        // Two calls waiting together bring the queue to the size that the measured part needs, and
        // three steps let both fire, so the queue is empty again when the rounds begin.
        chain.Invoke("Last", 0.05f);
        chain.Invoke("Last", 0.05f);
        t.Step(3);
        for (var round = 0; round < 3; round++)
        {
            chain.Calls.Clear();
            var before = AllocationWindow.Begin();
            chain.Invoke("Last", 0.05f);
            chain.InvokeRepeating("Last", 0.05f, 1f);
            // Read before the cancelling and the steps, so that the figure covers the two queuing
            // calls alone.
            var queued = GC.GetAllocatedBytesForCurrentThread() - before;
            chain.CancelInvoke();
            chain.Invoke("Last", 0.05f);
            // Three steps cover 0.1 s, enough for the call due after 0.05 s. Had the nameless
            // CancelInvoke left the two earlier calls in place, Last would have run three times.
            t.Step(3);
            Assert.Equal(0, queued);
            Assert.Single(chain.Calls);
        }
    }

    [Fact]
    public void Delayed_calls_fire_on_game_time_and_cancel()
    {
        using var t = new TestEngine();
        var rec = t.Make("a").AddComponent<Recorder>();
        rec.Invoke("Tick", 0.1f);
        rec.InvokeRepeating("Ping", 0.05f, 0.1f);
        // A name that cannot be found is logged when it is queued and does not throw.
        rec.Invoke("Missing", 0.1f);
        Assert.Contains(t.Lines, l => l.Message.Contains("cannot invoke Missing", StringComparison.Ordinal));
        Assert.True(rec.IsInvoking("Tick"));
        t.Events.Clear();
        t.Step(6); // up to 0.2 s
        // Ping is due at 0.05 and 0.15 s, in frames 2 and 5, with Tick at 0.1 s in frame 3 between
        // them. The filter takes out the events of the frame loop, which the recorder writes to
        // the same list.
        Assert.Equal(["a:Ping(null)", "a:Tick@3", "a:Ping(null)"], t.Events.Where(e => !e.Contains("Update", StringComparison.Ordinal) && !e.Contains("Start", StringComparison.Ordinal)));
        Assert.False(rec.IsInvoking("Tick"));
        rec.CancelInvoke("Ping");
        Assert.False(rec.IsInvoking("Ping"));
        t.Events.Clear();
        // Six more frames reach 0.4 s; an uncancelled Ping would have come at 0.25 and 0.35 s.
        t.Step(6);
        Assert.DoesNotContain("a:Ping(null)", t.Events);
    }

    [Fact]
    public void Cancel_before_due_and_destroy_drop_pending_calls()
    {
        using var t = new TestEngine();
        var rec = t.Make("a").AddComponent<Recorder>();
        var gone = t.Make("b").AddComponent<Recorder>();
        rec.Invoke("Tick", 0.1f);
        gone.Invoke("Tick", 0.1f);
        // One frame reaches 0.033 s, so both calls are still pending when one is cancelled and the
        // other's object destroyed; the five steps after that pass the due time of 0.1 s.
        t.Step();
        rec.CancelInvoke();
        gone.SceneObject.Destroy();
        t.Step(5);
        Assert.DoesNotContain(t.Events, e => e.Contains("Tick", StringComparison.Ordinal));
    }
}

public class TimeTests
{
    /// <summary>
    /// Three steps of 0.1 s give 0.3 s of game time. Two more at half speed add 0.05 s each, to 0.4
    /// s, while real time has reached 0.5 s.
    /// </summary>
    [Fact]
    public void The_clock_follows_the_driven_host()
    {
        using var t = new TestEngine();
        var time = t.Engine.Time;
        t.Step(3, 0.1);
        Assert.Equal(3, time.FrameCount);
        Assert.Equal(0.3, time.Time, 5);
        Assert.Equal(0.1f, time.DeltaTime, 5);
        time.TimeScale = 0.5f;
        t.Step(2, 0.1);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.4, time.Time, 5);
        Assert.Equal(0.5, time.RealtimeSinceStartup, 5);
        // a stall is clamped for game time, not for real time
        time.TimeScale = 1;
        t.Step(1, 2.0);
        Assert.Equal(time.MaximumDeltaTime, time.DeltaTime, 5);
        Assert.Equal(2.0f, time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void Fixed_updates_run_on_their_own_step()
    {
        using var t = new TestEngine();
        var f = t.Make("f").AddComponent<FixedCounter>();
        // Frame 1 lasts 0.033 s, which holds one step of 0.02 s and leaves 0.013 s over. With the
        // 0.15 s of the next three frames that makes 0.163 s, which holds eight steps.
        t.Engine.Time.FixedDeltaTime = 0.02f;
        t.Step(1); // the first frame starts the component
        t.Step(3, 0.05);
        // 1/30 + 0.15 s of game time hold 8 fixed steps; the one of the first frame came before the start
        Assert.Equal(8, f.Count);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }
}
