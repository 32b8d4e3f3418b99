/*
 * Checks the static event bus: listeners registered by name get numeric ids, and a dispatch calls
 * them at once, or later when OnUpdate drains the queue. During a dispatch, registrations and
 * removals are put off until the outermost one ends, and many tests here concern what a running
 * walk sees meanwhile. Others check the argument arrays and boxes the bus lends to avoid
 * allocation, the time budget of a drain, and posting from other threads. Listeners write tags to
 * a list, and the order of the tags is the result.
 */
using Realm.Tests.Shared;
using tq.util;

namespace Client.Tests.Core;

/// <summary>
/// The bus is static, so the class belongs to the collection that does not run in parallel with
/// others.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class EventDispatcherTests
{
    private readonly CoreFixture fx;

    /// <summary>
    /// The reset empties the bus, which is why tests can count on ids from 1 and an empty queue. It
    /// also puts back the driven clock that the drain budgets are measured on.
    /// </summary>
    public EventDispatcherTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        // the test's thread is the game's: the boot records it, and an earlier test may have recorded another
        LoggerHelper.Start();
    }

    /// <summary>
    /// Makes a listener that notes its tag and ignores its arguments, for tests where the order of
    /// calls is the result.
    /// </summary>
    private static EventDispatcher.EventBack Rec(List<string> log, string tag) => _ => log.Add(tag);

    /// <summary>
    /// A null listener is accepted and takes an id like any other, which other tests use when they
    /// need an entry but no call.
    /// </summary>
    [Fact]
    public void Ids_start_at_one_and_restart_after_dispose()
    {
        Assert.Equal(1, EventDispatcher.AddEventListener("a", null));
        Assert.Equal(2, EventDispatcher.AddEventListener("b", null));
        EventDispatcher.Dispose();
        Assert.Equal(1, EventDispatcher.AddEventListener("a", null));
    }

    // each step: "+x" registers x, "-x" removes x; the result is the call order of one dispatch
    public static TheoryData<string, string> SlotOrders => new()
    {
        { "+1 +2 +3", "1 2 3" },
        { "+1 +2 +3 -2 +4", "1 4 3" },
        { "+1 +2 +3 -1 -3 +4", "2 4" },       // the last freed slot (that of 3) is taken first
        { "+1 +2 +3 -1 -3 +4 +5", "5 2 4" },
        { "+1 -1 +2 +3", "2 3" },
    };

    /// <summary>
    /// Calls follow slot order, not the order of registration, and freed slots are taken back last
    /// in, first out. In "+1 +2 +3 -1 -3 +4 +5", 4 takes the slot of 3 and 5 that of 1, so the call
    /// order is 5 2 4.
    /// </summary>
    [Theory, MemberData(nameof(SlotOrders))]
    public void Listener_order_follows_slot_reuse(string steps, string expected)
    {
        var log = new List<string>();
        // Removal goes by id, so the id given to each tag is kept for a later "-" step.
        var ids = new Dictionary<string, double>();
        foreach (var step in steps.Split(' '))
        {
            var tag = step[1..];
            if (step[0] == '+') ids[tag] = EventDispatcher.AddEventListener("e", Rec(log, tag));
            else EventDispatcher.RemoveEventListener("e", ids[tag]);
        }
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Arguments_are_shared_when_given_and_empty_otherwise()
    {
        var seen = new List<object?[]?>();
        EventDispatcher.AddEventListener("e", a => seen.Add(a));
        EventDispatcher.AddEventListener("e", a => seen.Add(a));
        var arr = new object?[] { 1, "x" };
        EventDispatcher.DispatchEvent("e", arr);
        Assert.Same(arr, seen[0]);
        Assert.Same(arr, seen[1]);
        seen.Clear();
        EventDispatcher.DispatchEvent("e", null);
        EventDispatcher.DispatchEvent("e", Array.Empty<object?>());
        // Null and an empty array both reach the listener as an empty array, not as null; four
        // calls are checked, two listeners for each dispatch.
        Assert.All(seen, a => Assert.Empty(a!));
    }

    /// <summary>
    /// A value dispatched in a lent array: every listener of the dispatch reads it, a listener's own lent dispatch
    /// (nested, of another value) leaves the outer listeners' value alone, queued ones keep their place among
    /// array events, and once the dispatch is over the lent array holds nothing and nothing was allocated.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lent_argument_array_serves_each_dispatch_depth_and_keeps_nothing(bool queued)
    {
        var seen = new List<string>();
        var arrays = new List<object?[]>();
        EventDispatcher.AddEventListener("outer", a =>
        {
            // The value is turned into text during the call. The array itself is kept beside it to
            // show, once the dispatch is over, that its place was cleared.
            seen.Add("1:" + a![0]);
            arrays.Add(a);
            // Dispatched between the two outer listeners: if both depths used the same array, the
            // second listener would read "nested" instead of the outer value.
            EventDispatcher.DispatchEventOne("inner", "nested");
        });
        EventDispatcher.AddEventListener("outer", a => seen.Add("2:" + a![0]));
        EventDispatcher.AddEventListener("inner", a => seen.Add("in:" + a![0]));
        EventDispatcher.AddEventListener("array", a => seen.Add("arr:" + a![0]));
        void Send(string value)
        {
            if (!queued)
            {
                EventDispatcher.DispatchEventOne("outer", value);
                return;
            }
            // The lent event is queued between two ordinary ones, so the drain shows whether it
            // keeps its place.
            EventDispatcher.DispatchEventMainThread("array", ["before " + value]);
            EventDispatcher.DispatchEventMainThreadOne("outer", value);
            EventDispatcher.DispatchEventMainThread("array", ["after " + value]);
            EventDispatcher.OnUpdate();
        }

        Send("v");
        var expected = new List<string> { "1:v", "in:nested", "2:v" };
        if (queued) expected = ["arr:before v", .. expected, "arr:after v"];
        Assert.Equal(expected, seen);
        Assert.Null(arrays[0][0]);

        // warmed, a lent dispatch or drain makes nothing of its own
        object? last = null;
        EventDispatcher.AddEventListener("quiet", a => last = a![0]);
        var value = new object();
        void Quiet()
        {
            if (queued)
            {
                EventDispatcher.DispatchEventMainThreadOne("quiet", value);
                EventDispatcher.OnUpdate();
            }
            else EventDispatcher.DispatchEventOne("quiet", value);
        }
        // The first call may allocate what the bus keeps for later, such as its arrays and queue;
        // the second, inside the window, must make nothing. The value was created before the
        // window for the same reason.
        Quiet();
        var before = AllocationWindow.Begin();
        Quiet();
        AllocationWindow.AssertNone(before);
        Assert.Same(value, last);
    }

    /// <summary>
    /// Several values in a lent array: a listener's own lent dispatch of the same length, one level deeper, leaves the
    /// outer listeners' values alone; a list longer than the bus lends gets an array of its own, which a listener may
    /// keep; the lent one is empty once the dispatch is over.
    /// </summary>
    [Fact]
    public void Lent_arrays_of_several_values_serve_each_depth_and_a_long_list_gets_its_own()
    {
        var seen = new List<string>();
        var arrays = new List<object?[]>();
        EventDispatcher.AddEventListener("outer", a =>
        {
            seen.Add(string.Join(",", a!));
            arrays.Add(a!);
            // Three values again, as in the outer dispatch, so both calls ask for a lent array of
            // the same length.
            EventDispatcher.DispatchEventLent("inner", "x", "y", "z");
        });
        EventDispatcher.AddEventListener("outer", a => seen.Add(string.Join(",", a!)));
        EventDispatcher.AddEventListener("inner", a => seen.Add("in:" + string.Join(",", a!)));
        EventDispatcher.DispatchEventLent("outer", "a", 1, true);
        Assert.Equal(["a,1,True", "in:x,y,z", "a,1,True"], seen);
        Assert.All(arrays[0], Assert.Null);

        // One value more than the bus lends an array for, the shortest list that gets its own.
        var values = Enumerable.Range(0, EventDispatcher.MaxLentArgs + 1).Select(i => (object?)i).ToArray();
        object?[]? kept = null;
        EventDispatcher.AddEventListener("long", a => kept = a);
        EventDispatcher.DispatchEventLent("long", values);
        // Read after the dispatch has ended: a lent array would hold nulls by now.
        Assert.Equal(values, kept);
    }

    /// <summary>
    /// An id sent to a name nothing listens to is not boxed, at once or through the queue; a listener registered, or
    /// queued by the dispatch under way, gets it in a lent array.
    /// </summary>
    [Fact]
    public void An_id_is_boxed_only_for_a_name_that_is_listened_to()
    {
        // A first round outside the window, so that setting up the queue or the names does not
        // count as boxing.
        EventDispatcher.DispatchEventOne("nobody", 7u);
        EventDispatcher.DispatchEventMainThreadOne("nobody.queued", 7u);
        EventDispatcher.OnUpdate();
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEventOne("nobody", 8u);
        EventDispatcher.DispatchEventMainThreadOne("nobody.queued", 8u);
        EventDispatcher.OnUpdate();
        AllocationWindow.AssertNone(before);

        var seen = new List<object?>();
        object?[]? array = null;
        EventDispatcher.AddEventListener("heard", a =>
        {
            seen.Add(a![0]);
            array = a;
        });
        EventDispatcher.AddEventListener("outer", _ =>
        {
            // Registered inside a dispatch, so still waiting to be entered. The bus must count it
            // as a listener all the same, or the id would be taken as unheard and dropped.
            EventDispatcher.AddEventListener("late", a => seen.Add("late " + a![0]));
            EventDispatcher.DispatchEventOne("late", 11u);
        });
        EventDispatcher.DispatchEventOne("heard", 9u);
        EventDispatcher.DispatchEventMainThreadOne("heard", 10u);
        EventDispatcher.OnUpdate();
        EventDispatcher.DispatchEvent("outer", null);
        // The last entry is text because its listener joined the value to a string.
        Assert.Equal([9u, 10u, "late 11"], seen);
        Assert.Null(array![0]);
    }

    /// <summary>
    /// An actor's id goes out at its coming, death, removal and destruction: the box it went in last carries it
    /// again, at once or through the queue, and an id that takes the same slot meanwhile gets a box of its own.
    /// </summary>
    [Fact]
    public void An_id_heard_again_goes_in_its_last_box_and_ids_sharing_a_slot_keep_their_values()
    {
        // Given room for 16 entries so that adding to it inside the window does not make the list
        // grow and count as an allocation.
        var seen = new List<object?>(16);
        EventDispatcher.AddEventListener("heard", a => seen.Add(a![0]));
        // Another id warms the queue, so that the window below sees the cost of 5000 alone.
        EventDispatcher.DispatchEventMainThreadOne("heard", 1u);
        EventDispatcher.OnUpdate();
        EventDispatcher.DispatchEventOne("heard", 5000u);
        var before = AllocationWindow.Begin();
        EventDispatcher.DispatchEventOne("heard", 5000u);
        EventDispatcher.DispatchEventMainThreadOne("heard", 5000u);
        EventDispatcher.OnUpdate();
        AllocationWindow.AssertNone(before, "an id announced again");
        // Entry 0 is the warming id. Entries 1 to 3 are the same box, sent at once, at once again
        // and through the queue.
        Assert.Same(seen[1], seen[2]);
        Assert.Same(seen[1], seen[3]);

        // 13192 falls in 5000's slot; each keeps its own value, and a box a listener kept is never changed
        var kept = seen[1];
        // The two ids differ by 8192. Sending 13192 takes over the slot, so the next 5000 needs a
        // new box, and then 13192 one more.
        EventDispatcher.DispatchEventOne("heard", 13192u);
        EventDispatcher.DispatchEventMainThreadOne("heard", 5000u);
        EventDispatcher.OnUpdate();
        EventDispatcher.DispatchEventOne("heard", 13192u);
        Assert.Equal([1u, 5000u, 5000u, 5000u, 13192u, 5000u, 13192u], seen);
        // Had the bus written the new id into the old box, the value kept here would have changed
        // to 13192.
        Assert.Equal(5000u, kept);
    }

    // a listener of the kind that reads the values in the call and keeps nothing the bus lends
    private sealed class Reader(Action<object?[]> read) : EventDispatcher.IReadsInCall
    {
        /// <summary>
        /// Registered as a method of the Reader, so the delegate's target carries the interface by
        /// which the bus can tell it from a plain lambda.
        /// </summary>
        public void Hear(object?[]? a) => read(a!);
    }

    /// <summary>
    /// A name heard by listeners that read in the call alone gets its ids in a box the bus lends, whatever the id, at
    /// once, through the queue and ahead of other values; a listener's own dispatch of another id leaves the value its
    /// caller's other listeners read; and once a listener that may keep the box listens too, each id has its own box.
    /// </summary>
    [Fact]
    public void Ids_heard_by_readers_alone_go_in_a_lent_box_and_a_listener_that_may_keep_one_gets_its_own()
    {
        // Holds the id and the number of arguments of each call; an id of 0 stands for a first
        // argument that is not a uint.
        var read = new List<(uint Id, int Count)>(16);
        EventDispatcher.AddEventListener("ids", new Reader(a => read.Add((a[0] is uint id ? id : 0, a.Length))).Hear);
        // one that takes the id typed is such a listener too; it hears only ids
        var typed = new List<uint>(16);
        EventDispatcher.AddIdListener("ids", typed.Add);
        // Runs before the next listener of "outer" and sends 99 meanwhile. That listener must
        // still read the outer id, so the nested dispatch may not overwrite the lent box in use.
        EventDispatcher.AddEventListener("outer", new Reader(_ => EventDispatcher.DispatchEventOne("ids", 99u)).Hear);
        EventDispatcher.AddEventListener("outer", new Reader(a => read.Add(((uint)a[0]!, a.Length))).Hear);
        // One round takes four ways out: at once, through the queue, ahead of two more values, and
        // to "outer", whose first listener sends a nested id. The numbers run from id to id + 3,
        // so a mixed-up value shows.
        void Announce(uint id)
        {
            EventDispatcher.DispatchEventOne("ids", id);
            EventDispatcher.DispatchEventMainThreadOne("ids", id + 1);
            EventDispatcher.OnUpdate();
            EventDispatcher.DispatchEventLentId("ids", id + 2, null, "x");
            EventDispatcher.DispatchEventLentId("outer", id + 3);
        }
        // Warms the bus; the two rounds in the window then use ids not sent before, so a box found
        // again from an earlier sending cannot hide an allocation.
        Announce(1);
        read.Clear();
        typed.Clear();
        var before = AllocationWindow.Begin();
        Announce(20001);
        Announce(28193);
        AllocationWindow.AssertNone(before, "new ids heard by readers alone");
        (uint, int)[] expected = [(20001, 1), (20002, 1), (20003, 3), (99, 1), (20004, 1), (28193, 1), (28194, 1), (28195, 3), (99, 1), (28196, 1)];
        Assert.Equal(expected, read);
        read.Clear();
        // The ids 20004 and 28196 are absent, as they went to "outer", where the typed listener is
        // not registered.
        Assert.Equal([20001u, 20002u, 20003u, 99u, 28193u, 28194u, 28195u, 99u], typed);
        // A value that is not a uint is passed over by the typed listener, so its count stays at
        // 8.
        EventDispatcher.DispatchEvent("ids", ["not an id"]);
        Assert.Equal(8, typed.Count);

        var kept = new List<object?>();
        // A plain lambda may keep what it gets. From here on the three ids must arrive in separate
        // boxes, or the kept entries would all show one value.
        EventDispatcher.AddEventListener("ids", a => kept.Add(a![0]));
        EventDispatcher.DispatchEventOne("ids", 40001u);
        EventDispatcher.DispatchEventLentId("ids", 40002u, null);
        EventDispatcher.DispatchEventMainThreadOne("ids", 40003u);
        EventDispatcher.OnUpdate();
        Assert.Equal([40001u, 40002u, 40003u], kept);
    }

    [Fact]
    public void Registration_during_dispatch_waits_for_the_next_dispatch()
    {
        var log = new List<string>();
        double late = -1;
        EventDispatcher.AddEventListener("e", _ =>
        {
            log.Add("a");
            // Registers once, so the second dispatch shows one late call and not a further
            // registration.
            if (late < 0)
            {
                late = EventDispatcher.AddEventListener("e", Rec(log, "late"));
                // The id is given out at once, but the entry is not made until the dispatch ends.
                Assert.False(EventDispatcher.HasEventListener("e", late));
            }
        });
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal("a", string.Join(' ', log));
        Assert.True(EventDispatcher.HasEventListener("e", late));
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal("a a late", string.Join(' ', log));
    }

    /// <summary>
    /// The registration for "b" is put off because a dispatch is running, yet the walk over "b"
    /// starts after it was made and so includes it, behind the listeners already there. Waiting for
    /// the next dispatch applies to a walk that had already begun.
    /// </summary>
    [Fact]
    public void Listener_registered_for_a_second_name_hears_it_inside_the_same_dispatch()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("b", Rec(log, "b-old"));
        EventDispatcher.AddEventListener("a", _ =>
        {
            EventDispatcher.AddEventListener("b", Rec(log, "b-new"));
            EventDispatcher.DispatchEvent("b", null);
        });
        EventDispatcher.DispatchEvent("a", null);
        Assert.Equal("b-old b-new", string.Join(' ', log));
        EventDispatcher.DispatchEvent("b", null);
        Assert.Equal("b-old b-new b-old b-new", string.Join(' ', log));
    }

    [Fact]
    public void Removal_during_dispatch_skips_at_once_and_applies_at_the_end()
    {
        var log = new List<string>();
        // Set after the first listener is registered; the closure reads the variable when it runs,
        // by which time it holds the id.
        double second = 0;
        EventDispatcher.AddEventListener("e", _ =>
        {
            log.Add("first");
            EventDispatcher.RemoveEventListener("e", second);
            // The entry stays in the table until the dispatch ends, though its listener is no
            // longer called.
            Assert.True(EventDispatcher.HasEventListener("e", second));
        });
        second = EventDispatcher.AddEventListener("e", Rec(log, "second"));
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal("first", string.Join(' ', log));
        Assert.False(EventDispatcher.HasEventListener("e", second));
    }

    [Fact]
    public void Registration_made_and_removed_in_one_dispatch_never_runs()
    {
        var log = new List<string>();
        double id = -1;
        EventDispatcher.AddEventListener("e", _ =>
        {
            // Returns in the nested dispatch and in the second outer one, so the registration is
            // made once and the nesting stops.
            if (id >= 0) return;
            id = EventDispatcher.AddEventListener("e", Rec(log, "ghost"));
            EventDispatcher.RemoveEventListener("e", id);
            // A nested dispatch would call a waiting registration made before it; the removal must
            // have cancelled this one.
            EventDispatcher.DispatchEvent("e", null);
        });
        EventDispatcher.DispatchEvent("e", null);
        EventDispatcher.DispatchEvent("e", null);
        Assert.Empty(log);
        Assert.False(EventDispatcher.HasEventListener("e", id));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_the_event_name_and_the_rest_run()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("boom.evt", _ => throw new InvalidOperationException("bad listener"));
        EventDispatcher.AddEventListener("boom.evt", Rec(log, "after"));
        EventDispatcher.DispatchEvent("boom.evt", null);
        Assert.Equal("after", string.Join(' ', log));
        // Lines waits for the log writer first. Exactly one line is expected, carrying both the
        // event name and the exception's text.
        var line = Assert.Single(fx.Lines(), l => l.Contains("DispatchEvent error,type:boom.evt,", StringComparison.Ordinal));
        Assert.Contains("bad listener", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Failing_listeners_between_others_leave_each_other_called_once()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("boom2", Rec(log, "a"));
        EventDispatcher.AddEventListener("boom2", _ => throw new InvalidOperationException("first bad"));
        EventDispatcher.AddEventListener("boom2", Rec(log, "b"));
        EventDispatcher.AddEventListener("boom2", _ => throw new InvalidOperationException("second bad"));
        EventDispatcher.AddEventListener("boom2", Rec(log, "c"));
        EventDispatcher.DispatchEvent("boom2", null);
        Assert.Equal("a b c", string.Join(' ', log));
        // Each failure has its own line, in the order of the calls, and the listeners before,
        // between and after them run once.
        var lines = fx.Lines().Where(l => l.Contains("DispatchEvent error,type:boom2,", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("first bad", lines[0], StringComparison.Ordinal);
        Assert.Contains("second bad", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_is_refused_past_fifty_levels_with_a_log_line()
    {
        var depth = 0;
        EventDispatcher.AddEventListener("deep", _ =>
        {
            // The first dispatch brings depth to 1, and each call goes one deeper. The dispatch
            // made by the 50th call is refused, logged once and returns, so depth stays 50.
            depth++;
            EventDispatcher.DispatchEvent("deep", null);
        });
        EventDispatcher.DispatchEvent("deep", null);
        Assert.Equal(50, depth);
        Assert.Single(fx.Lines(), l => l.Contains("----------dispatchCount>50-----------:deep", StringComparison.Ordinal));
        // the bus is usable afterwards: the deferred state was unwound
        var id = EventDispatcher.AddEventListener("x", null);
        Assert.True(EventDispatcher.HasEventListener("x", id));
    }

    [Fact]
    public void A_failing_crash_reporter_does_not_leave_the_bus_mid_dispatch()
    {
        LoggerHelper.Start();
        // The listener's exception goes to this reporter, which throws in turn, so an exception
        // leaves DispatchEvent where a listener's failure would otherwise be logged and passed
        // over.
        ClientRuntime.Current.Core.ExceptionReporter = (_, _, _) => throw new InvalidOperationException("reporter down");
        try
        {
            EventDispatcher.AddEventListener("r", _ => throw new InvalidOperationException("listener"));
            Assert.Throws<InvalidOperationException>(() => EventDispatcher.DispatchEvent("r", null));
        }
        finally { ClientRuntime.Current.Core.ExceptionReporter = null; }
        var id = EventDispatcher.AddEventListener("after", null);
        Assert.True(EventDispatcher.HasEventListener("after", id)); // not deferred: no dispatch is running
    }

    [Fact]
    public void Null_names_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.AddEventListener(null!, null));
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.DispatchEvent(null!, null));
        Assert.Throws<ArgumentNullException>(() => EventDispatcher.DispatchEventMainThread(null!, null));
        // The refusal comes before anything is queued, so a later drain does not meet an event
        // without a name.
        Assert.Equal(0, EventDispatcher.QueuedCount);
    }

    [Fact]
    public void Dump_lists_names_with_six_or_more_listeners()
    {
        for (var i = 0; i < 6; i++) EventDispatcher.AddEventListener("six", null);
        for (var i = 0; i < 5; i++) EventDispatcher.AddEventListener("five", null);
        // Null listeners count too. The name with five is left out, which fixes the limit between
        // five and six.
        Assert.Equal("dump event:\nsix:6\n", EventDispatcher.Dump());
    }

    // listener cost per event (ms) and events queued -> events delivered per frame
    public static TheoryData<double, int, int[]> Budgets => new()
    {
        { 10, 5, new[] { 2, 2, 1 } },  // 10 then 20 > 15: two per frame
        { 40, 3, new[] { 1, 1, 1 } },  // one slow event still goes out each frame
        { 0, 100, new[] { 100 } },
        { 7.5, 4, new[] { 3, 1 } },    // 7.5, 15 (not over), 22.5
    };

    /// <summary>
    /// Elapsed time is compared after each event, and the drain stops once it is over 15 ms, not at
    /// 15. So one event goes out however slow it is, and at 7.5 ms each the second, at exactly 15,
    /// still lets a third through.
    /// </summary>
    [Theory, MemberData(nameof(Budgets))]
    public void Drain_keeps_to_its_budget_on_the_monotonic_clock(double costMs, int queued, int[] perFrame)
    {
        var delivered = new List<int>();
        EventDispatcher.AddEventListener("work", a =>
        {
            delivered.Add((int)a![0]!);
            // Stands for the listener's working time: the driven clock moves on, so the budget is
            // spent without real waiting.
            fx.Clock.Advance(costMs);
        });
        for (var i = 0; i < queued; i++) EventDispatcher.DispatchEventMainThread("work", new object?[] { i });
        var frames = new List<int>();
        // Each pass is one frame. Events past the budget stay queued and must come out later in
        // their first order.
        while (EventDispatcher.QueuedCount > 0)
        {
            var before = delivered.Count;
            EventDispatcher.OnUpdate();
            frames.Add(delivered.Count - before);
        }
        Assert.Equal(perFrame, frames);
        Assert.Equal(Enumerable.Range(0, queued), delivered);
    }

    [Fact]
    public void Event_queued_during_a_drain_waits_for_the_next_frame()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("first", _ =>
        {
            log.Add("first");
            EventDispatcher.DispatchEventMainThread("second", null);
        });
        EventDispatcher.AddEventListener("second", Rec(log, "second"));
        EventDispatcher.DispatchEventMainThread("first", null);
        EventDispatcher.OnUpdate();
        // The event was posted within the drain, which works through what was queued when it
        // began.
        Assert.Equal("first", string.Join(' ', log));
        EventDispatcher.OnUpdate();
        Assert.Equal("first second", string.Join(' ', log));
    }

    /// <summary>
    /// At 7.5 ms a step, the clock stands at 7.5 after step 1 and at 15 after step 2; step 3 makes
    /// it 22.5 and ends the frame. Step 4, already posted, opens the next frame with a new budget.
    /// </summary>
    public static TheoryData<double, int[]> SoonChains => new()
    {
        { 0, new[] { 6 } },          // a chain of answers moves on within one drain
        { 7.5, new[] { 3, 3 } },     // past the budget the rest waits, in its order, for the next frame
    };

    [Theory, MemberData(nameof(SoonChains))]
    public void An_answer_posted_soon_by_a_drained_listener_goes_out_in_the_same_drain_after_its_batch(double costMs, int[] perFrame)
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("step", a =>
        {
            var n = (int)a![0]!;
            log.Add("step" + n);
            fx.Clock.Advance(costMs);
            if (n < 6) EventDispatcher.DispatchEventSoon("step", new object?[] { n + 1 });
            // never inside the poster's own dispatch
            log.Add("/step" + n);
        });
        EventDispatcher.AddEventListener("other", Rec(log, "other"));
        EventDispatcher.DispatchEventMainThread("step", new object?[] { 1 });
        EventDispatcher.DispatchEventMainThread("other", null);
        var frames = new List<int>();
        while (EventDispatcher.QueuedCount > 0)
        {
            // Counts the starting marks alone; "/step" and "other" do not begin with "step".
            var before = log.Count(l => l.StartsWith("step", StringComparison.Ordinal));
            EventDispatcher.OnUpdate();
            frames.Add(log.Count(l => l.StartsWith("step", StringComparison.Ordinal)) - before);
        }
        Assert.Equal(perFrame, frames);
        // "other" was queued before the drain, so it goes ahead of the answer that step 1 posted.
        Assert.Equal("step1 /step1 other step2 /step2 step3 /step3 step4 /step4 step5 /step5 step6 /step6", string.Join(' ', log));
    }

    [Fact]
    public void Posted_soon_outside_a_drain_or_from_a_worker_it_waits_for_the_next_frame()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("a", Rec(log, "a"));
        EventDispatcher.AddEventListener("kick", _ =>
        {
            log.Add("kick");
            var worker = new Thread(() => EventDispatcher.DispatchEventSoon("a", null));
            worker.Start();
            // Joined inside the listener, so the post is certain to fall within the running drain.
            // It still waits, because it came from another thread than the draining one.
            worker.Join();
        });
        // No drain is running, so there is none to join and nothing is called until OnUpdate.
        EventDispatcher.DispatchEventSoon("a", null);
        Assert.Empty(log);
        EventDispatcher.DispatchEventMainThread("kick", null);
        EventDispatcher.OnUpdate();
        Assert.Equal("a kick", string.Join(' ', log));
        EventDispatcher.OnUpdate();
        Assert.Equal("a kick a", string.Join(' ', log));
    }

    [Fact]
    public void Events_from_four_threads_all_arrive_in_order_per_thread()
    {
        const int perThread = 2000;
        var got = new List<(int Thread, int Seq)>();
        // Needs no lock: listeners run in OnUpdate, which the test's thread alone calls, while the
        // workers only queue.
        EventDispatcher.AddEventListener("w", a => got.Add(((int)a![0]!, (int)a[1]!)));
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) EventDispatcher.DispatchEventMainThread("w", new object?[] { t, i });
        })).ToList();
        threads.ForEach(t => t.Start());
        // drain while the workers are still queueing; the driven clock never spends the budget
        while (threads.Exists(t => t.IsAlive) || EventDispatcher.QueuedCount > 0) EventDispatcher.OnUpdate();
        threads.ForEach(t => t.Join());
        EventDispatcher.OnUpdate();
        Assert.Equal(4 * perThread, got.Count);
        // Order is promised within one thread, not between threads, so each thread's numbers are
        // picked out and must run from 0 to 1999 without gaps.
        for (var t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, perThread), got.Where(g => g.Thread == t).Select(g => g.Seq));
    }

    [Fact]
    public void Worker_queueing_is_not_held_up_by_a_slow_listener()
    {
        using var inListener = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        EventDispatcher.AddEventListener("slow", _ =>
        {
            inListener.Set();
            // The wait has a limit, so a failing test ends instead of hanging the drain thread.
            release.Wait(5000);
        });
        EventDispatcher.DispatchEventMainThread("slow", null);
        // Drained on a thread of its own, since the listener blocks and the test must go on to
        // queue from another.
        var drain = new Thread(EventDispatcher.OnUpdate);
        drain.Start();
        Assert.True(inListener.Wait(5000));
        var queued = new Thread(() => EventDispatcher.DispatchEventMainThread("later", null));
        queued.Start();
        // If the bus held its queue lock while calling listeners, this thread would be stuck until
        // the release and the join would time out.
        Assert.True(queued.Join(5000), "queueing waited for the listener");
        release.Set();
        drain.Join();
        // The event posted during the drain was not taken by it and waits for the next one.
        Assert.Equal(1, EventDispatcher.QueuedCount);
    }

    [Fact]
    public void A_reset_from_a_queued_event_drops_the_events_queued_before_it()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("a", _ =>
        {
            log.Add("D");
            // Clears the queue in the middle of a drain. The event "b" was queued before the
            // reset, so the new listener for "b" must not get it.
            EventDispatcher.Dispose();
            EventDispatcher.AddEventListener("b", _ => log.Add("B"));
        });
        EventDispatcher.DispatchEventMainThread("a", null);
        EventDispatcher.DispatchEventMainThread("b", null);
        EventDispatcher.OnUpdate();
        // A second drain shows that the event was dropped and not just put off to the next frame.
        EventDispatcher.OnUpdate();
        Assert.Equal("D", string.Join(' ', log));
        Assert.Equal(0, EventDispatcher.QueuedCount);
    }

    /// <summary>
    /// P is waiting when the walk over "f" begins, so it would be called. F1 then removes P and
    /// registers N, which may take P's place among the waiting registrations. The walk must tell
    /// the two apart, so neither P nor N is called.
    /// </summary>
    [Fact]
    public void A_registration_queued_after_the_walk_began_is_not_called_even_in_a_freed_place()
    {
        var log = new List<string>();
        double p = 0;
        EventDispatcher.AddEventListener("e", _ =>
        {
            log.Add("A");
            p = EventDispatcher.AddEventListener("f", _ => log.Add("P"));
            EventDispatcher.DispatchEvent("f", null);
        });
        EventDispatcher.AddEventListener("f", _ =>
        {
            log.Add("F1");
            EventDispatcher.RemoveEventListener("f", p);
            EventDispatcher.AddEventListener("f", _ => log.Add("N"));
        });
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal("A F1", string.Join(' ', log));
    }

    /// <summary>
    /// The walk over "f" noted P, with id 3, as still to be called. The reset inside it starts the
    /// ids again, so Z gets 3 as well. A match by id alone would call Z in P's place; the log must
    /// hold R and nothing more.
    /// </summary>
    [Fact]
    public void A_registration_after_a_reset_inside_a_walk_does_not_pass_for_a_noted_one()
    {
        var log = new List<string>();
        EventDispatcher.AddEventListener("e", _ =>                              // id 1
        {
            EventDispatcher.AddEventListener("f", _ =>                          // id 2, queued
            {
                log.Add("R");
                EventDispatcher.Dispose();
                EventDispatcher.AddEventListener("f", _ => log.Add("X"));       // ids start again: 1
                EventDispatcher.AddEventListener("f", _ => log.Add("Y"));       // 2
                EventDispatcher.AddEventListener("f", _ => log.Add("Z"));       // 3, the id P was noted under
            });
            EventDispatcher.AddEventListener("f", _ => log.Add("P"));           // id 3, queued, dropped by the reset
            EventDispatcher.DispatchEvent("f", null);
        });
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal("R", string.Join(' ', log));
    }

    /// <summary>
    /// The first dispatch puts off two registrations and returns their records to the pool when it
    /// ends. The second needs two again, so an unchanged count shows they were taken from the pool
    /// and given back, not made anew.
    /// </summary>
    [Fact]
    public void Queued_registration_records_are_reused()
    {
        EventDispatcher.AddEventListener("e", _ =>
        {
            EventDispatcher.AddEventListener("x", null);
            EventDispatcher.AddEventListener("y", null);
        });
        EventDispatcher.DispatchEvent("e", null);
        var pooled = EventDispatcher.PooledRegistrationCount;
        Assert.True(pooled >= 2);
        EventDispatcher.DispatchEvent("e", null);
        Assert.Equal(pooled, EventDispatcher.PooledRegistrationCount);
    }
}
