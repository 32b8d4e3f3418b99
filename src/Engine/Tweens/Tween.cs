using Realm.Engine.Scene;

namespace Realm.Engine.Tweens;

/// <summary>How a tween with several loops starts each one: from the start again, or back the other way.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value moved over time: waits its delay, then plays its loops with its easing, in game time or (with
/// <see cref="SetUpdate"/>) real time. It captures its start value when it first moves, calls back on completion
/// and is dropped from its manager when complete or killed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete, _onKill, _onUpdate, _onRewind, _onStepComplete;
    private float _delayLeft;
    private float _position;
    private bool _started;

    protected Tween(TweenManager manager, object? target, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts a finite, non-negative time");
        Manager = manager;
        Target = target;
        Duration = duration;
    }

    public TweenManager Manager { get; }
    public object? Target { get; private set; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    /// <summary>Number of loops; -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>Runs on unscaled (real) frame time.</summary>
    public bool IsIndependentUpdate { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public bool IsBackwards { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsActive { get; private set; } = true;
    /// <summary>Time played since the delay, over all loops.</summary>
    public float Elapsed => _position;
    public int CompletedLoops => Duration <= 0 ? (IsComplete ? Math.Max(1, Loops) : 0) : (int)MathF.Floor(_position / Duration + 1e-6f);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>An easing by name; an unknown name is refused with the names that exist.</summary>
    public Tween SetEase(string ease) { Ease = Easing.Parse(ease); return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); _delayLeft = _started ? 0 : Delay; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops are -1 (for ever) or at least 1");
        Loops = loops;
        LoopType = type;
        return this;
    }
    public Tween SetUpdate(bool independentUpdate) { IsIndependentUpdate = independentUpdate; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnRewind(Action? callback) { _onRewind = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() { if (IsActive) IsPlaying = true; }

    /// <summary>Plays towards the end (the default direction).</summary>
    public void PlayForward() { IsBackwards = false; IsComplete = false; Play(); }

    /// <summary>Plays back towards the start value; reaching it calls the rewind callback, not the completion.</summary>
    public void PlayBackwards()
    {
        if (!IsActive) return;
        EnsureStarted();
        _delayLeft = 0;
        IsBackwards = true;
        IsComplete = false;
        Play();
    }

    /// <summary>Back to the start value and its delay, playing forward.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        EnsureStarted();
        _position = 0;
        _delayLeft = Delay;
        IsBackwards = false;
        IsComplete = false;
        Apply(Easing.Evaluate(Ease, 0));
        Play();
    }

    /// <summary>Stops the tween where it is, or at its end value (calling the completion) when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Manager.Remove(this);
        Invoke(_onKill, "kill");
    }

    /// <summary>Jumps to the end value at once (an endless tween to the end of its current loop) and calls the completion.</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        EnsureStarted();
        _delayLeft = 0;
        IsBackwards = false;
        _position = Loops < 0 ? (CompletedLoops + 1) * Duration : Loops * Duration;
        ApplyAt(_position);
        Finish();
    }

    /// <summary>Advances by one frame; the manager calls it.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive || !IsPlaying) return;
        if (TargetGone())
        {
            Kill();
            return;
        }
        var dt = IsIndependentUpdate ? unscaledDelta : scaledDelta;
        if (!IsBackwards && _delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        EnsureStarted();
        var total = Loops < 0 ? float.PositiveInfinity : Loops * Duration;
        var before = Duration > 0 ? (int)MathF.Floor(_position / Duration) : 0;
        if (IsBackwards)
        {
            _position = MathF.Max(0, _position - dt);
            ApplyAt(_position);
            Invoke(_onUpdate, "update");
            if (_position <= 0)
            {
                IsPlaying = false;
                Invoke(_onRewind, "rewind");
            }
            return;
        }
        _position = Duration <= 0 ? total : MathF.Min(total, _position + dt);
        ApplyAt(_position);
        Invoke(_onUpdate, "update");
        if (Duration > 0 && _onStepComplete is not null)
        {
            var after = (int)MathF.Floor(_position / Duration);
            for (var i = before; i < after && IsActive; i++) Invoke(_onStepComplete, "loop");
        }
        if (_position >= total) Finish();
    }

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        Invoke(_onComplete, "completion");
        if (AutoKill && IsActive)
        {
            IsActive = false;
            Manager.Remove(this);
            Invoke(_onKill, "kill");
        }
    }

    private void ApplyAt(float position)
    {
        if (TargetGone()) return;
        float local;
        int loop;
        if (Duration <= 0) { local = 1; loop = Math.Max(0, Loops - 1); }
        else
        {
            loop = (int)MathF.Floor(position / Duration);
            local = position / Duration - loop;
            // the end of a loop belongs to it, not to the start of the next one
            if (local == 0 && loop > 0 && position > 0) { loop--; local = 1; }
        }
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) local = 1 - local;
        Apply(Easing.Evaluate(Ease, local));
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        CaptureStart();
    }

    private bool TargetGone() => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    private void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Manager.Engine.Log.Exception($"tween {what} callback failed:", e);
        }
    }

    /// <summary>Reads the value the tween starts from.</summary>
    protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float eased);
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _adjustEnd;

    internal Tweener(TweenManager manager, object? target, Func<T> get, Action<T> set, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T>? adjustEnd = null) : base(manager, target, duration)
    {
        _get = get;
        _set = set;
        _lerp = lerp;
        _adjustEnd = adjustEnd;
        EndValue = end;
    }

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }

    protected override void CaptureStart()
    {
        StartValue = _get();
        if (_adjustEnd is not null) EndValue = _adjustEnd(StartValue, EndValue);
    }

    protected override void Apply(float eased) => _set(_lerp(StartValue, EndValue, eased));
}
