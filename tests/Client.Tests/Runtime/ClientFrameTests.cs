/*
 * Steps a headless engine by hand and records what the client's frame runs. xUnit makes a new
 * instance for each test, so each has its own host; a test takes that host's frame with
 * ClientFrame.Of, fills slots through HostRunner.AddCoreRunners or Set, and then calls Step.
 * ClientFrame.Order is the table that the results are compared with.
 */
using Client.Tests.Core;
using Realm.Engine.Diagnostics;
using Realm.Tests.Shared;

namespace Client.Tests.Runtime;

/// <summary>The client's frame runs its named steps in the table's order, after the engine's update, and shows them.</summary>
[Collection(CoreCollection.Name)]
public sealed class ClientFrameTests(CoreFixture core) : IDisposable
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host = NewHost(core);

    private static Realm.Engine.Hosting.HeadlessHost NewHost(CoreFixture core)
    {
        var host = core.NewHost();
        core.Reset(host.Engine);
        return host;
    }

    public void Dispose()
    {
        // The host goes first, then a runtime without an engine is begun, so that the current
        // runtime is not left on the disposed one.
        _host.Dispose();
        ClientRuntime.Begin(null);
    }

    [Fact]
    public void The_runners_and_the_later_slots_run_in_the_tables_order_after_the_components_update()
    {
        var ran = new List<string>();
        var frame = ClientFrame.Of(_host.Engine);
        HostRunner.AddCoreRunners(_host.Engine);
        // what each runner does, seen from the bus, both timers and the clock
        EventDispatcher.AddEventListener("probe", _ => ran.Add(ClientFrame.Bus));
        tq.util.TimerManager.AddTimer(0, 0, () => ran.Add(ClientFrame.Timer1));
        tq.util.TimerManager2.AddTimer(0, 0, () => ran.Add(ClientFrame.Timer2));
        // The loop variable is new in each pass, so each slot's action records its own name.
        foreach (var later in new[] { ClientFrame.Scenes, ClientFrame.Camera, ClientFrame.LuaBeats })
            frame.Set(later, () => ran.Add(later));
        var update = new Realm.Engine.Scene.SceneObject(_host.Engine, "probe").AddComponent<UpdateProbe>();
        update.Saw = () => ran.Add("component update");
        _host.Step();
        // What the first step recorded is dropped; the list compared below covers the second step
        // alone.
        ran.Clear();
        // The event has to wait for the step: a listener called right here would put Bus ahead of
        // "component update".
        EventDispatcher.DispatchEventMainThread("probe", null);
        core.Clock.Advance(5);
        _host.Step();

        Assert.Equal(["component update", ClientFrame.Bus, ClientFrame.Timer1, ClientFrame.Timer2, ClientFrame.Scenes, ClientFrame.Camera, ClientFrame.LuaBeats], ran);
        Assert.Equal(ClientFrame.Order, frame.Names);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_next_one_still_runs()
    {
        var frame = ClientFrame.Of(_host.Engine);
        var after = 0;
        frame.Set(ClientFrame.Skills, () => throw new InvalidOperationException("boom"));
        frame.Set(ClientFrame.Camera, () => after++);
        _host.Step(2);
        // One count per step: the throw in Skills neither leaves Step nor stops the second frame.
        Assert.Equal(2, after);
        Assert.Throws<ArgumentException>(() => frame.Set("no such step", () => { }));
    }

    [Fact]
    public void The_overlay_lists_the_engines_steps_then_the_clients_with_their_times()
    {
        HostRunner.AddCoreRunners(_host.Engine);
        _host.Step(2);
        var rows = DebugOverlay.StepRows(_host.Engine);
        var names = rows.Select(r => r.Name).ToList();
        // Skip(1) passes over the first row; the engine's step names must follow it in the enum's
        // order.
        Assert.Equal(Enum.GetNames<Realm.Engine.FrameStep>(), names.Skip(1).Take(Enum.GetValues<Realm.Engine.FrameStep>().Length));
        var client = names.IndexOf("CLIENT");
        // Without a "CLIENT" row the index is -1, nothing is skipped and the comparison fails on
        // the engine's rows.
        Assert.Equal(ClientFrame.Order, names.Skip(client + 1));
        // Only the rows below "CLIENT" become keys, so an engine step of the same name cannot
        // clash with a client one.
        var times = rows.Skip(client + 1).ToDictionary(r => r.Name, r => r.Time);
        Assert.NotEqual("-", times[ClientFrame.Timer2]);  // filled by its runner
        Assert.Equal("-", times[ClientFrame.Effects]);    // a slot no subsystem fills yet
    }

    private sealed class UpdateProbe : Realm.Engine.Scene.Behaviour
    {
        /// <summary>
        /// Set only after AddComponent has returned, so Update allows for null.
        /// </summary>
        public Action? Saw;
        protected override void Update() => Saw?.Invoke();
    }
}
