/*
 * Drives asynchronous and synchronous asset loading through AssetLoader2 and its two trees, ui and
 * res, with files, reader and frame clock supplied by AssetWorld. A request goes from the facade
 * to a tree, which waits for the manifest if need be, opens the bundle and its dependencies, reads
 * the asset in a limited number of slots and calls back on a later update. Requests for bundles
 * not on the device are parked in the facade until a completed download is announced. The tests
 * hold reads back, spoil files or change positions at chosen points and then check answers,
 * counters and states. Shared statics tie the class to the AssetStatics collection.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Templates;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.Client.Tests.Assets;

[Collection(AssetStatics.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Records callbacks in the order they arrive. A null asset counts as an answer too, and the
    /// parameters passed with a request come back with it, which is how tests tell requests apart.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<(object? Asset, object?[]? Param)> Got = new();
        public void Add(object? asset, object?[]? param) => Got.Add((asset, param));
    }

    [Fact]
    public void Both_manifests_load_and_are_announced_on_a_later_frame()
    {
        _w.TemplateBundle("ui", "prefab/login.ab", "Login");
        _w.TemplateBundle("res", "model/a.ab", "A");
        var ready = new List<string>();
        // Registered before the start, otherwise the announcements made during it would be missed.
        EventDispatcher.AddEventListener(AssetLoader2.LOAD_MANIFEST_READY, a => ready.Add((string)a![0]!));

        var loader = _w.Start();

        Assert.NotNull(loader.uiLoader!.m_Manifest);
        Assert.NotNull(loader.resLoader!.m_Manifest);
        Assert.Equal(["ui", "res"], ready);
        // Lists the res bundle alone: each tree has a manifest of its own.
        Assert.Equal(["model/a.ab"], loader.resLoader.m_Manifest!.GetAllAssetBundles());
    }

    [Fact]
    public void An_asynchronous_load_opens_transitive_dependencies_and_requests_of_one_asset_share_one_read()
    {
        _w.TemplateBundle("res", "model/a.ab", "A", "mat/b.ab");
        _w.TemplateBundle("res", "mat/b.ab", "B", "tex/c.ab");
        _w.TemplateBundle("res", "tex/c.ab", "C");
        var loader = _w.Start();
        var got = new Answers();

        // Three requests for one asset, with a bundle name in mixed case. ToArray makes the calls
        // at once, and their ids must be consecutive.
        var ids = Enumerable.Range(0, 3).Select(i => loader.LoadAsset("Model/A.ab", "A", typeof(Template), got.Add, [i])).ToArray();

        Assert.Equal([ids[0] + 1, ids[0] + 2], ids[1..]);
        Assert.Empty(got.Got); // never during the call
        _w.StepUntil(() => got.Got.Count == 3);
        Assert.All(got.Got, g => Assert.Equal("A", ((Template)g.Asset!).Name));
        Assert.Equal([0, 1, 2], got.Got.Select(g => (int)g.Param![0]!));
        // One read serves the three requests: later ones join the operation that is already under
        // way.
        Assert.Equal(1, _w.Reader.Reads);
        foreach (var b in new[] { "model/a.ab", "mat/b.ab", "tex/c.ab" })
            Assert.True(_w.Engine.LoadedBundles.ContainsKey(b), b);
        // Dependencies come deepest first: mat/b.ab needs tex/c.ab, so c stands before b.
        Assert.Equal(["tex/c.ab", "mat/b.ab"], loader.resLoader!.GetDepends("model/a.ab")!);
    }

    [Fact]
    public void At_most_five_reads_run_at_once_per_tree_and_a_slot_held_past_thirty_seconds_is_taken_again()
    {
        var assets = Enumerable.Range(0, 8).Select(i => ("t" + i, BundleEntryType.Text, AssetWorld.Json("x" + i))).ToArray();
        _w.Bundle("res", "text/many.ab", null, assets);
        var loader = _w.Start();
        // With the gate closed, reads start but do not finish until FinishReads is called, so the
        // slots stay taken.
        _w.Reader.Gate = true;
        var got = new Answers();
        foreach (var (name, _, _) in assets) loader.LoadAsset("text/many.ab", name, null, got.Add, null);

        _w.Step(3);
        // Eight requests wait for five slots, so three have not started reading.
        Assert.Equal(5, loader.resLoader!.BusySlots);
        Assert.Equal(5, _w.Reader.Gated.Count);

        _w.Reader.FinishReads(2);
        _w.Step();
        // Both finished reads are answered in the first step; the freed slots are checked after
        // one more.
        Assert.Equal(2, got.Got.Count);
        _w.Step();
        Assert.Equal(5, _w.Reader.Gated.Count); // the freed slots went to waiting requests
        Assert.True(loader.resLoader.BusySlots <= 5);

        _w.Host.RunFor(31);
        // After two of eight are answered, six remain: five reading and one waiting. Past thirty
        // seconds the waiting one starts although no read has finished, which makes six gated
        // reads.
        Assert.Equal(6, _w.Reader.Gated.Count); // the last request took a slot held too long
        _w.Reader.FinishReads();
        _w.Step(2);
        Assert.Equal(8, got.Got.Count);
        // The read whose slot was taken over still finishes and is answered, and its late end must
        // not upset the slot count, which returns to exactly 0.
        Assert.Equal(0, loader.resLoader.BusySlots);
    }

    [Fact]
    public void Reads_in_progress_are_waited_on_without_allocating_and_answered_in_order_once_done()
    {
        var assets = Enumerable.Range(0, 3).Select(i => ("t" + i, BundleEntryType.Text, AssetWorld.Json("x" + i))).ToArray();
        _w.Bundle("res", "text/slow.ab", null, assets);
        var loader = _w.Start();
        _w.Reader.Gate = true;
        var got = new Answers();
        // Four requests over three assets: i % 3 gives t0, t1, t2, t0, so the last one joins the
        // read of t0.
        for (var i = 0; i < 4; i++) loader.LoadAsset("text/slow.ab", assets[i % 3].Item1, null, got.Add, [i]);
        _w.StepUntil(() => _w.Reader.Gated.Count == 3);
        var res = loader.resLoader!;
        // One pass before measuring, so work done just once after the reads start stays outside
        // the window.
        res.Update();

        // a read takes frames: each frame's pass over the waiting requests makes nothing
        var before = Realm.Tests.Shared.AllocationWindow.Begin();
        for (var i = 0; i < 3; i++) res.Update();
        Realm.Tests.Shared.AllocationWindow.AssertNone(before, "the passes over requests whose reads are not done");
        Assert.Empty(got.Got);

        _w.Reader.FinishReads();
        _w.StepUntil(() => got.Got.Count == 4);
        // Answers follow the order of the requests, also for the fourth, which shared the first
        // one's read.
        Assert.Equal([0, 1, 2, 3], got.Got.Select(g => (int)g.Param![0]!));
        Assert.Equal(["t0", "t1", "t2", "t0"], got.Got.Select(g => ((TextAsset)g.Asset!).Name));
        Assert.Equal(3, _w.Reader.Reads);
    }

    [Fact]
    public void Finished_openings_are_registered_within_the_per_frame_budget()
    {
        for (var i = 0; i < 10; i++) _w.TemplateBundle("res", $"model/m{i}.ab", "M" + i);
        var loader = _w.Start();
        var res = loader.resLoader!;
        long ticks = 0;
        // Converts 8 ms to stopwatch ticks: at a frequency of 10,000,000 per second that is
        // 80,000.
        var step = System.Diagnostics.Stopwatch.Frequency * 8 / 1000; // each look at the stopwatch: 8 ms later
        // A made-up clock that moves only when it is read, which makes the budget independent of
        // the speed of the machine.
        res.BudgetTicks = () => ticks += step;

        for (var i = 0; i < 10; i++) loader.LoadAsset($"model/m{i}.ab", "M" + i, null, null, null);
        // The budget limits registering, not opening: the ten openings are entered at once.
        Assert.Equal(10, res.m_abCreateDict.Count);
        _w.Step();
        Assert.Equal(3, res.m_LoadedAssetBundles.Count); // 8 + 8 ms fit in 20 ms, the third visit ends the frame's sweep
        _w.Step();
        Assert.Equal(6, res.m_LoadedAssetBundles.Count);
        _w.Step(2);
        // Two more steps register three and then the last one: 9, then 10.
        Assert.Equal(10, res.m_LoadedAssetBundles.Count);
    }

    [Fact]
    public void A_bundle_not_on_the_device_is_parked_until_the_downloader_reports_it()
    {
        _w.TemplateBundle("res", "model/far.ab", "Far", "mat/far.ab");
        _w.TemplateBundle("res", "mat/far.ab", "FarMat");
        // The bundle itself is on the device and just its dependency is remote, yet the whole
        // request has to be parked.
        _w.Locator.Positions[("res", "mat/far.ab")] = Pos.REMOTE_RES;
        var loader = _w.Start();
        using var down = new FakeDownloader();
        var got = new Answers();

        var first = loader.LoadAsset("model/far.ab", "Far", null, got.Add, ["first"]);
        var second = loader.LoadAsset("model/far.ab", "Far", null, got.Add, ["second"]);
        var withdrawn = loader.LoadAsset("model/far.ab", "Far", null, got.Add, ["withdrawn"]);
        // Withdrawn while parked: it must get no answer when the download completes.
        loader.RemoveResCallBack("model/far.ab", withdrawn);

        Assert.True(first > 0 && second > first, "parked requests have ids of their own");
        // The downloader is asked for the bundle that was requested, once per request, and not for
        // the missing dependency by name.
        Assert.Equal(["model/far.ab", "model/far.ab", "model/far.ab"], down.Requested);
        _w.Step(10);
        Assert.Empty(got.Got);

        down.Complete("model/other.ab"); // not ours: nothing happens
        _w.Step(3);
        Assert.Empty(got.Got);
        // The position changes before the completion is announced, because the parked requests are
        // tried again on that announcement and must then find the dependency.
        _w.Locator.Positions[("res", "mat/far.ab")] = Pos.LOCAL;
        down.Complete("model/far.ab");
        _w.StepUntil(() => got.Got.Count == 2);
        _w.Step(3);
        // The parked requests are answered in the order they were made, without the withdrawn one.
        Assert.Equal(["first", "second"], got.Got.Select(g => (string)g.Param![0]!));
        Assert.All(got.Got, g => Assert.IsType<Template>(g.Asset));
        Assert.Equal(0, loader.ParkedCount);
    }

    [Fact]
    public void A_download_that_ends_without_the_dependency_answers_the_waiting_requests_with_null()
    {
        _w.TemplateBundle("res", "model/far.ab", "Far", "mat/far.ab");
        _w.TemplateBundle("res", "mat/far.ab", "FarMat");
        _w.Locator.Positions[("res", "model/far.ab")] = Pos.REMOTE_RES;
        _w.Locator.Positions[("res", "mat/far.ab")] = Pos.REMOTE_RES;
        var loader = _w.Start();
        using var down = new FakeDownloader();
        var got = new Answers();

        loader.LoadAsset("model/far.ab", "Far", null, got.Add, ["parked"]);
        _w.Locator.Positions[("res", "model/far.ab")] = Pos.LOCAL; // the bundle came, its dependency did not
        down.Complete("model/far.ab");
        _w.Step(3);
        // the tree asks once more for what is still missing and waits for that answer
        Assert.Equal(["model/far.ab", "model/far.ab"], down.Requested);
        // Goes straight to the tree, past the facade's parking, and joins the operation already
        // waiting there.
        loader.resLoader!.LoadAsset("model/far.ab", "Far", null, got.Add, ["joined"]);
        _w.Step(10);
        Assert.Empty(got.Got);

        // The second completion also comes without the dependency. The tree now gives up instead
        // of asking again, so the waiting requests are answered and not held forever.
        down.Complete("model/far.ab");
        _w.StepUntil(() => got.Got.Count == 2);
        Assert.Equal(["parked", "joined"], got.Got.Select(g => (string)g.Param![0]!));
        Assert.All(got.Got, g => Assert.Null(g.Asset));
        Assert.True(_w.Logged("failed to get assetbundle :model/far.ab, not on the device after its download"));
        Assert.Empty(loader.resLoader!.m_InProgressOperations);
        // More frames must bring no second answer to either request.
        _w.Step(3);
        Assert.Equal(2, got.Got.Count);
    }

    [Fact]
    public void A_completed_download_clears_an_earlier_failure_of_the_bundle()
    {
        var good = _w.TemplateBundle("res", "model/late.ab", "Late");
        var loader = _w.Start();
        var bytes = File.ReadAllBytes(good);
        // Ten bytes of the bundle are too few to open it, so the first request fails and the
        // bundle is remembered as failed.
        File.WriteAllBytes(good, bytes[..10]); // what was there before the download finished
        _w.Locator.Positions[("res", "model/late.ab")] = Pos.LOCAL;
        var got = new Answers();
        loader.LoadAsset("model/late.ab", "Late", null, got.Add, null);
        _w.StepUntil(() => got.Got.Count == 1);
        Assert.Null(got.Got[0].Asset);
        Assert.Equal("failed", loader.resLoader!.StateOf("model/late.ab"));

        using var down = new FakeDownloader();
        _w.Locator.Positions[("res", "model/late.ab")] = Pos.REMOTE_RES;
        // Cleared along with the position change, so that the next request sees the bundle as not
        // on the device and is parked.
        loader.resLoader.inLocalDict?.Clear();
        loader.LoadAsset("model/late.ab", "Late", null, got.Add, null); // parked
        // The whole file is in place before the completion is announced, since that starts the new
        // attempt. Without forgetting the failure, this attempt would be answered with null again.
        File.WriteAllBytes(good, bytes);
        _w.Locator.Positions[("res", "model/late.ab")] = Pos.LOCAL;
        down.Complete("model/late.ab");
        _w.StepUntil(() => got.Got.Count == 2);
        Assert.IsType<Template>(got.Got[1].Asset);
    }

    /// <summary>
    /// Each row has a label for the failure message, an action that spoils a file after the loader
    /// has started, and a piece of the log line expected for it. The last row damages the
    /// dependency and leaves the requested bundle whole.
    /// </summary>
    public static TheoryData<string, Action<AssetWorld>, string> BadInput => new()
    {
        { "truncated", w => Truncate(w.Locator.PathOf("res", "model/bad.ab")), "ab=null" },
        { "corrupt", w => File.WriteAllBytes(w.Locator.PathOf("res", "model/bad.ab"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]), "bad magic" },
        { "manifest names a missing file", w => File.Delete(w.Locator.PathOf("res", "model/bad.ab")), "ab=null" },
        { "failed dependency", w => Truncate(w.Locator.PathOf("res", "mat/dep.ab")), "dependency mat/dep.ab failed" },
    };

    /// <summary>
    /// Keeps the first half of the file, rounded down: 101 bytes become 50.
    /// </summary>
    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_bundles_fail_their_requests_with_a_log_line_and_the_loader_goes_on(string what, Action<AssetWorld> spoil, string logged)
    {
        _w.TemplateBundle("res", "model/bad.ab", "Bad", "mat/dep.ab");
        _w.TemplateBundle("res", "mat/dep.ab", "Dep");
        _w.TemplateBundle("res", "model/good.ab", "Good");
        var loader = _w.Start();
        // Comes after the start, so the manifest is already loaded and lists the bundles; the
        // damage shows when a bundle is opened.
        spoil(_w);
        _w.Locator.Positions[("res", "model/bad.ab")] = Pos.LOCAL; // the version store thinks it is there
        var bad = new Answers();
        var good = new Answers();

        loader.LoadAsset("model/bad.ab", "Bad", null, bad.Add, ["bad"]);
        // Queued behind the bad request, to show that a failure does not stop the requests after
        // it.
        loader.LoadAsset("model/good.ab", "Good", null, good.Add, null);
        _w.StepUntil(() => good.Got.Count == 1 && bad.Got.Count == 1, 30);

        Assert.IsType<Template>(good.Got[0].Asset);
        Assert.True(_w.Logged(logged), what + ": expected a log line with '" + logged + "'");
        Assert.Null(bad.Got.Single().Asset);
        Assert.Equal("bad", bad.Got[0].Param![0]);
    }

    /// <summary>
    /// Three ways to refuse a manifest: bundles that depend on each other in a circle, a dependency
    /// with no entry of its own, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"a.ab":["b.ab"],"b.ab":["a.ab"]}""", "cycle")]
    [InlineData("""{"a.ab":["nowhere.ab"]}""", "does not list")]
    [InlineData("""not json""", "corrupt")]
    public void A_refused_manifest_fails_requests_at_once_instead_of_keeping_them_waiting(string manifest, string logged)
    {
        _w.TemplateBundle("res", "a.ab", "A");
        var loader = _w.Start();
        // The manifest file has the same name as its tree, hence "res" twice.
        var path = _w.Locator.PathOf("res", "res");
        File.Delete(path);
        // Starts again without a manifest file, which is different from a refused one: requests
        // wait, and the next steps bring no answer.
        loader.Initialize();
        var got = new Answers();
        loader.LoadAsset("a.ab", "A", null, got.Add, null); // waits for the manifest
        _w.Step(2);
        Assert.Empty(got.Got);

        _w.Manifest("res", manifest);
        loader.resLoader!.LoadManifest();
        loader.LoadAsset("a.ab", "A", null, got.Add, null); // made after it was refused
        _w.Step(3);

        Assert.True(_w.Logged("LoadManifest loadasset fail:res"));
        Assert.True(_w.Logged(logged), "expected '" + logged + "' in the log");
        // One answer for the request that was waiting and one for the request made after the
        // refusal.
        Assert.Equal(2, got.Got.Count);
        Assert.All(got.Got, g => Assert.Null(g.Asset));
    }

    [Fact]
    public void Requests_made_before_the_manifest_arrives_wait_for_it()
    {
        _w.TemplateBundle("res", "model/a.ab", "A", "mat/b.ab");
        _w.TemplateBundle("res", "mat/b.ab", "B");
        var loader = _w.Start();
        var manifest = _w.Locator.PathOf("res", "res");
        var saved = File.ReadAllBytes(manifest);
        File.Delete(manifest);
        loader.Initialize(); // no manifest now: the location is empty
        var got = new Answers();

        loader.LoadAsset("model/a.ab", "A", null, got.Add, null);
        _w.Step(5);
        Assert.Empty(got.Got);
        // The waiting bundle is noted by name, to be taken up when the manifest loads.
        Assert.Contains("model/a.ab", loader.resLoader!.pendingLoad!);

        File.WriteAllBytes(manifest, saved);
        // The request is not made again: loading the manifest is enough to set the waiting one
        // going, dependencies included.
        loader.resLoader.LoadManifest();
        _w.StepUntil(() => got.Got.Count == 1);
        Assert.IsType<Template>(got.Got[0].Asset);
        Assert.True(_w.Engine.LoadedBundles.ContainsKey("mat/b.ab"));
    }

    /// <summary>
    /// The names climb to a parent, start at the root, use a backslash, carry a drive letter or
    /// have an empty segment.
    /// </summary>
    [Theory]
    [InlineData("../evil.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.ab")]
    [InlineData("c:/x.ab")]
    [InlineData("a//b.ab")]
    public void Unsafe_bundle_names_never_become_paths(string name)
    {
        var loader = _w.Start();
        var got = new Answers();
        loader.LoadAsset(name, "x", null, got.Add, null);
        loader.LoadUIAsync(name, "x", null, got.Add, null);
        _w.Step(3);
        // One null answer from each tree, so the refusal reaches the callback and the caller is
        // not left waiting.
        Assert.Equal(2, got.Got.Count);
        Assert.All(got.Got, g => Assert.Null(g.Asset));
        Assert.Null(loader.LoadAssetSync(name, "x", null));
        Assert.True(_w.Logged("refused bundle name:"));
    }

    [Fact]
    public void Edge_requests_answer_without_an_operation_and_empty_names_are_refused_silently()
    {
        _w.TemplateBundle("res", "model/a.ab", "A");
        var loader = _w.Start();
        var got = new Answers();

        // An empty bundle or asset name returns -1 and the callback is not called: the Single
        // below finds just the answer of the third request.
        Assert.Equal(-1, loader.LoadAsset("", "A", null, got.Add, null));
        Assert.Equal(-1, loader.LoadAsset("model/a.ab", "", null, got.Add, null));
        // The asset name "0" is a special case: id 0, and null answered before the call returns.
        Assert.Equal(0, loader.LoadAsset("model/a.ab", "0", null, got.Add, ["zero"]));
        Assert.Equal(("zero", (object?)null), ((string)got.Got.Single().Param![0]!, got.Got[0].Asset)); // during the call

        loader.LoadAsset("model/a.ab", "A", null, got.Add, null);
        _w.StepUntil(() => got.Got.Count == 2);
        var template = (Template)got.Got[1].Asset!;
        var copy = AssetEnv.Instantiate(template); // held now
        // While a copy holds the template, the request starts no operation and returns 0. The
        // asset name plays no part: "Whatever" yields the held template, one step later and not
        // during the call.
        Assert.Equal(0, loader.LoadAsset("model/a.ab", "Whatever", null, got.Add, ["held"]));
        Assert.Equal(2, got.Got.Count);
        _w.Step();
        Assert.Same(template, got.Got[2].Asset);
        Assert.NotNull(copy);
    }

    [Fact]
    public void A_throwing_callback_costs_no_other_request_its_answer()
    {
        _w.TemplateBundle("res", "model/a.ab", "A");
        var loader = _w.Start();
        var got = new Answers();
        // Stands first on the same asset, so its exception is thrown before the second callback is
        // reached.
        loader.LoadAsset("model/a.ab", "A", null, (_, _) => throw new InvalidOperationException("boom"), null);
        loader.LoadAsset("model/a.ab", "A", null, got.Add, ["after"]);
        _w.StepUntil(() => got.Got.Count == 1);
        _w.Step(2);
        Assert.True(_w.Logged("boom"));
        // The operation is removed even though one of its callbacks threw.
        Assert.Empty(loader.resLoader!.m_InProgressOperations);
    }

    [Fact]
    public void A_request_from_inside_a_callback_is_answered_on_a_later_update_and_withdrawn_requests_never_are()
    {
        _w.TemplateBundle("res", "model/a.ab", "A");
        var loader = _w.Start();
        var got = new Answers();
        double inner = 0;
        var innerFrame = -1;
        loader.LoadAsset("model/a.ab", "A", null, (a, p) =>
        {
            got.Add(a, p);
            // Asks for the same asset while its answers are being handed out. Answering it in that
            // same pass could loop without end for a callback that always asks again.
            inner = loader.LoadAsset("model/a.ab", "A", null, (a2, _) => { innerFrame = _w.Engine.Time.FrameCount; got.Add(a2, ["inner"]); }, null);
        }, ["outer"]);
        var gone = loader.LoadAsset("model/a.ab", "A", null, got.Add, ["gone"]);
        // Withdrawing folds the case of the name as loading does, and finds the request by its id.
        loader.RemoveResCallBack("MODEL/A.AB", gone);

        _w.StepUntil(() => got.Got.Count == 1);
        var outerFrame = _w.Engine.Time.FrameCount;
        Assert.True(inner > gone);
        _w.StepUntil(() => got.Got.Count == 2);
        // The inner answer has to come in a later frame, although the asset is already in memory.
        Assert.True(innerFrame > outerFrame);
        Assert.DoesNotContain(got.Got, g => g.Param is ["gone"]);
    }

    [Fact]
    public void Reinitialising_answers_operations_that_held_bundles_and_unloading_an_absent_bundle_does_nothing()
    {
        _w.TemplateBundle("res", "model/a.ab", "A");
        var loader = _w.Start();
        _w.Reader.Gate = true;
        var got = new Answers();
        loader.LoadAsset("model/a.ab", "A", null, got.Add, null);
        _w.Step(3); // bundle open, read waiting
        Assert.Single(_w.Reader.Gated);

        loader.Initialize();
        // The answer is there right after Initialize with no step between, so the unfinished
        // operation is closed during the call, with null.
        Assert.Null(got.Got.Single().Asset);
        Assert.False(_w.Engine.LoadedBundles.ContainsKey("model/a.ab"));

        loader.UnloadResAssetBundle("model/never.ab");
        _w.Step(2);
        Assert.Equal("absent", loader.resLoader!.StateOf("model/never.ab"));
        // Holds when exactly one file was opened: neither the new start nor the unload of an
        // absent name opened another.
        Assert.Equal(0, _w.Reader.Opens - 1); // only the first open happened
    }

    [Fact]
    public void Dispose_removes_the_listeners_it_registered()
    {
        _w.TemplateBundle("res", "model/far.ab", "Far");
        _w.Locator.Positions[("res", "model/far.ab")] = Pos.REMOTE_RES;
        var loader = _w.Start();
        loader.LoadAsset("model/far.ab", "Far", null, null, null);
        loader.LoadScene(new LoadSceneData { assetBundleName = "model/far.ab", sceneName = "x" });
        // Both ids are saved before Dispose, to look up the listeners afterwards. The two requests
        // above, one for an asset and one for a scene, each cause a listener to be registered.
        var ids = (loader.firstLoadListenId, loader.listenSceneDownloadId);
        Assert.True(EventDispatcher.HasEventListener(AssetLoader2.FIRST_LOAD_COMPLETE, ids.firstLoadListenId));
        var mgr = AssetsWeakMgr.Instance;
        mgr.StartCheckGC();
        Assert.True(tq.util.TimerManager2.HasTimer(mgr.checkGCWrap));

        AssetLoader2.Dispose();

        Assert.False(EventDispatcher.HasEventListener(AssetLoader2.FIRST_LOAD_COMPLETE, ids.firstLoadListenId));
        Assert.False(EventDispatcher.HasEventListener(AssetLoader2.FIRST_LOAD_COMPLETE, ids.listenSceneDownloadId));
        Assert.False(tq.util.TimerManager2.HasTimer(mgr.checkGCWrap));
        // Reading Instance after Dispose creates a new loader, so references kept from before are
        // stale.
        Assert.NotSame(loader, AssetLoader2.Instance); // a new facade on the next use
    }
}
