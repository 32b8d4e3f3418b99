using BenchmarkDotNet.Attributes;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.res;

namespace Realm.Bench.Assets;

/// <summary>
/// Main-thread cost of one frame while 200 bundle openings are pending (each with its asset operation), against
/// the same frame with the loader idle.
/// </summary>
[MemoryDiagnoser]
public class PendingOpeningsBench
{
    private AssetBenchWorld _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _busy = new AssetBenchWorld();
        for (var i = 0; i < 200; i++) _busy.Bundle($"model/p{i}.ab", [], AssetBenchWorld.TemplateEntry("P" + i));
        var loader = _busy.Start(new PendingReader());
        for (var i = 0; i < 200; i++) loader.LoadAsset($"model/p{i}.ab", "P" + i, typeof(Template), null, null);
        _busy.Host.Step(2); // past the device checks
    }

    [GlobalCleanup]
    public void Cleanup() => _busy.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleLoaderFrame()
    {
        var loader = AssetLoader2.Current!;
        loader.Enabled = false; // the same frame without the loader's work
        _busy.Host.Step();
        loader.Enabled = true;
    }

    [Benchmark]
    public void FrameWith200PendingOpenings()
    {
        var loader = AssetLoader2.Current!;
        loader.Enabled = true;
        _busy.Host.Step();
    }
}

/// <summary>
/// 100 asynchronous requests for distinct assets of one open bundle, through the five read slots until every
/// callback has run, against reading the same 100 assets straight from the bundle.
/// </summary>
public class SlotThroughputBench
{
    private const int Requests = 100;
    private AssetBenchWorld _w = null!;
    private AssetLoader2 _loader = null!;
    private AssetBundle _bundle = null!;
    private int _answered;
    private readonly LoadAssetCallback _cb;

    public SlotThroughputBench() => _cb = (_, _) => _answered++;

    [GlobalSetup]
    public void Setup()
    {
        _w = new AssetBenchWorld();
        _w.Bundle("text/many.ab", [], Enumerable.Range(0, Requests).Select(i => ("t" + i, BundleEntryType.Text, new[] { (byte)i })).ToArray());
        _loader = _w.Start(new PendingReader { OpensPending = false });
        _loader.LoadAsset("text/many.ab", "t0", null, _cb, null);
        _w.StepUntil(() => _answered == 1);
        _loader.resLoader!.PreloadSync("text/many.ab"); // pinned: stays open
        _bundle = _w.Engine.LoadedBundles["text/many.ab"];
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public int DirectReads()
    {
        var n = 0;
        for (var i = 0; i < Requests; i++) n += _bundle.LoadAsset("t" + i) is null ? 0 : 1;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public int ThroughFiveSlots()
    {
        _answered = 0;
        for (var i = 0; i < Requests; i++) _loader.LoadAsset("text/many.ab", "t" + i, null, _cb, null);
        return _w.StepUntil(() => _answered == Requests);
    }
}

/// <summary>
/// A request for a template whose bundle has 10 dependencies, from the call to its callback (bundles opened fresh
/// each time), against the same request for a bundle without dependencies. The frame counts are printed.
/// </summary>
public class DependencyLoadBench
{
    private AssetBenchWorld _w = null!;
    private AssetLoader2 _loader = null!;
    private bool _done;
    internal static int FramesWithDeps, FramesAlone;

    [GlobalSetup]
    public void Setup()
    {
        _w = new AssetBenchWorld();
        var deps = Enumerable.Range(0, 10).Select(i => $"dep/d{i}.ab").ToArray();
        foreach (var d in deps) _w.Bundle(d, [], AssetBenchWorld.TemplateEntry(d));
        _w.Bundle("model/main.ab", deps, AssetBenchWorld.TemplateEntry("Main"));
        _w.Bundle("model/alone.ab", [], AssetBenchWorld.TemplateEntry("Alone"));
        var immediate = new PendingReader { OpensPending = false };
        _loader = _w.Start(immediate);
        // frames the pipeline needs when every opening and read finishes at once (the loader's own latency)
        FramesWithDeps = Load("model/main.ab", "Main");
        FramesAlone = Load("model/alone.ab", "Alone");
        Console.WriteLine($"// frames from request to callback: 10 dependencies {FramesWithDeps}, none {FramesAlone}");
        _loader.resLoader!.Reader = EngineBundleReader.Instance; // timed with the engine's asynchronous opens and reads
    }

    private int Load(string bundle, string asset)
    {
        _done = false;
        _loader.LoadAsset(bundle, asset, typeof(Template), (_, _) => _done = true, null);
        var frames = 0;
        while (!_done)
        {
            _w.Host.Step();
            frames++;
            if (!_done) Thread.Yield(); // openings land from workers
        }
        // close everything again so the next run opens afresh
        _w.Engine.UnloadAllBundles(false);
        foreach (var t in new[] { _loader.resLoader! })
        {
            t.m_LoadedAssetBundles.Clear();
            t.toDelAsset.Clear();
        }
        AssetsWeakMgr.Instance.InitData();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public int NoDependencies() => Load("model/alone.ab", "Alone");

    [Benchmark]
    public int TenDependencies() => Load("model/main.ab", "Main");
}

/// <summary>Taking an instance from the scene pool and giving it back, against plain instantiation and destruction.</summary>
public class PoolSpawnBench
{
    private AssetBenchWorld _w = null!;
    private Template _template = null!;
    private SceneObjectPool _pool = null!;
    private SceneObject? _got;
    private readonly SceneObjectPool.OnSpawned _cb;

    public PoolSpawnBench() => _cb = (go, _) => _got = go;

    [GlobalSetup]
    public void Setup()
    {
        _w = new AssetBenchWorld();
        _w.Bundle("model/m.ab", [], AssetBenchWorld.TemplateEntry("M"));
        _w.Start(new PendingReader { OpensPending = false });
        _pool = SceneObjectPool.Instance;
        _pool.Spawn("model/m.ab", "M", _cb);
        _w.StepUntil(() => _got is not null);
        _template = (Template)_w.Engine.LoadedBundles["model/m.ab"].LoadAsset("M")!;
        _pool.Despawn(_got);
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = _w.Engine.Instantiate(_template);
        _w.Engine.DestroyImmediate(go);
    }

    [Benchmark]
    public void PoolSpawnAndDespawn()
    {
        _pool.Spawn("model/m.ab", "M", _cb);
        _pool.Despawn(_got);
    }
}
