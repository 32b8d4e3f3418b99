using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Tweens;

/// <summary>How a tween component runs: once and stops, round again from the start, or back and forth.</summary>
public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// A tween that lives on an object as a component (interface panels and buttons add them): it runs while
/// enabled, from its start value to its end value over <see cref="Duration"/> with the <see cref="Method"/>
/// easing, forward or in reverse. <see cref="TweenStyle.Once"/> stops at either end, switches itself off and calls
/// the finish handlers; the other styles never finish.
/// </summary>
public abstract class TweenComponent : Behaviour
{
    private readonly List<Action> _onFinished = new();
    private float _direction = 1;
    private float _delayLeft;
    private bool _delayArmed = true;

    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public Ease Method { get; set; } = Ease.Linear;
    public float Duration { get; set; } = 1;
    /// <summary>Seconds waited before the first run after it is enabled or played.</summary>
    public float Delay { get; set; }
    /// <summary>Runs on real frame time, not scaled game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Progress 0 (start value) to 1 (end value), before the easing.</summary>
    public float Factor { get; private set; }
    public bool IsForward => _direction > 0;

    /// <summary>Adds a handler called each time a <see cref="TweenStyle.Once"/> run ends; a handler may remove itself.</summary>
    public void AddOnFinished(Action handler) => _onFinished.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public bool RemoveOnFinished(Action handler) => _onFinished.Remove(handler);

    /// <summary>Replaces the finish handlers with one (or none).</summary>
    public void SetOnFinished(Action? handler)
    {
        _onFinished.Clear();
        if (handler is not null) _onFinished.Add(handler);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Runs towards the end value (or the start one); from where it is, so a reverse retraces a forward run.</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        _delayArmed = true;
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction, written at once.</summary>
    public void ResetToBeginning()
    {
        Factor = IsForward ? 0 : 1;
        _delayArmed = true;
        Sample(Factor);
    }

    /// <summary>Writes the value at progress <paramref name="factor"/> without moving the tween.</summary>
    public void Sample(float factor) => Apply(Easing.Evaluate(Method, Math.Clamp(factor, 0, 1)));

    protected override void Update()
    {
        var dt = IgnoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        if (_delayArmed)
        {
            _delayArmed = false;
            _delayLeft = Math.Max(0, Delay);
        }
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        var step = Duration > 0 ? dt / Duration : float.PositiveInfinity;
        var f = Factor + _direction * step;
        switch (Style)
        {
            case TweenStyle.Loop:
                f = float.IsFinite(f) ? f - MathF.Floor(f) : (IsForward ? 1 : 0);
                break;
            case TweenStyle.PingPong:
                if (!float.IsFinite(f)) f = IsForward ? 1 : 0;
                while (f > 1 || f < 0)
                {
                    f = f > 1 ? 2 - f : -f;
                    _direction = -_direction;
                }
                break;
        }
        Factor = Math.Clamp(f, 0, 1);
        Sample(Factor);
        if (Style == TweenStyle.Once && (IsForward ? Factor >= 1 : Factor <= 0))
        {
            Enabled = false;
            foreach (var handler in _onFinished.ToArray())
            {
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    Engine.Log.Exception($"finish handler of the tween on '{Name}' failed:", e);
                }
            }
        }
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/>.</summary>
    protected abstract void Apply(float eased);
}

/// <summary>Tweens its object's local scale from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenScale : TweenComponent
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    protected override void Apply(float eased) => Transform.LocalScale = From + (To - From) * eased;
}

/// <summary>The tween components templates carry.</summary>
public static class TweenComponents
{
    public static void Register(ComponentRegistry registry)
    {
        if (registry.TryGet("TweenScale", out _)) return;
        registry.Register<TweenScale>("TweenScale", t => t
            .Field("from", c => c.From, (c, v) => c.From = v)
            .Field("to", c => c.To, (c, v) => c.To = v)
            .Field("duration", c => c.Duration, (c, v) => c.Duration = v)
            .Field("delay", c => c.Delay, (c, v) => c.Delay = v)
            .Field("style", c => c.Style, (c, v) => c.Style = v)
            .Field("method", c => c.Method, (c, v) => c.Method = v)
            .Field("ignoreTimeScale", c => c.IgnoreTimeScale, (c, v) => c.IgnoreTimeScale = v)
            .Method("PlayForward", c => c.PlayForward())
            .Method("PlayReverse", c => c.PlayReverse()));
    }
}
