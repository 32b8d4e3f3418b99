/*
 * Exercises how bundles are let go and how scenes are loaded, through the AssetLoader2 facade and
 * AssetsWeakMgr. Each test writes bundles into an AssetWorld, starts the loader, makes requests
 * and then steps the simulated frames until answers or unloads appear. Unloading takes two stages:
 * checkGC or an unload call queues a bundle, and later loader updates remove it. The loader, the
 * manager and the event dispatcher are reached through statics, so the class belongs to the
 * AssetStatics collection and disposes its world after each test.
 */
using Realm.Tests.Shared;
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Templates;
using tq.res;

namespace Realm.Client.Tests.Assets;

[Collection(AssetStatics.Name)]
public sealed class LifetimeAndSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a fresh world
    /// and Dispose ends it.
    /// </summary>
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Turns the callback load into a plain return value by stepping frames until the callback has
    /// stored a template. An answer of null leaves the wait condition unmet, so use it just for
    /// assets that are expected to load.
    /// </summary>
    private Template LoadTemplate(AssetLoader2 loader, string bundle, string asset)
    {
        Template? t = null;
        loader.LoadAsset(bundle, asset, typeof(Template), (a, _) => t = (Template?)a, null);
        _w.StepUntil(() => t is not null);
        return t!;
    }

    [Fact]
    public void A_bundle_and_its_dependency_unload_one_by_one_after_the_last_copy_of_its_template_is_gone()
    {
        _w.TemplateBundle("res", "model/a.ab", "A", "mat/b.ab");
        _w.TemplateBundle("res", "mat/b.ab", "B");
        var loader = _w.Start();
        var template = LoadTemplate(loader, "model/a.ab", "A");
        // Two copies of one template, so that destroying the first can be told apart from
        // destroying the last.
        var one = AssetEnv.Instantiate(template);
        var two = AssetEnv.Instantiate(template);
        var mgr = AssetsWeakMgr.Instance;

        mgr.checkGC(false);
        _w.Step(3);
        Assert.True(_w.Engine.LoadedBundles.ContainsKey("model/a.ab"));
        // The count is per tree and dependency: model/a.ab is the one loaded bundle that needs
        // mat/b.ab, which gives 1.
        Assert.Equal(1, mgr.dependenceReferenceAccount!["res"]["mat/b.ab"]);
        // a check that finds everything held lets nothing go and allocates nothing: it runs every minute of play
        var before = AllocationWindow.Begin();
        mgr.checkGC(false);
        AllocationWindow.AssertNone(before);

        one.Destroy();
        _w.Step();
        mgr.checkGC(false);
        _w.Step(3);
        Assert.True(_w.Engine.LoadedBundles.ContainsKey("model/a.ab"), "one copy still holds the template");

        two.Destroy();
        _w.Step();
        mgr.checkGC(false);
        // The check itself only queues. Both bundles are queued by the same pass, the dependency
        // included, because its one user goes with it.
        Assert.Equal("queued", loader.resLoader!.StateOf("model/a.ab"));
        Assert.Equal("queued", loader.resLoader.StateOf("mat/b.ab"));
        _w.Host.Step(1, 0.01);
        // The predicate form of Assert.Single passes when exactly one of the two names is still
        // loaded, whichever goes first.
        Assert.Single(new[] { "model/a.ab", "mat/b.ab" }, b => _w.Engine.LoadedBundles.ContainsKey(b)); // one per 0.03 s
        // Brings the total to 0.05 s, enough for the second unload at one per 0.03 s.
        _w.Host.Step(4, 0.01);
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("model/a.ab"));
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("mat/b.ab"));
    }

    [Fact]
    public void The_periodic_check_runs_on_the_engine_clock_and_a_bundle_asked_for_while_queued_is_taken_back()
    {
        _w.TemplateBundle("res", "model/a.ab", "A");
        var loader = _w.Start();
        LoadTemplate(loader, "model/a.ab", "A"); // nobody keeps a copy
        AssetsWeakMgr.Instance.StartCheckGC();

        // frames of whole milliseconds: the timer service counts each tick's elapsed time in whole milliseconds
        _w.Host.RunFor(59, 0.125);
        // 59 s in frames of 0.125 s are 472 frames, which ends one second short of the check.
        Assert.Equal("loaded", loader.resLoader!.StateOf("model/a.ab"));
        // the check fires in the client frame at 60 s; the loader unloads at its next update
        _w.Host.RunFor(1.3, 0.125);
        // 60.3 s have now run, which leaves a few frames after the check for the unload itself.
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("model/a.ab"));

        // queued again, then asked for before the routine reaches it
        LoadTemplate(loader, "model/a.ab", "A");
        // Taken after the reload, so the comparison at the end shows that taking the queued bundle
        // back opens no file.
        var opens = _w.Reader.Opens;
        loader.UnloadResAssetBundle("model/a.ab");
        loader.UnloadResAssetBundle("model/b.ab"); // absent: nothing
        Assert.Equal("queued", loader.resLoader.StateOf("model/a.ab"));
        // The synchronous request reaches the bundle while it is still queued and must turn it
        // back to loaded; the steps that follow give the unloading its chance to run.
        Assert.NotNull(loader.LoadAssetResSync("model/a.ab", "A", typeof(Template)));
        _w.Step(5);
        Assert.Equal("loaded", loader.resLoader.StateOf("model/a.ab"));
        Assert.Equal(opens, _w.Reader.Opens);
    }

    [Fact]
    public void Pinned_bundles_survive_unloading_and_synchronous_loads_instantiate_interface_templates()
    {
        _w.TemplateBundle("ui", "prefab/login.ab", "Login", "atlas/common.ab");
        _w.Bundle("ui", "atlas/common.ab", null, ("bg", BundleEntryType.Text, AssetWorld.Json("bg")));
        var loader = _w.Start();

        // Asked for in mixed case but found below under the lower-case name: the loader folds the
        // case of bundle names.
        loader.PreLoadUI(["Prefab/Login.ab"]);
        Assert.Equal("pinned", loader.uiLoader!.StateOf("prefab/login.ab"));
        // A direct unload request must leave a pinned bundle as it is, with no change to its
        // state.
        loader.uiLoader.UnloadAssetBundle("prefab/login.ab", false);
        Assert.Equal("pinned", loader.uiLoader.StateOf("prefab/login.ab"));

        var parent = new Realm.Engine.Scene.SceneObject(_w.Engine, "UIRoot");
        var screen = loader.LuaLoadUI("prefab/login.ab", "Login", parent.Transform);
        Assert.NotNull(screen);
        Assert.Same(parent.Transform, screen!.Transform.Parent);
        Assert.Equal("bg", loader.LuaLoadText("atlas/common.ab", "bg"));
        // An empty bundle name gives null and a log line rather than an exception.
        Assert.Null(loader.LoadUI("", "Login", null));
        Assert.True(_w.Logged("AssetLoader2.LoadUI,assetBundleName或者assetName为空"));
    }

    [Fact]
    public void A_synchronous_load_takes_over_an_asynchronous_opening_of_the_same_bundle()
    {
        _w.TemplateBundle("ui", "prefab/bag.ab", "Bag");
        var loader = _w.Start();
        var ui = loader.uiLoader!;
        // Replaces the world's reader for this tree, so the opening takes real time on another
        // thread and is still under way when the synchronous load comes.
        ui.Reader = EngineBundleReader.Instance; // a real opening on a worker
        object? async = null;
        var answered = false;
        loader.LoadUIAsync("prefab/bag.ab", "Bag", typeof(Template), (a, _) => { async = a; answered = true; }, null);
        Assert.Equal("creating", ui.StateOf("prefab/bag.ab")); // its result can only land in a later mailbox step

        // Must return the asset within the call although the opening is unfinished, and must leave
        // the asynchronous request able to get its answer later.
        var sync = loader.LoadAssetSync("prefab/bag.ab", "Bag", typeof(Template));

        Assert.IsType<Template>(sync);
        // The worker runs on real time, so the limit is on the wall clock and not on simulated
        // frames. If it runs out, async is still null and the Same assertion fails instead of the
        // test hanging.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!answered && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _w.Step();
            Thread.Sleep(1); // the worker's opening lands in a later mailbox step
        }
        Assert.Same(sync, async);
        Assert.Equal("loaded", ui.StateOf("prefab/bag.ab"));
    }

    /// <summary>
    /// Writes a bundle with one scene that has a single root object. In the $$ raw string single
    /// braces are literal JSON and {{root}} is filled in: "Ground" gives { "roots": [ { "name":
    /// "Ground" } ] }.
    /// </summary>
    private void SceneBundle(string name, string scene, string root, params string[] deps)
    {
        var json = $$"""{ "roots": [ { "name": "{{root}}" } ] }""";
        _w.Bundle("res", name, deps, (scene, BundleEntryType.Scene, Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void Scenes_load_single_and_additive_and_each_operation_releases_its_own_bundle()
    {
        SceneBundle("map/m1.ab", "m1", "Ground", "mat/g.ab");
        SceneBundle("map/m2.ab", "m2", "Rock");
        _w.TemplateBundle("res", "mat/g.ab", "G");
        var loader = _w.Start();
        var done = new List<(bool, LoadSceneData?)>();
        // Collects the completion events. The list ends with the first load alone, so the second
        // load, made with a callback, answers through that callback and raises no event.
        EventDispatcher.AddEventListener(AssetLoader2.LOAD_SCENE_COMPLETE, a => done.Add(((bool)a![0]!, a[1] as LoadSceneData)));
        var first = new LoadSceneData { assetBundleName = "map/m1.ab", sceneName = "m1" };

        loader.LoadScene(first);
        object? joined = null;
        // A null answer is stored as "none", so the wait below still ends and the type assertion
        // reports the failure.
        loader.LoadAsset("map/m1.ab", "m1", null, (a, _) => joined = a ?? "none", null); // an asset request of a scene bundle
        var added = new List<bool>();
        loader.LoadScene("map/m2.ab", "m2", true, (ok, _) => added.Add(ok), null);
        _w.StepUntil(() => done.Count == 1 && added.Count == 1);
        _w.Step(3);

        Assert.Equal([(true, first)], done);
        _w.StepUntil(() => joined is not null);
        Assert.IsType<SceneAsset>(joined); // answered by an asset operation of its own, not swallowed by the scene load
        Assert.Equal([true], added);
        Assert.NotNull(_w.Engine.Find("Ground"));
        Assert.NotNull(_w.Engine.Find("Rock"));
        Assert.NotNull(_w.Engine.Find("Assetloader")); // persistent
        // the later scene is current; the first one's dependency was handed back when it took over, and only the
        // asset request's recording of map/m1.ab still counts it
        Assert.Equal("map/m2.ab", AssetsWeakMgr.Instance.currentSceneAssetbundleName);
        Assert.Equal(1, AssetsWeakMgr.Instance.dependenceReferenceAccount!["res"]["mat/g.ab"]);
        // Five frames of 0.05 s, each longer than the 0.03 s between unloads.
        _w.Host.Step(5, 0.05);
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("map/m2.ab")); // released by its own operation
        AssetsWeakMgr.Instance.checkGC(true); // map/m1.ab was taken back by the asset request; nobody holds its asset
        _w.Step(2);
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("map/m1.ab"));
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("mat/g.ab"));
    }

    [Fact]
    public void A_scene_whose_bundle_fails_answers_false()
    {
        _w.Bundle("res", "map/bad.ab", null, ("x", BundleEntryType.Text, [1]));
        var loader = _w.Start();
        // Spoiled after the start, so the manifest still lists the bundle and the failure comes
        // from opening it.
        File.WriteAllBytes(_w.Locator.PathOf("res", "map/bad.ab"), [9, 9, 9]);
        var got = new List<bool>();
        loader.LoadScene("map/bad.ab", "bad", false, (ok, _) => got.Add(ok), null);
        _w.StepUntil(() => got.Count == 1, 20);
        Assert.False(got[0]);
        // A failed scene load must also leave the list of operations, or it would be visited on
        // later updates.
        Assert.Empty(loader.resLoader!.m_InProgressOperations);
    }

    [Fact]
    public void A_scene_request_for_a_missing_bundle_waits_for_its_download_and_only_the_latest_is_served()
    {
        SceneBundle("map/m1.ab", "m1", "Ground");
        SceneBundle("map/m2.ab", "m2", "Rock");
        // Marks both bundles as remote, so the scene requests have to wait for the downloader.
        _w.Locator.Positions[("res", "map/m1.ab")] = VerData.ResPos.REMOTE_RES;
        _w.Locator.Positions[("res", "map/m2.ab")] = VerData.ResPos.REMOTE_RES;
        var loader = _w.Start();
        var tips = new List<string>();
        EventDispatcher.AddEventListener(AssetLoader2.SHOW_DOWNLOAD_MAP_TIPS, a => tips.Add((string)a![0]!));
        using var down = new FakeDownloader();

        loader.LoadScene(new LoadSceneData { assetBundleName = "map/m1.ab", sceneName = "m1" });
        loader.LoadScene(new LoadSceneData { assetBundleName = "map/m2.ab", sceneName = "m2" });
        _w.Step(2);
        // The player is told about both downloads, even though the second request replaces the
        // first.
        Assert.Equal(["map/m1.ab", "map/m2.ab"], tips);

        // From here neither bundle is marked remote, so nothing but the rule that the latest
        // request wins can keep m1 from loading when its download is reported.
        _w.Locator.Positions.Clear();
        down.Complete("map/m1.ab");
        _w.Step(3);
        Assert.Null(_w.Engine.Find("Ground"));
        down.Complete("map/m2.ab");
        _w.StepUntil(() => _w.Engine.Find("Rock") is not null);
        // Checked again once m2 is in, in case the older request was merely delayed.
        Assert.Null(_w.Engine.Find("Ground"));
    }
}
