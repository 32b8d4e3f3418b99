/*
 * Logs in headless against the local services and records the events of the first map switch in
 * the order they fire. At the first "scene.all.ready" it notes the active scene and the grid size,
 * then starts a timer whose callback notes the actors and stops the run. The asserts compare these
 * notes after Run has returned.
 */
using Realm.Engine.Scene;

namespace Realm.EndToEnd.Tests.Scene;

/// <summary>Entering the first map against the local services, headless: the switch runs in its order and ends ready.</summary>
[Collection(ProgramCollection.Name)]
public sealed class MapEntryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-entry-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public MapEntryTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Only these names reach the recorded list. An event that the order check expects has to be
    /// listed here too.
    /// </summary>
    private static readonly string[] Watched =
        ["map.enter.begin", "map.enter", "map.load_map", "res.load.scene.complete", "quad.tree.build", "ADD_LODING", "scene.all.ready", "map.load.error"];

    [Fact]
    public void The_map_switch_loads_scene_then_grid_then_announces_readiness_with_the_actors_in_place()
    {
        var seen = new List<string>();
        // Null also means "not ready yet": it guards the one-time snapshot below and tells a
        // timeout from an arrival.
        string? activeAtReady = null;
        var gridAtReady = (0, 0);
        var markersAtReady = (false, 0);
        var output = new StringWriter();
        // Ends the run after the time limit if the map never gets ready; otherwise the timer's
        // callback cancels it.
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        void stopRun() => stop.Cancel();
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                foreach (var name in Watched)
                    EventDispatcher.AddEventListener(name, a =>
                    {
                        // ADD_LODING is stored with its first argument, as in
                        // "ADD_LODING:mapReady", so that its uses can be told apart.
                        seen.Add(name == "ADD_LODING" && a is { Length: > 0 } ? name + ":" + a[0] : name);
                        // Later readiness events are still recorded but must not overwrite the
                        // snapshot or start a second timer.
                        if (name != "scene.all.ready" || activeAtReady != null) return;
                        activeAtReady = engine.ActiveSceneName;
                        var scene = tq.game.GameScene.Instance;
                        gridAtReady = (scene.pathFinder.mapWidth, scene.pathFinder.mapHeight);
                        // the screen's monsters and NPCs arrive in the frames after
                        tq.util.TimerManager2.AddTimer(1000, 0, () =>
                        {
                            markersAtReady = (scene.actors.HasMainPlayer, scene.actors.BossCount);
                            stopRun();
                        });
                    });
            },
        };
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "hero"], app, stop.Token);

        // Checked first, because the list of events seen so far tells best where a stuck switch
        // stopped.
        Assert.True(activeAtReady != null, $"never ready (exit {code}); seen: {string.Join(" ", seen)}\n{output}");
        Assert.DoesNotContain("map.load.error", seen);
        // the grid's "quad.tree.build" goes through the main-thread queue: after the readiness it leads to
        string[] order = ["map.enter.begin", "map.enter", "map.load_map", "res.load.scene.complete", "ADD_LODING:mapReady", "quad.tree.build"];
        // Takes the first occurrence of each event, or -1 for one that never fired.
        var at = order.Select(e => seen.IndexOf(e)).ToArray();
        // Each neighbouring pair must rise, while other events may lie between: positions 0, 1, 2,
        // 3, 5, 7 pass, but 0, 2, 1 fails at the pair 2, 1.
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), "order: " + string.Join(" ", seen));
        // Checked apart from the list, so that nothing is demanded of its order against
        // "quad.tree.build".
        Assert.True(seen.IndexOf("scene.all.ready") > seen.IndexOf("ADD_LODING:mapReady"));
        Assert.Equal("1001", activeAtReady);
        // The grid starts as (0, 0), so this also fails if the path finder had no map loaded at
        // readiness.
        Assert.Equal((200, 200), gridAtReady);
        Assert.True(markersAtReady.Item1, "no main player on the map");
        Assert.True(markersAtReady.Item2 > 0, "no monsters or NPCs on the map");
    }
}
