/*
 * Checks when the engine calls a component's callbacks and when destroyed objects really go. Most
 * tests build objects with TestEngine, whose Recorder components write their calls to the shared
 * Events list; a test clears that list before the step it cares about and then compares the whole
 * order. Others cover delayed destruction, failing callbacks, teardown without allocation and
 * lists that shrink while in use. The message tests use small component kinds of their own to show
 * which registered method answers, and the last ones cover look-ups in the hierarchy and
 * application callbacks.
 */
using Realm.Engine.Diagnostics;
using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Realm.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_with_start_before_the_first_update()
    {
        using var t = new TestEngine();
        var o = t.Make("a");
        o.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the step.
        Assert.Equal(["a:Awake", "a:OnEnable"], t.Events);
        t.Events.Clear();

        t.Step();
        Assert.Equal(["a:Start", "a:Update", "a:LateUpdate"], t.Events);
        t.Events.Clear();

        t.Step();
        Assert.Equal(["a:Update", "a:LateUpdate"], t.Events);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame()
    {
        using var t = new TestEngine();
        var spawner = t.Make("spawner").AddComponent<Recorder>();
        t.Step();
        spawner.OnUpdate = r =>
        {
            // Clears itself first, so that only one late component is ever made.
            r.OnUpdate = null;
            t.Make("late").AddComponent<Recorder>();
        };
        t.Events.Clear();

        t.Step();
        // The new component wakes at once but gets no Start, Update or LateUpdate in this frame,
        // not even the late update that runs after it was made.
        Assert.Equal(["spawner:Update", "late:Awake", "late:OnEnable", "spawner:LateUpdate"], t.Events);
        t.Events.Clear();
        t.Step();
        // Start comes ahead of every Update in the frame, although the spawner is older and
        // updates first.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update", "spawner:LateUpdate", "late:LateUpdate"], t.Events);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        using var t = new TestEngine();
        var parent = t.Make("p");
        var child = t.Make("c", parent);
        var killer = t.Make("k").AddComponent<Recorder>();
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        // Lets every component start, so that no Start mixes into the order checked below.
        t.Step();
        var seenAliveInFrame = false;
        killer.OnUpdate = r =>
        {
            r.OnUpdate = null;
            parent.Destroy();
            // Destroy only files a request: straight after it the object still counts as alive, so
            // code later in the frame can go on using it.
            seenAliveInFrame = !parent.IsDestroyed && parent.IsAlive();
        };
        t.Events.Clear();

        t.Step();
        Assert.True(seenAliveInFrame);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(child.IsAlive());
        // still updated in the frame of the request, torn down after late update
        Assert.Equal(
            ["k:Update", "p:Update", "c:Update", "k:LateUpdate", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "p:OnDestroy", "c:OnDisable", "c:OnDestroy"],
            t.Events);
        Assert.Null(t.Engine.Find("p"));
        t.Events.Clear();
        t.Step();
        Assert.Equal(["k:Update", "k:LateUpdate"], t.Events);
    }

    /// <summary>
    /// Counts teardowns and can pull another object into its own, which changes the tree while the
    /// engine is walking it.
    /// </summary>
    private sealed class Counted : Behaviour
    {
        /// <summary>
        /// A one-element array serves as a counter shared by many components. It has no default, so
        /// it must be set before the component is destroyed, or OnDestroy throws.
        /// </summary>
        public int[] Destroys = null!;
        public SceneObject? TakesAlong;
        protected override void OnDestroy()
        {
            Destroys[0]++;
            // a callback that changes the tree under teardown: the walk goes on over what the tree held
            if (TakesAlong is { } o) Engine.DestroyImmediate(o);
        }
    }

    [Fact]
    public void A_tree_destroyed_at_the_frames_end_allocates_nothing_and_tears_down_all_it_held()
    {
        using var t = new TestEngine();
        var destroys = new int[1];
        // Makes 4 objects and 6 components: three on the root and one each on first, second and
        // leaf.
        SceneObject Tree(string name)
        {
            var root = t.Make(name);
            for (var i = 0; i < 3; i++) root.AddComponent<Counted>().Destroys = destroys;
            var first = t.Make(name + " first", root);
            var second = t.Make(name + " second", root);
            first.AddComponent<Counted>().Destroys = destroys;
            // Tearing down first destroys its sibling second, and the leaf below it, before the
            // walk reaches them. A count of 6 at the end shows that nothing was torn down twice or
            // left out.
            first.GetComponent<Counted>()!.TakesAlong = second;
            second.AddComponent<Counted>().Destroys = destroys;
            t.Make(name + " leaf", second).AddComponent<Counted>().Destroys = destroys;
            return root;
        }
        // the first teardown of a shape may find the borrowed arrays' pool empty
        var warm = Tree("warm");
        t.Step();
        warm.Destroy();
        t.Step();
        var tree = Tree("tree");
        t.Step();
        // The warm-up tree has already counted into the same array.
        destroys[0] = 0;

        // the frame's copies of the tree's lists must not hang on what other threads leave in the process's shared
        // pool: another test's thread empties it of the sizes they would take
        var held = new List<object>();
        var drainer = new Thread(() =>
        {
            for (var i = 0; i < 256; i++)
            {
                // The rented arrays are never returned; holding them in the list keeps them out of
                // the pool.
                held.Add(System.Buffers.ArrayPool<Transform>.Shared.Rent(16));
                held.Add(System.Buffers.ArrayPool<Component>.Shared.Rent(16));
            }
        });
        drainer.Start();
        // The pool must be drained before the tree goes, so the thread is waited for.
        drainer.Join();

        // The request lies outside the measured window; only the frame that carries it out must
        // not allocate.
        tree.Destroy();
        var before = AllocationWindow.Begin();
        t.Step();
        AllocationWindow.AssertNone(before, "the frame that destroyed a tree of 4 objects and 6 components");
        // Keeps the rented arrays reachable until the measured frame is over.
        GC.KeepAlive(held);

        Assert.Equal(6, destroys[0]);
        Assert.True(tree.IsDestroyed);
        Assert.All(new[] { "tree", "tree first", "tree second", "tree leaf" }, n => Assert.Null(t.Engine.Find(n)));
    }

    /// <summary>
    /// The cases fit frames of about a thirtieth of a second: three of them make up 0.1 s, while
    /// 0.11 s is only reached in the fourth. A delay of 0 means the end of the very next frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 3)]
    [InlineData(0.11f, 4)]
    public void A_delayed_destroy_happens_at_the_end_of_the_due_frame(float delay, int frame)
    {
        using var t = new TestEngine();
        var o = t.Make("o");
        t.Engine.Destroy(o, delay);
        var destroyedAt = 0;
        // Stops at the first frame that finds it destroyed; if that never happens within 6 frames,
        // destroyedAt stays 0 and fails the comparison.
        for (var i = 1; i <= 6 && destroyedAt == 0; i++)
        {
            t.Step();
            if (o.IsDestroyed) destroyedAt = i;
        }
        Assert.Equal(frame, destroyedAt);
    }

    /// <summary>
    /// OnDisable comes once when the component stops being effectively active, so deactivating the
    /// parent of a disabled component adds nothing. In the last case the child was switched off
    /// itself, so bringing the parent back does not enable it.
    /// </summary>
    public static TheoryData<string, string[]> ActivationCases => new()
    {
        { "deactivate parent", ["c:OnDisable"] },
        { "deactivate then activate parent", ["c:OnDisable", "c:OnEnable"] },
        { "disable component", ["c:OnDisable"] },
        { "disable component then deactivate parent", ["c:OnDisable"] },
        { "deactivate child then parent then activate parent", ["c:OnDisable"] },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Disable_and_enable_follow_the_hierarchy(string steps, string[] expected)
    {
        using var t = new TestEngine();
        var parent = t.Make("p");
        var child = t.Make("c", parent);
        var rec = child.AddComponent<Recorder>();
        t.Step();
        t.Events.Clear();
        // The step names must match those in ActivationCases letter for letter; an unknown one
        // would run nothing and leave the events empty.
        switch (steps)
        {
            case "deactivate parent": parent.SetActive(false); break;
            case "deactivate then activate parent": parent.SetActive(false); parent.SetActive(true); break;
            case "disable component": rec.Enabled = false; break;
            case "disable component then deactivate parent": rec.Enabled = false; parent.SetActive(false); break;
            case "deactivate child then parent then activate parent": child.SetActive(false); parent.SetActive(false); parent.SetActive(true); break;
        }
        Assert.Equal(expected, t.Events);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active()
    {
        using var t = new TestEngine();
        var parent = t.Make("p", active: false);
        var child = t.Make("c", parent);
        child.AddComponent<Recorder>();
        t.Step();
        // A component on an inactive object is not even awakened, whatever number of frames pass.
        Assert.Empty(t.Events);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is still true; only the parent above it holds it back.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], t.Events);
        t.Step();
        // The list was not cleared, so index 2 is the first call after Awake and OnEnable.
        Assert.Equal("c:Start", t.Events[2]);
    }

    [Fact]
    public void Failing_updates_between_others_leave_each_other_update_called_once()
    {
        using var t = new TestEngine();
        var names = new[] { "a", "bad1", "b", "bad2", "c" };
        // ToArray is needed: a lazy query would make the objects again on each pass and the
        // indexes below would reach other components.
        var made = names.Select(n => t.Make(n).AddComponent<Recorder>()).ToArray();
        t.Step();
        made[1].OnUpdate = _ => throw new InvalidOperationException("boom1");
        made[3].OnUpdate = _ => throw new InvalidOperationException("boom2");
        t.Events.Clear();
        t.Step();
        // Exactly one call each: when the engine resumes after a throw, it must neither skip the
        // next component nor repeat an earlier one.
        foreach (var n in new[] { "a", "b", "c" }) Assert.Single(t.Events, e => e == n + ":Update");
        var failures = t.Lines.Where(l => l.Type == LogType.Exception).Select(l => l.Message).ToList();
        Assert.Equal(2, failures.Count);
        // The log entry names the callback, the kind and the object, and the entries come in
        // update order.
        Assert.Contains("Update of Recorder on bad1", failures[0], StringComparison.Ordinal);
        Assert.Contains("Update of Recorder on bad2", failures[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        var bad = t.Make("bad").AddComponent<Recorder>();
        t.Make("good").AddComponent<Recorder>();
        t.Step();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        t.Events.Clear();
        t.Step();
        Assert.Contains("good:Update", t.Events);
        // The failure spoils neither the rest of the updates nor the late updates of the same
        // frame.
        Assert.Contains("good:LateUpdate", t.Events);
        Assert.Contains(t.Lines, l => l.Type == LogType.Exception && l.Message.Contains("Update of Recorder on bad", StringComparison.Ordinal) && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Removing_a_component_calls_disable_and_destroy_at_the_end_of_the_frame()
    {
        using var t = new TestEngine();
        var o = t.Make("a");
        var rec = o.AddComponent<Recorder>();
        t.Step();
        t.Engine.Destroy(rec);
        // Until the frame ends the component is still found, and it gets its update and late
        // update below.
        Assert.Same(rec, o.GetComponent<Recorder>());
        t.Events.Clear();
        t.Step();
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], t.Events);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Components_destroyed_a_few_a_frame_are_neither_called_nor_found_and_the_rest_keep_their_order()
    {
        using var t = new TestEngine();
        var alive = new List<Recorder>();
        var made = 0;
        Recorder Add()
        {
            // The running number makes each name unique, so a name identifies one component in the
            // event list.
            var r = t.Make("r" + made++).AddComponent<Recorder>();
            alive.Add(r);
            return r;
        }
        for (var i = 0; i < 60; i++) Add();
        t.Step();
        for (var frame = 0; frame < 12; frame++)
        {
            // a few go each frame (the components alone, or their objects), from the front, the middle and the end,
            // and one comes; the lists keep the dead for a while before they are swept
            foreach (var r in new[] { alive[0], alive[alive.Count / 2], alive[^1] })
            {
                // The three were picked into an array before the loop began, so removing them here
                // does not shift the later picks.
                alive.Remove(r);
                // Even rounds destroy just the component and leave its object, odd rounds destroy
                // the object with it. Each round takes three and adds one, so 60 shrink to 36 over
                // the 12 rounds.
                if (frame % 2 == 0) t.Engine.Destroy(r);
                else r.SceneObject.Destroy();
            }
            Add();
            // This step carries out the removals and starts the newcomer; the one after it, with
            // the list cleared, is the one compared.
            t.Step();
            t.Events.Clear();
            t.Step();
            // The colon matters: "r5:LateUpdate" does not end with ":Update". What stands before
            // it is the name.
            var updated = t.Events.Where(e => e.EndsWith(":Update", StringComparison.Ordinal)).Select(e => e[..e.IndexOf(':')]);
            var late = t.Events.Where(e => e.EndsWith(":LateUpdate", StringComparison.Ordinal)).Select(e => e[..e.IndexOf(':')]);
            var expected = alive.Select(r => r.Id).ToArray();
            Assert.Equal(expected, updated);
            Assert.Equal(expected, late);
            Assert.Equal(expected, t.Engine.FindObjectsOfType<Recorder>().Select(r => r.Id));
        }
    }

    [Fact]
    public void Messages_reach_registered_methods_only()
    {
        using var t = new TestEngine();
        var o = t.Make("a");
        o.AddComponent<Recorder>();
        t.Events.Clear();
        Assert.True(o.SendMessage("Ping", 7));
        Assert.False(o.SendMessage("Missing"));
        // Update is a callback the engine calls itself, but it is not registered as a message
        // method, so a message cannot trigger it.
        Assert.False(o.SendMessage("Update"));
        Assert.Equal(["a:Ping(7)"], t.Events);
    }

    [Fact]
    public void Messages_go_by_the_nearest_registered_method_and_follow_methods_and_kinds_registered_later()
    {
        // Kept outside the callback, so that methods can be added to the kind after components of
        // it exist.
        ComponentType<Sender>? senderType = null;
        using var t = new TestEngine(r =>
        {
            senderType = r.Register<Sender>("Sender", k => k
                .Method("Hit", (c, a) => c.Heard.Add("Sender.Hit(" + a + ")"))
                .Method("Both", c => c.Heard.Add("Sender.Both"))
                .Method("Fail", _ => throw new InvalidOperationException("boom")));
            // Registers only Both; for Hit, the look-up has to go on to the base kind Sender.
            r.Register<LoudSender>("LoudSender", k => k.Method("Both", c => c.Heard.Add("LoudSender.Both")));
        });
        var o = t.Make("o");
        // on one object, in this order: a registered kind, one deriving from it, one deriving through an
        // unregistered kind, and a kind nothing registers
        var plain = o.AddComponent<Sender>();
        var loud = o.AddComponent<LoudSender>();
        var quiet = o.AddComponent<QuietSender>();
        var unknown = o.AddComponent<Unlisted>();
        // Joins what each component heard, in the order they were added, with a prefix that tells
        // who heard it. Unlisted's method writes its own prefix.
        string[] Heard() => [.. plain.Heard.Select(h => "plain " + h), .. loud.Heard.Select(h => "loud " + h), .. quiet.Heard.Select(h => "quiet " + h), .. unknown.Heard];
        void Clear() { plain.Heard.Clear(); loud.Heard.Clear(); quiet.Heard.Clear(); }

        (string Message, object? Argument, bool Any, string[] Heard)[] cases =
        [
            ("Hit", 3, true, ["plain Sender.Hit(3)", "loud Sender.Hit(3)", "quiet Sender.Hit(3)"]),
            ("Both", null, true, ["plain Sender.Both", "loud LoudSender.Both", "quiet Sender.Both"]),
            ("Missing", null, false, []),
            ("Update", null, false, []),
        ];
        // twice: what is found for a kind the first time is what is found again
        for (var round = 0; round < 2; round++)
            foreach (var (message, argument, any, heard) in cases)
            {
                Clear();
                // The result is true when at least one component had a method for the message; a
                // message nobody takes is no error.
                Assert.Equal(any, o.SendMessage(message, argument));
                Assert.Equal(heard, Heard());
            }

        // a failing receiver is logged and the others still hear it, again and again
        for (var round = 0; round < 2; round++) Assert.True(o.SendMessage("Fail"));
        // Two rounds with three receivers each make 6: the one without the method logs nothing.
        // The sends still return true, as a receiver was found.
        Assert.Equal(6, t.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("message Fail to o failed", StringComparison.Ordinal)));

        // a method added to a kind after messages of that name found nothing, and one replaced, are what they reach next
        Clear();
        // This miss comes first on purpose of the check: a remembered "nothing found" must not
        // outlive the registration that follows.
        Assert.False(o.SendMessage("Late"));
        senderType!.Method("Late", c => c.Heard.Add("Sender.Late"));
        senderType.Method("Hit", c => c.Heard.Add("Sender.Hit again"));
        Assert.True(o.SendMessage("Late"));
        Assert.True(o.SendMessage("Hit", 1));
        Assert.Equal(["plain Sender.Late", "plain Sender.Hit again", "loud Sender.Late", "loud Sender.Hit again", "quiet Sender.Late", "quiet Sender.Hit again"], Heard());

        // a kind registered after its components were sent to: its own methods win from then on
        Clear();
        // Sent once before the registrations and once after, so the list below shows quiet
        // answering first through Sender and then through its own method.
        Assert.True(o.SendMessage("Both"));
        t.Engine.Components.Register<QuietSender>("QuietSender", k => k.Method("Both", c => c.Heard.Add("QuietSender.Both")));
        t.Engine.Components.Register<Unlisted>("Unlisted", k => k.Method("Both", c => c.Heard.Add("unlisted Unlisted.Both")));
        Assert.True(o.SendMessage("Both"));
        Assert.Equal(["plain Sender.Both", "plain Sender.Both", "loud LoudSender.Both", "loud LoudSender.Both", "quiet Sender.Both", "quiet QuietSender.Both", "unlisted Unlisted.Both"], Heard());
        // HasMethod follows the base kinds as well: quiet has Late through Sender, while unknown
        // does not derive from Sender.
        Assert.True(t.Engine.Components.HasMethod(quiet, "Late"));
        Assert.False(t.Engine.Components.HasMethod(unknown, "Late"));
    }

    private class Sender : Behaviour
    {
        public List<string> Heard { get; } = [];
    }

    private class LoudSender : Sender;

    /// <summary>
    /// Stays unregistered throughout, so a look-up for QuietSender has to pass over it to reach
    /// Sender.
    /// </summary>
    private class MiddleSender : Sender;

    private sealed class QuietSender : MiddleSender;

    /// <summary>
    /// Derives straight from Behaviour and so inherits no message methods; it hears nothing until
    /// it is registered near the end of the test.
    /// </summary>
    private sealed class Unlisted : Behaviour
    {
        public List<string> Heard { get; } = [];
    }

    [Fact]
    public void Components_are_found_by_registered_name_and_in_the_hierarchy()
    {
        using var t = new TestEngine();
        var root = t.Make("root");
        var hidden = t.Make("hidden", root, active: false);
        var rec = (Recorder?)hidden.AddComponent("Recorder");
        Assert.NotNull(rec);
        // An unknown name gives null and a warning, not an exception.
        Assert.Null(root.AddComponent("NoSuchType"));
        Assert.Contains(t.Lines, l => l.Type == LogType.Warning && l.Message.Contains("NoSuchType", StringComparison.Ordinal));
        Assert.Same(rec, hidden.GetComponent("Recorder"));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(rec, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The search begins at the object itself, so with inactive objects included it returns
        // hidden's own transform; without them it skips hidden and reaches the root's.
        Assert.Same(hidden.Transform, hidden.GetComponentInParent<Transform>(includeInactive: true));
        Assert.Same(root.Transform, hidden.GetComponentInParent<Transform>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Application_callbacks_reach_awake_components_and_quit_saves_preferences()
    {
        using var t = new TestEngine();
        var o = t.Make("a");
        var app = o.AddComponent<AppWatcher>();
        // No frame has run yet: being awake is enough to receive these callbacks, and Start is not
        // needed.
        t.Engine.NotifyPause(true);
        t.Engine.NotifyFocus(false);
        t.Engine.Preferences.SetInt("k", 3);
        t.Engine.Quit();
        t.Step();
        // Quit, a frame and NotifyQuit all run, yet the component must hear of quitting only once.
        t.Engine.NotifyQuit();
        Assert.Equal(["pause True", "focus False", "quit"], app.Seen);
        // The test never asks for a save itself, so the file has to be there by the end of
        // quitting.
        Assert.True(File.Exists(t.Engine.Preferences.FilePath));
    }

    private sealed class AppWatcher : Behaviour
    {
        public List<string> Seen { get; } = [];
        protected override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
        protected override void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);
        protected override void OnApplicationQuit() => Seen.Add("quit");
    }
}
