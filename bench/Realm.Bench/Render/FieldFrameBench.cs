using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Tests.Render;

namespace Realm.Bench.Render;

/// <summary>
/// A drawn frame of the field map with 200 players and 300 monsters at each quality level (with the shadow, bloom and
/// head plates the level brings), one frame an iteration so the percentiles are per frame; the line to stay under at
/// level 1 is 33 ms (30 frames a second), at level 3 40 ms.
/// Needs a display: run under xvfb-run (llvmpipe).
/// </summary>
[Config(typeof(FrameConfig))]
public class FieldFrameBench
{
    private RaylibHost _host = null!;
    private FieldStage _stage = null!;
    private string _root = "";

    [Params(1, 2, 3)]
    public int Quality;

    /// <summary>With the head plates, or without them: the frame as it was before the plates, in the same run.</summary>
    [Params(false, true)]
    public bool HeadPlates;

    private sealed class FrameConfig : ManualConfig
    {
        public FrameConfig()
        {
            AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max);
        }
    }

    /// <summary>A percentile of the measured iterations (here: frames), in milliseconds.</summary>
    private sealed class PercentileColumn(int percent) : IColumn
    {
        public string Id => "P" + percent;
        public string ColumnName => "P" + percent.ToString(CultureInfo.InvariantCulture) + " (ms)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 10;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => percent + "th percentile of the frame times";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var s = summary[benchmarkCase]?.ResultStatistics;
            return s is null ? "-" : (s.Percentiles.Percentile(percent) / 1e6).ToString("0.00", CultureInfo.InvariantCulture);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "realm-bench-field-" + Guid.NewGuid().ToString("N"));
        var bundles = FieldStage.BuildBundles(_root);
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench", Width = 1280, Height = 720 },
            new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = _root });
        var engine = _host.Engine;
        engine.Time.TargetFrameRate = 0; // no pacing: measure the work
        ClientRuntime.Begin(engine);
        FieldStage.PrimeQualityRows();
        _stage = FieldStage.Open(engine, () => _host.Run(1), bundles, 200, 300);
        // the name plates the HUD hangs over every actor in the world's sight of the player
        if (HeadPlates) _stage.AddHeadPlates();
        _stage.ApplyQuality(Quality);
        _host.Run(10);
    }

    [Benchmark(Description = "field frame, 200 players and 300 monsters")]
    [InvocationCount(1)]
    [IterationCount(120)]
    [WarmupCount(10)]
    public void Frame() => _host.Run(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        ClientRuntime.Begin(null);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
