namespace Realm.Engine;

/// <summary>The engine's clock as game code reads it; the loop advances it once per frame from the host's clock.</summary>
public sealed partial class EngineTime
{
    private double _startedAt = double.NaN;
    private float _timeScale = 1f;
    private readonly Hosting.IClock _clock;

    internal EngineTime(Hosting.IClock clock) => _clock = clock;

    /// <summary>Seconds of the host clock since the engine was created, read live (not frozen per frame).</summary>
    public double RealtimeSinceStartup => double.IsNaN(_startedAt) ? 0 : _clock.Now - _startedAt;
    /// <summary>Scaled seconds of game time at the start of this frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest game-time step of a frame, so a stall does not become a huge jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; private set; }
    /// <summary>Frames per second the host aims at; -1 lets the host run as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public bool VSync { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    internal void Begin()
    {
        if (double.IsNaN(_startedAt))
            _startedAt = _clock.Now;
    }

    internal void Advance()
    {
        var now = RealtimeSinceStartup;
        var realDelta = (float)(now - UnscaledTime);
        UnscaledTime = now;
        UnscaledDeltaTime = realDelta;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
