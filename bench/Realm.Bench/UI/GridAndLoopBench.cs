using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Bench.UI;

/// <summary>
/// The recycling grid under scripted scrolling: 100,000 entries in 10,000 rows of 10, a 1000 × 600 view and a pool of
/// 70 items, one scroll event per 37 px step down and back. The floor is the least any recycler must do per event:
/// read the place of every pool item once (the grid then moves and refills only the items that wrapped).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GridAndLoopBench
{
    private const int Events = 1000;
    private HeadlessHost _host = null!;
    private GridAndLoop _grid = null!;
    private RectTransform _content = null!;
    private ScrollRect _scroll = null!;
    private RectTransform[] _pool = null!;
    private long _filled;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { EchoLogToConsole = false, MakeCurrent = false, PersistentDataPath = Path.GetTempPath() });
        var engine = _host.Engine;
        Ui.Use(engine);
        var canvas = Ui.CreateCanvas(engine);
        var view = Ui.CreateElement(canvas, "View", Vector2.Zero, new Vector2(1000, 600));
        view.SceneObject.AddComponent<RectMask2D>();
        _content = Ui.CreateElement(view, "Content", Vector2.Zero, Vector2.Zero);
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 1);
        _pool = new RectTransform[70];
        for (int i = 0; i < _pool.Length; i++) _pool[i] = Ui.CreateElement(_content, "Item" + i, Vector2.Zero, new Vector2(100, 100));
        _scroll = view.SceneObject.AddComponent<ScrollRect>();
        _scroll.Content = _content;
        _scroll.MovementType = ScrollMovement.Unrestricted;
        _grid = _content.SceneObject.AddComponent<GridAndLoop>();
        _grid.ConstraintCount = 10;
        _grid.onInitializeItem = (_, _, real) => _filled += real;
        _grid.dataNum = 100_000;
        _host.Step(1);
        _grid.ResetPosition();
        Scroll();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Events)]
    public void Scroll()
    {
        for (int k = 0; k < Events; k++)
        {
            int step = k < Events / 2 ? k : Events - k;
            _content.AnchoredPosition = new Vector2(0, step * 37 + 20_000);
            _grid.OnScroll(new Vector2(0, 0.5f));
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Events)]
    public float ReadEveryPoolItem()
    {
        float sum = 0;
        for (int k = 0; k < Events; k++)
        {
            int step = k < Events / 2 ? k : Events - k;
            _content.AnchoredPosition = new Vector2(0, step * 37 + 20_000);
            foreach (var item in _pool) sum += item.AnchoredPosition.Y;
        }
        return sum;
    }
}
