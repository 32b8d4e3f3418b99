using System.Collections;
using Realm.Engine.Routines;

namespace Realm.Engine.Scene;

/// <summary>
/// A part of a scene object. Override the callbacks you need; the engine calls them on the main thread:
/// <see cref="Awake"/> when added to an active object (or on its first activation), <see cref="OnEnable"/>,
/// <see cref="Start"/> before the first update, <see cref="Update"/>, <see cref="LateUpdate"/>,
/// <see cref="FixedUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/> and the application callbacks.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    internal bool Awoken;
    internal bool StartQueued;
    internal bool DestroyQueued;
    private bool _started, _enableDelivered, _destroyed;

    internal bool Started
    {
        get => _started;
        set { _started = value; Live = value && _enableDelivered && !_destroyed; }
    }

    internal bool EnableDelivered
    {
        get => _enableDelivered;
        set { _enableDelivered = value; Live = _started && value && !_destroyed; }
    }

    internal bool Destroyed
    {
        get => _destroyed;
        set { _destroyed = value; Live = _started && _enableDelivered && !value; }
    }

    /// <summary>Started, enabled and not destroyed: the frame's loops call it (one test for the three).</summary>
    internal bool Live { get; private set; }
    /// <summary>Which per-frame callbacks this kind overrides; the loop skips the others.</summary>
    internal readonly FrameCallbacks Overrides;

    protected Component() => Overrides = FrameCallbackTable.Of(GetType());

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException(GetType().Name + " is not on a scene object");
    public Transform Transform => SceneObject.Transform;
    public Engine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;
    public bool IsDestroyed => Destroyed;

    internal void Attach(SceneObject owner) => _owner = owner;
    internal SceneObject? OwnerOrNull => _owner;

    /// <summary>Whether the engine is delivering update callbacks to this component.</summary>
    public bool IsActiveAndEnabled => EnableDelivered;

    internal virtual bool WantsEnabled => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // the engine calls the callbacks through these, so subclasses in any assembly override them as protected
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationQuit() => OnApplicationQuit();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
}

/// <summary>A component that can be switched off, runs routines and takes delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) OwnerOrNull?.Transform.Gained();
            else OwnerOrNull?.Transform.DrawChanged();
            if (!Destroyed && OwnerOrNull is { } o) o.Engine.RefreshComponent(this);
        }
    }

    internal override bool WantsEnabled => _enabled;

    internal bool EnabledStaged
    {
        set
        {
            _enabled = value;
            if (value) OwnerOrNull?.Transform.Gained();
        }
    }

    /// <summary>Starts a routine on this behaviour; its first step runs now. It stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Engine.Routines.Start(this, body);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the registered method <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string method, float delay) => Engine.Invokes.Add(this, method, delay, -1);
    /// <summary>Calls it after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, "repeat rate must be positive");
        Engine.Invokes.Add(this, method, delay, repeatRate);
    }

    public void CancelInvoke(string method) => Engine.Invokes.Cancel(this, method);
    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);
    public bool IsInvoking(string method) => Engine.Invokes.IsPending(this, method);
}

[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>Per kind, once: does it override the per-frame callbacks? Most kinds (transforms, data holders) do not.</summary>
internal static class FrameCallbackTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FrameCallbacks> s_table = new();

    public static FrameCallbacks Of(Type type) => s_table.GetOrAdd(type, static t =>
        (Overrides(t, "Update") ? FrameCallbacks.Update : 0)
        | (Overrides(t, "LateUpdate") ? FrameCallbacks.LateUpdate : 0)
        | (Overrides(t, "FixedUpdate") ? FrameCallbacks.FixedUpdate : 0));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            is { } m && m.DeclaringType != typeof(Component);
}
