/*
 * Keeps the list of running tweens and steps them once a frame. Each To overload builds a Tweener
 * with an interpolation for its value type and passes it to Add, which lists it and makes sure a
 * TweenRunner exists; that component's Update calls back into the manager's Update with the
 * frame's times. Tweens leave the list through Remove, which can happen in the middle of a pass,
 * so the loops that step or kill tweens go over a copy.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Tweens;

/// <summary>
/// The engine's running tweens (<c>engine.Tweens</c>). They advance once a frame in the update step, on a hidden
/// object kept across scene loads, made when the first tween starts.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _active = new();
    /// <summary>
    /// Reused between frames and only ever grown, so a steady number of tweens allocates nothing
    /// here.
    /// </summary>
    private Tween[] _snapshot = [];
    private SceneObject? _runner;

    internal TweenManager(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public int Count => _active.Count;

    /// <summary>
    /// The interpolation does not clamp t: from 2 to 10, 0.25 gives 4 and 1.5 gives 14.
    /// </summary>
    public Tweener<float> To(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Add(new Tweener<float>(this, target, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        Add(new Tweener<Vector2>(this, target, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Add(new Tweener<Vector3>(this, target, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        Add(new Tweener<Color>(this, target, get, set, end, duration, static (a, b, t) =>
            new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>Euler angles in degrees, each axis turning the short way (never more than 180 degrees).</summary>
    public Tweener<Vector3> ToEuler(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Add(new Tweener<Vector3>(this, target, get, set, end, duration, static (a, b, t) => a + (b - a) * t,
            static (start, endAngles) => start + new Vector3(Shortest(endAngles.X - start.X), Shortest(endAngles.Y - start.Y), Shortest(endAngles.Z - start.Z))));

    /// <summary>Kills the tweens of <paramref name="target"/>; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var n = 0;
        // Goes over a copy because removing from the list during a foreach over it would throw.
        foreach (var t in _active.ToArray())
            if (ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var t in _active.ToArray()) t.Kill(complete);
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (ReferenceEquals(t.Target, target) && t.IsPlaying) return true;
        return false;
    }

    /// <summary>One frame: every tween that was running before this call moves by the frame's time.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        var count = _active.Count;
        if (count == 0) return;
        // At least doubles when too small: room for 4 with 5 tweens running becomes 8.
        if (_snapshot.Length < count) _snapshot = new Tween[Math.Max(count, _snapshot.Length * 2)];
        _active.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var t = _snapshot[i];
            // Clears the slot so the array does not keep a finished tween, and what its delegates
            // capture, alive.
            _snapshot[i] = null!;
            t.Step(scaledDelta, unscaledDelta);
        }
    }

    internal void Remove(Tween tween) => _active.Remove(tween);

    /// <summary>
    /// Does not look for an earlier tween on the same target, so two on one property both run.
    /// </summary>
    private TTween Add<TTween>(TTween tween) where TTween : Tween
    {
        Engine.AssertMainThread();
        _active.Add(tween);
        EnsureRunner();
        return tween;
    }

    private void EnsureRunner()
    {
        // A runner that was never made and one that was destroyed both fail this test, and a new
        // one is made.
        if (_runner is { IsDestroyed: false }) return;
        _runner = new SceneObject(Engine, "[Tweens]");
        Engine.KeepAcrossLoads(_runner);
        _runner.AddComponent<TweenRunner>();
    }

    private static float Shortest(float delta)
    {
        // The remainder keeps the sign of delta, so both ends need folding; the result lies above
        // -180 and up to 180. Turning from 350 to 10 gives -340, which becomes 20, so ToEuler ends
        // at 370 rather than 10. A half turn either way comes out as 180.
        delta %= 360;
        if (delta > 180) delta -= 360;
        else if (delta <= -180) delta += 360;
        return delta;
    }
}

/// <summary>Moves the engine's tweens in the update step.</summary>
internal sealed class TweenRunner : Behaviour
{
    protected override void Update() => Engine.Tweens.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
}
