/*
 * Checks how many finished bundle reads the engine hands over per frame under each loading
 * priority. QueueReads opens a bundle of small text entries, requests them and waits until the
 * workers have queued them, so the following frames start from a known backlog. A stepping clock
 * then replaces real time, making the per-frame count a matter of arithmetic. A last test shows
 * that actions posted to the main thread fall outside this budget.
 */
using System.Text;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;

namespace Realm.Engine.Tests.Bundles;

public sealed class LoadingBudgetTests : IDisposable
{
    /// <summary>A monotonic source that moves a fixed step on every reading: each integration "costs" that step.</summary>
    private sealed class SteppingClock(double step) : IClock
    {
        private double _now;
        public double Now
        {
            // Returns the time before advancing it: with a step of 0.001 the readings are 0,
            // 0.001, 0.002 and so on.
            get
            {
                var t = _now;
                _now += step;
                return t;
            }
        }
    }

    private readonly HeadlessHost _host = new(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-budget-" + Guid.NewGuid().ToString("N")) });

    public void Dispose() => _host.Dispose();

    private const int Reads = 60;

    /// <summary>Starts the reads and waits (on the workers, not the clock) until every one is queued for the main thread.</summary>
    private List<AssetBundleRequest> QueueReads()
    {
        var entries = new List<(string, string, byte[])> { (".name", "meta", Encoding.UTF8.GetBytes("text/notes.ab")) };
        for (var i = 0; i < Reads; i++) entries.Add(("n" + i, BundleEntryType.Text, Encoding.UTF8.GetBytes("note " + i)));
        var bundle = AssetBundle.LoadFromMemory(_host.Engine, BundleFile.Write(entries))!;
        var requests = Enumerable.Range(0, Reads).Select(i => bundle.LoadAssetAsync("n" + i)).ToList();
        // No frame is stepped here, so finished reads pile up instead of completing. Starting with
        // fewer than 60 queued would make the per-frame counts depend on worker speed.
        Assert.True(SpinWait.SpinUntil(() => _host.Engine.PendingLoadCompletions == Reads, TimeSpan.FromSeconds(30)), "the workers did not finish");
        return requests;
    }

    [Theory]
    [InlineData(LoadingPriority.Low, 0.001, 2)]
    [InlineData(LoadingPriority.BelowNormal, 0.001, 4)]
    [InlineData(LoadingPriority.Normal, 0.001, 10)]
    [InlineData(LoadingPriority.High, 0.001, 50)]
    // an integration longer than the whole budget still lets one through each frame
    [InlineData(LoadingPriority.High, 1.0, 1)]
    public void Finished_reads_are_integrated_within_the_priority_budget_and_all_complete(LoadingPriority priority, double costSeconds, int perFrame)
    {
        var engine = _host.Engine;
        engine.BackgroundLoadingPriority = priority;
        engine.LoadingBudgetClock = new SteppingClock(costSeconds);
        var requests = QueueReads();

        var frames = 0;
        while (requests.Any(r => !r.IsDone))
        {
            var before = requests.Count(r => r.IsDone);
            _host.Step();
            frames++;
            // The last frame takes what is left: at 50 a frame, the 60 reads go as 50 and then 10.
            Assert.Equal(Math.Min(perFrame, Reads - before), requests.Count(r => r.IsDone) - before);
            // Ends the loop with a failure if frames stop completing reads; even the slowest case,
            // one per frame, needs just 60.
            Assert.True(frames <= Reads, "reads starved");
        }
        // Division rounded up: (60 + 50 - 1) / 50 = 2 frames, and (60 + 4 - 1) / 4 = 15.
        Assert.Equal((Reads + perFrame - 1) / perFrame, frames);
        // Dropping the leading "n" ties each request to its own text, so "n7" must hold "note 7".
        Assert.All(requests, r => Assert.Equal("note " + r.AssetName[1..], ((TextAsset)r.Asset!).Text));
        Assert.Equal(0, engine.PendingLoadCompletions);
    }

    [Fact]
    public void Other_main_thread_work_is_not_budgeted()
    {
        var engine = _host.Engine;
        engine.BackgroundLoadingPriority = LoadingPriority.Low;
        // With one second per reading, budgeted work would pass one item a frame, as in the last
        // case above; all 100 actions must run in a single step.
        engine.LoadingBudgetClock = new SteppingClock(1.0);
        var ran = 0;
        for (var i = 0; i < 100; i++) engine.PostToMainThread(() => ran++);
        _host.Step();
        Assert.Equal(100, ran);
    }
}
