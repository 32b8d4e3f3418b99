using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;

namespace Realm.Bench.Engine;

/// <summary>
/// One frame of 10,000 scene objects with one updating component each, against the floor: a plain loop over
/// the same number of delegate calls doing the same work. Two floors: the same cached delegate 10,000 times (it
/// touches one object), and one delegate bound to each of 10,000 objects made beside the scene's (it touches as
/// many objects as the frame does).
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private const int Objects = 10_000;
    private HeadlessHost _host = null!;
    private Action[] _delegates = null!, _perObject = null!;
    internal static long Sink;

    private sealed class Target
    {
        public void Tick() => Sink++;
    }

    public sealed class Counter : Behaviour
    {
        protected override void Update() => Sink++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        _perObject = new Action[Objects];
        for (var i = 0; i < Objects; i++)
        {
            new SceneObject(_host.Engine, "o" + i).AddComponent<Counter>();
            _perObject[i] = new Target().Tick;
        }
        _host.Step(2); // starts done
        _delegates = new Action[Objects];
        for (var i = 0; i < Objects; i++) _delegates[i] = static () => Sink++;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    internal HeadlessHost Host => _host;

    [Benchmark(Baseline = true)]
    public void PlainDelegateLoop()
    {
        var d = _delegates;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void DelegatePerObject()
    {
        var d = _perObject;
        for (var i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();
}
