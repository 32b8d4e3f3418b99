using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Hosting;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The headless host on a fake wall clock: frames the engine marks unpaced run without the target rate's wait,
/// the rest are paced, unpaced frames that nobody ends fall back to pacing at their limit, and a counted run (whose
/// count is a budget of frames at the target rate) paces them all.
/// </summary>
public sealed class HeadlessPacingTests
{
    private sealed class FrameWork : Behaviour
    {
        public Action<Engine.Engine>? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke(Engine);
    }

    public static TheoryData<string, bool, int, double, int, int> Cases => new()
    {
        // name, counted run, frames run, unpaced limit (0: none asked), frame whose update ends them (0: none),
        // first frame waited after
        { "paced from the start", false, 8, 0, 0, 1 },
        { "unpaced until ended at frame 4", false, 10, 2, 4, 4 },
        { "ended at the first frame", false, 6, 2, 1, 1 },
        // a frame's work takes 1/64 s on the fake clock, so the 2 s limit is reached in the frame that starts at 2 s
        { "never ended: paced again at the limit", false, 140, 2, 0, 129 },
        { "a counted run paces unpaced frames", true, 10, 2, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_wait_for_the_target_rate_only_once_unpaced_frames_end(string name, bool counted, int frames, double limit, int endAt, int firstWaited)
    {
        var data = Path.Combine(Path.GetTempPath(), "realm-pacing-tests", Guid.NewGuid().ToString("N"));
        var wall = TimeSpan.Zero;
        var waitedAfter = new List<int>();
        HeadlessFrameHost? made = null;
        using var stop = new CancellationTokenSource();
        using var host = made = new HeadlessFrameHost(
            new EngineOptions { PersistentDataPath = data, EchoLogToConsole = false, MakeCurrent = false },
            () => wall,
            (due, _) =>
            {
                waitedAfter.Add(made!.Engine.Time.FrameCount);
                Assert.True(due <= TimeSpan.FromSeconds(1.0 / 30), $"{name}: waited {due} for a frame at 30 a second");
                wall += due;
            });
        try
        {
            var engine = host.Engine;
            engine.Time.TargetFrameRate = 30;
            if (limit > 0) engine.Time.BeginUnpacedFrames(limit);
            var work = new SceneObject(engine, "work").AddComponent<FrameWork>();
            work.OnUpdate = e =>
            {
                if (e.Time.FrameCount == endAt) e.Time.EndUnpacedFrames();
                if (endAt == 0 && limit > 0) wall += TimeSpan.FromSeconds(1.0 / 64);
                if (!counted && e.Time.FrameCount == frames) stop.Cancel();
            };
            host.Paced = true;

            Assert.Equal(frames, host.Run(counted ? frames : null, stop.Token));

            // every frame from the first waited one on waits; none before it
            Assert.Equal(Enumerable.Range(firstWaited, frames - firstWaited), waitedAfter);
            Assert.False(engine.Time.FramesUnpaced);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
