using System.Text;
using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>The playing state of a layer as callers see it. <see cref="NormalizedTime"/> counts loops (1.5 is half-way through the second).</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == ShortNameHash || h == FullPathHash);
}

/// <summary>Code run when its state is entered, left or updated (added to an animator's state at run time).</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: per layer a current state and, during a
/// cross-fade, the next one; parameters drive the transitions; clip events become messages to this object.
/// Runs in the LateUpdate step (or by <see cref="Update(float)"/>), so parameters set in Update act the same frame.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private sealed class Playback(AnimatorState state, double time)
    {
        public AnimatorState State = state;
        public double Time = time;       // clip seconds since the state started, loops unwrapped
        public bool Fresh = true;        // events at the start time are still due
        public CompiledTransition[]? Own; // the state's own transitions, found on its first step
        public CompiledTransition[]? OwnTimed; // those of them that wait for an exit time
        public int[]? Binding;            // the clip's curves to the mixer's bones, while BindingVersion stands
        public int BindingVersion;
        // the parameters' version at which no transition out of this state held on its conditions: until a
        // parameter changes, only the transitions that also wait for an exit time can hold
        public long Settled;

        public void Reset(AnimatorState state, double time)
        {
            State = state;
            Time = time;
            Fresh = true;
            Own = null;
            OwnTimed = null;
            Binding = null;
            BindingVersion = 0;
            Settled = 0;
        }
    }

    // playbacks the layers let go of, for the next states to start: transitions come every few seconds an actor. A
    // layer holds two at most (the current state and, in a cross-fade, the next), and a move that cuts a cross-fade
    // short takes its playback before the cut lets one go: two spares a layer, made with the layers, and room for
    // one more, so none is ever made after the build and none let go of is dropped
    private Playback?[] _spares = [];
    private int _spareCount;

    private Playback NewPlayback(AnimatorState state, double time)
    {
        if (_spareCount == 0) return new Playback(state, time);
        var p = _spares[--_spareCount]!;
        _spares[_spareCount] = null;
        p.Reset(state, time);
        return p;
    }

    private void Retire(LayerRuntime l, Playback? p)
    {
        if (p is null || ReferenceEquals(p, l.Current) || ReferenceEquals(p, l.Next) || _spareCount == _spares.Length) return;
        _spares[_spareCount++] = p;
    }

    private sealed class LayerRuntime(AnimatorLayer definition, CompiledLayer compiled)
    {
        public readonly AnimatorLayer Definition = definition;
        public readonly CompiledLayer Compiled = compiled;
        public float Weight = definition.DefaultWeight;
        public Playback? Current, Next;
        public float FadeElapsed, FadeDuration;
    }

    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    // counts changes of the parameters' values (from 1): transitions that failed on the same values fail again
    private long _paramVersion = 1;
    private readonly Dictionary<string, int> _paramByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _paramByHash = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Layer, int Hash), List<StateMachineBehaviour>> _behaviours = new();
    // made at the first state with behaviours: most animators have none
    private Snapshots<StateMachineBehaviour>? _behaviourSnapshotStore;
    private Snapshots<StateMachineBehaviour> BehaviourSnapshots => _behaviourSnapshotStore ??= new();
    private PoseMixer? _mixer;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Build();
        }
    }

    public float Speed { get; set; } = 1;
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
    public bool ApplyRootMotion { get; set; }
    public bool IsInitialized => _controller is not null && _layers.Length > 0;
    public int LayerCount => _layers.Length;
    public int ParameterCount => _controller?.Parameters.Count ?? 0;

    /// <summary>The name hash states and parameters are found by (CRC-32 of the UTF-8 name).</summary>
    public static int StringToHash(string name)
    {
        // callers hash names every frame (state checks): encoded on the stack, not into a new array
        var count = Encoding.UTF8.GetByteCount(name);
        var rented = count > 256 ? System.Buffers.ArrayPool<byte>.Shared.Rent(count) : null;
        var bytes = rented is null ? stackalloc byte[count] : rented.AsSpan(0, count);
        Encoding.UTF8.GetBytes(name, bytes);
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return unchecked((int)~crc);
    }

    /// <summary>
    /// With <see cref="AnimatorCullingMode.CullUpdateTransforms"/>: out of sight, the states advance only every this
    /// many frames, by the time gone since (events and transitions still come, up to that many frames late); the
    /// frames are spread over the animators. Seen again, it catches up at once. 1 advances every frame.
    /// </summary>
    public int CulledUpdateInterval { get; set; } = 1;

    protected override void LateUpdate()
    {
        if (_controller is null) return;
        // asked for now, the layers and the mixer come in while the culling test runs
        CacheHint.Fetch(_layers);
        CacheHint.Fetch(_mixer);
        var dt = Engine.Time.DeltaTime;
        if (CullingMode != AnimatorCullingMode.AlwaysAnimate && !AnyRendererVisible())
        {
            // out of sight: time and events go on without posing the bones, or (completely culled) nothing runs
            if (CullingMode == AnimatorCullingMode.CullCompletely) return;
            if (CulledUpdateInterval > 1)
            {
                _culledTime += dt;
                if ((uint)(Engine.Time.FrameCount + SceneObject.InstanceId) % (uint)CulledUpdateInterval != 0) return;
                dt = _culledTime;
                _culledTime = 0;
            }
            _skipPose = true;
        }
        else if (_culledTime != 0)
        {
            dt += _culledTime;
            _culledTime = 0;
        }
        try { Update(dt); }
        finally { _skipPose = false; }
    }

    private bool _skipPose;
    private float _culledTime;
    private readonly List<Rendering.Renderer> _renderers = new();
    // a body's own renderers and its effects' together fit in this many before the list grows
    private const int RendererRoom = 16;
    // their count, read by every frame's culling test without touching the list
    private int _rendererCount;
    private int _renderersFoundAt = int.MinValue;
    private bool _renderersStale;
    // the placement epoch when the renderers below were found: an object coming or going below after it means a look again
    private long _renderersSnapshot;

    /// <summary>The render (by frame count) in which a camera last saw a renderer below; cameras set it.</summary>
    internal int SeenAt = int.MinValue;

    /// <summary>Whether a camera drew any renderer of this model in the last frame; a model without renderers counts as seen.</summary>
    private bool AnyRendererVisible()
    {
        // the renderers below are looked for again when one of them went or one was enabled below (they say so),
        // or when an object below came or went
        var frame = Engine.Time.FrameCount;
        if (_renderersStale || _renderersFoundAt == int.MinValue || frame < _renderersFoundAt || !Transform.NoneReparentedBelowSince(_renderersSnapshot))
            FindRenderers(frame);
        // the renderers tell this animator when a camera sees them: nothing here touches them
        return _rendererCount == 0 || SeenAt == Engine.RenderedFrame;
    }

    private void FindRenderers(int frame)
    {
        _renderersFoundAt = frame;
        _renderersStale = false;
        _renderersSnapshot = Engine.PlacementSnapshot();
        ForgetRenderers();
        SceneObject.GetComponentsInChildren(false, _renderers);
        _rendererCount = _renderers.Count;
        foreach (var r in _renderers)
        {
            r.AddWatcher(this);
            // seen before this animator watched it
            if (r.IsVisible) SeenAt = Engine.RenderedFrame;
        }
    }

    private void ForgetRenderers()
    {
        foreach (var r in _renderers) r.RemoveWatcher(this);
        _renderers.Clear();
        _rendererCount = 0;
    }

    /// <summary>A renderer below came or went (enabled, disabled or destroyed): look again before the next frame's culling test.</summary>
    internal void RenderersChanged() => _renderersStale = true;

    protected override void OnDisable()
    {
        ForgetRenderers();
        _renderersFoundAt = int.MinValue;
    }

    private PoseMixer Mixer => _mixer ??= new PoseMixer(Transform);

    // the body goes: its pose's storage serves the next body of its model
    protected override void OnDestroy() => _mixer?.Release();

    /// <summary>Finds the bones again after the hierarchy below changed.</summary>
    public void Rebind() => Mixer.Rebind();

    private void Build()
    {
        _paramByName.Clear();
        _paramByHash.Clear();
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _floats = []; _ints = []; _bools = [];
            return;
        }
        var n = c.Parameters.Count;
        _paramVersion++;
        _floats = new float[n]; _ints = new int[n]; _bools = new bool[n];
        // sized once for the controller's parameters, not grown through the sizes below them
        _paramByName.EnsureCapacity(n);
        _paramByHash.EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _paramByName[p.Name] = i;
            _paramByHash[p.NameHash] = i;
            _floats[i] = p.DefaultFloat; _ints[i] = p.DefaultInt; _bools[i] = p.DefaultBool;
        }
        var compiled = c.Compiled;
        _layers = new LayerRuntime[c.Layers.Count];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(c.Layers[i], compiled[i]);
        // the spares of a controller before stay: a playback takes any state
        if (_spares.Length < 2 * _layers.Length + 1) Array.Resize(ref _spares, 2 * _layers.Length + 1);
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            l.Current = new Playback(l.Definition.Find(l.Definition.DefaultState)!, 0);
        }
        if (_layers.Length > 0) _layers[0].Weight = 1;
        // the playbacks the layers can need besides their current ones, made with the animator: a body's first
        // transitions and cross-fades cut short, in frames well after it came, make nothing
        while (_spareCount < 2 * _layers.Length) _spares[_spareCount++] = new Playback(_layers[0].Current!.State, 0);
        // a template sets the controller before the animator is on its object: entering waits for that
        _entryPending = true;
        if (OwnerOrNull is not null) FinishBuild();
    }

    private bool _entryPending;

    private void FinishBuild()
    {
        if (!_entryPending || _controller is null) return;
        _entryPending = false;
        MakeAssetBehaviours(_controller);
        for (var i = 0; i < _layers.Length; i++) Enter(i, _layers[i].Current!);
        // the pose's storage made now, in the frame that makes the body, not at its first pose in a frame of its own
        if (!_skipPose) Mixer.Reserve(new ControllerClips(_controller));
    }

    /// <summary>Every clip a controller's states play.</summary>
    private readonly struct ControllerClips(AnimatorController controller) : PoseMixer.IClipSource
    {
        public void MapInto(BoneLayout layout)
        {
            var layers = controller.Layers;
            for (var i = 0; i < layers.Count; i++)
            {
                var states = layers[i].States;
                for (var k = 0; k < states.Count; k++)
                    if (states[k].Clip is { } clip) layout.Map(clip);
            }
        }
    }

    protected override void Awake()
    {
        // made as the body comes, not at its first pose in a frame of its own
        _ = Mixer;
        FinishBuild();
        // the renderers' list too, with room for the effects hung below the body later: a fight puts a few on each
        // body, and the list grew again for every body the first times it was hit
        if (_renderers.Capacity == 0) _renderers.Capacity = RendererRoom;
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) { if (Param(name, AnimatorParameterType.Bool) is { } i) Write(_bools, i, value); }
    public void SetBool(int hash, bool value) { if (Param(hash, AnimatorParameterType.Bool) is { } i) Write(_bools, i, value); }
    public bool GetBool(string name) => Param(name, AnimatorParameterType.Bool) is { } i && _bools[i];
    public bool GetBool(int hash) => Param(hash, AnimatorParameterType.Bool) is { } i && _bools[i];
    public void SetInteger(string name, int value) { if (Param(name, AnimatorParameterType.Int) is { } i) Write(_ints, i, value); }
    public void SetInteger(int hash, int value) { if (Param(hash, AnimatorParameterType.Int) is { } i) Write(_ints, i, value); }
    public int GetInteger(string name) => Param(name, AnimatorParameterType.Int) is { } i ? _ints[i] : 0;
    public int GetInteger(int hash) => Param(hash, AnimatorParameterType.Int) is { } i ? _ints[i] : 0;
    public void SetFloat(string name, float value) { if (Param(name, AnimatorParameterType.Float) is { } i) Write(_floats, i, value); }
    public void SetFloat(int hash, float value) { if (Param(hash, AnimatorParameterType.Float) is { } i) Write(_floats, i, value); }
    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float) is { } i ? _floats[i] : 0;
    public float GetFloat(int hash) => Param(hash, AnimatorParameterType.Float) is { } i ? _floats[i] : 0;
    public void SetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger) is { } i) Write(_bools, i, true); }
    public void SetTrigger(int hash) { if (Param(hash, AnimatorParameterType.Trigger) is { } i) Write(_bools, i, true); }
    public void ResetTrigger(string name) { if (Param(name, AnimatorParameterType.Trigger) is { } i) Write(_bools, i, false); }
    public void ResetTrigger(int hash) { if (Param(hash, AnimatorParameterType.Trigger) is { } i) Write(_bools, i, false); }

    // the version moves only when a value does: actors set the same flags every frame
    private void Write<T>(T[] values, int i, T value) where T : IEquatable<T>
    {
        if (!values[i].Equals(value)) _paramVersion++;
        values[i] = value;
    }

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Param(name, AnimatorParameterType.Trigger) is { } i && _bools[i];
    public bool HasParameter(string name) => _paramByName.ContainsKey(name);

    private int? Param(string name, AnimatorParameterType type)
    {
        if (_paramByName.TryGetValue(name, out var i) && _controller!.Parameters[i].Type == type) return i;
        Report(name, type);
        return null;
    }

    private int? Param(int hash, AnimatorParameterType type)
    {
        if (_paramByHash.TryGetValue(hash, out var i) && _controller!.Parameters[i].Type == type) return i;
        Report("#" + hash, type);
        return null;
    }

    private void Report(string name, AnimatorParameterType type)
    {
        if (_controller is null) return; // an animator without a controller takes parameter writes silently
        if (_reported.Add(name))
            Engine.Log.Warning($"animator on '{SceneObject.Name}': parameter '{name}' of type {type} does not exist in controller '{_controller.Name}'");
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length && float.IsFinite(weight)) _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => string.Equals(l.Definition.Name, name, StringComparison.Ordinal));

    public bool HasState(int layer, int stateHash) => (uint)layer < (uint)_layers.Length && _layers[layer].Definition.Find(stateHash) is not null;
    public bool HasState(int layer, string stateName) => HasState(layer, StringToHash(stateName));

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Current is { } p ? Info(layer, p) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].Next is { } p ? Info(layer, p) : default;

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;

    /// <summary>How far the running cross-fade of the layer is, 0 to 1 (0 when none runs).</summary>
    public float GetTransitionProgress(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].Next is null) return 0;
        var l = _layers[layer];
        return l.FadeDuration <= 0 ? 1 : Math.Clamp(l.FadeElapsed / l.FadeDuration, 0, 1);
    }

    private AnimatorStateInfo Info(int layer, Playback p)
    {
        var len = p.State.Length;
        var normalized = len > 0 ? (float)(p.Time / len) : 0;
        return new AnimatorStateInfo(p.State.Name, p.State.NameHash, _layers[layer].Compiled.FullPathHash(p.State),
            normalized, p.State.Speed != 0 ? len / MathF.Abs(p.State.Speed) : len, p.State.Loop, p.State.Speed);
    }

    /// <summary>Adds code to run when the state of that name on the layer is entered, updated or left.</summary>
    public void AddStateBehaviour(int layer, string stateName, StateMachineBehaviour behaviour)
    {
        var key = (layer, StringToHash(stateName));
        if (!_behaviours.TryGetValue(key, out var list)) _behaviours[key] = list = new List<StateMachineBehaviour>();
        list.Add(behaviour);
    }

    private readonly List<(int Layer, int Hash, StateMachineBehaviour Behaviour)> _fromAsset = new();

    /// <summary>The behaviours the controller's states name, made anew for this animator (those of a previous controller go).</summary>
    private void MakeAssetBehaviours(AnimatorController c)
    {
        foreach (var (layer, hash, b) in _fromAsset)
            if (_behaviours.TryGetValue((layer, hash), out var list)) list.Remove(b);
        _fromAsset.Clear();
        var kinds = StateBehaviourKinds.Of(Engine);
        for (var li = 0; li < c.Layers.Count; li++)
            foreach (var state in c.Layers[li].States)
                foreach (var entry in state.Behaviours)
                {
                    StateMachineBehaviour? made;
                    try { made = kinds.Create(entry); }
                    catch (Exception e)
                    {
                        Engine.Log.Exception($"state behaviour {entry.Type} of '{state.Name}' in controller '{c.Name}' could not be made:", e);
                        continue;
                    }
                    if (made is null)
                    {
                        if (_reported.Add("behaviour:" + entry.Type)) Engine.Log.Warning($"controller '{c.Name}': state behaviour kind '{entry.Type}' is not registered with the engine");
                        continue;
                    }
                    var key = (li, state.NameHash);
                    if (!_behaviours.TryGetValue(key, out var list)) _behaviours[key] = list = new List<StateMachineBehaviour>();
                    list.Add(made);
                    _fromAsset.Add((li, state.NameHash, made));
                }
    }

    public IEnumerable<T> GetBehaviours<T>() where T : StateMachineBehaviour => _behaviours.Values.SelectMany(l => l).OfType<T>();

    /// <summary>
    /// Switches the layer (the first that has the state when <paramref name="layer"/> is -1) to the state at once.
    /// Without a time (or with a negative one), a state that is already playing goes on; another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Switch(stateName, layer, normalizedTime, 0, fixedTime: false, "Play");

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Switch(stateHash, layer, normalizedTime, 0, false, "Play", null);

    /// <summary>Cross-fades to the state over a duration given as a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Switch(stateName, layer, normalizedTime, normalizedDuration, fixedTime: false, "CrossFade");

    /// <summary>Cross-fades to the state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTime = 0) =>
        Switch(stateName, layer, fixedTime, seconds, fixedTime: true, "CrossFadeInFixedTime");

    private void Switch(string stateName, int layer, float time, float duration, bool fixedTime, string what) =>
        Switch(StringToHash(stateName), layer, time, duration, fixedTime, what, stateName);

    // the state's name as the caller gave it, or null when given by its hash (named by it only in a warning)
    private void Switch(int hash, int layer, float time, float duration, bool fixedTime, string what, string? name)
    {
        if (_controller is null) return;
        AnimatorState? state = null;
        if (layer < 0)
        {
            // the first layer that has the state (a loop: a lambda over the hash would be made at every call)
            for (var i = 0; i < _layers.Length && state is null; i++)
                if (_layers[i].Definition.Find(hash) is { } found) (layer, state) = (i, found);
        }
        else if ((uint)layer < (uint)_layers.Length) state = _layers[layer].Definition.Find(hash);
        if (state is null)
        {
            var label = name ?? "#" + hash;
            if (_reported.Add("state:" + label)) Engine.Log.Warning($"animator on '{SceneObject.Name}': {what} names state '{label}', which controller '{_controller.Name}' does not have");
            return;
        }
        var l = _layers[layer];
        var len = state.Length;
        double start;
        if (fixedTime) start = float.IsFinite(time) && time > 0 ? time : 0;
        // callers say "no time" with negative infinity or the lowest float
        else if (!(time >= 0))
        {
            if (duration <= 0 && l.Next is null && l.Current?.State == state) return;
            start = 0;
        }
        else start = float.IsFinite(time) ? time * len : 0;
        var seconds = fixedTime ? duration : duration * (l.Current?.State.Length ?? 0);
        Begin(layer, NewPlayback(state, start), seconds);
    }

    private void Begin(int layer, Playback next, float seconds)
    {
        var l = _layers[layer];
        if (l.Next is { } pending)
        {
            // a new move cuts the running cross-fade short at its target
            var cut = l.Current!;
            Exit(layer, cut);
            l.Current = pending;
            l.Next = null;
            Retire(l, cut);
        }
        if (!(seconds > 0))
        {
            var old = l.Current;
            if (old is not null) Exit(layer, old);
            l.Current = next;
            Retire(l, old);
            Enter(layer, next);
            return;
        }
        l.Next = next;
        l.FadeElapsed = 0;
        l.FadeDuration = seconds;
        Enter(layer, next);
    }

    private void Enter(int layer, Playback p) => CallBehaviours(layer, p, static (b, a, i, n) => b.OnStateEnter(a, i, n));
    private void Exit(int layer, Playback p) => CallBehaviours(layer, p, static (b, a, i, n) => b.OnStateExit(a, i, n));

    private void CallBehaviours(int layer, Playback p, Action<StateMachineBehaviour, Animator, AnimatorStateInfo, int> call)
    {
        if (_behaviours.Count == 0 || !_behaviours.TryGetValue((layer, p.State.NameHash), out var list) || list.Count == 0) return;
        var info = Info(layer, p);
        // a snapshot, as behaviours may add others; borrowed, since a state's update calls come every frame
        var snapshot = BehaviourSnapshots.Take(list, out var count);
        try
        {
            for (var k = 0; k < count; k++)
            {
                var b = snapshot[k];
                try { call(b, this, info, layer); }
                catch (Exception e) { Engine.Log.Exception($"state behaviour {b.GetType().Name} of '{p.State.Name}' on '{SceneObject.Name}' failed:", e); }
            }
        }
        finally { BehaviourSnapshots.Give(snapshot, count); }
    }

    // ---- the frame ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), fires events, takes transitions and poses the bones.</summary>
    public void Update(float deltaTime)
    {
        if (_controller is null || SceneObject.IsDestroyed) return;
        FinishBuild();
        var dt = deltaTime * Speed;
        if (!float.IsFinite(dt)) return;
        FetchAhead();
        for (var i = 0; i < _layers.Length && !SceneObject.IsDestroyed; i++) Step(i, dt);
        if (SceneObject.IsDestroyed || _skipPose) return;
        var mixer = Mixer;
        if (mixer.BoneCount == 0) return;
        if (_preparedFor != _controller || _preparedAt != mixer.Version) Prepare(mixer);
        mixer.Begin();
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            var w = l.Next is null ? 1f : GetTransitionProgress(i);
            if (l.Current is { State.Clip: { } cc } cur) mixer.Add(cc, ref cur.Binding, ref cur.BindingVersion, PoseMixer.ClipTime(cc, cur.Time), 1 - (l.Next is null ? 0 : w));
            if (l.Next is { State.Clip: { } nc } next) mixer.Add(nc, ref next.Binding, ref next.BindingVersion, PoseMixer.ClipTime(nc, next.Time), w);
            // the first layer is the whole pose: what its states leave out stands at rest
            mixer.EndLayer(i == 0 ? 1 : l.Weight, rest: i == 0);
        }
        mixer.Apply();
    }

    /// <summary>
    /// Asks for this body's own memory the frame reads next (its states' playbacks, the mixer's slots and the posed
    /// bones) all at once: met one after another, by the steps and then by the pose, each was a wait of its own.
    /// </summary>
    private void FetchAhead()
    {
        var layers = _layers;
        var mixer = _skipPose ? null : _mixer;
        // the first objects asked for without waiting on them, then those they lead to
        CacheHint.Fetch(mixer);
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            CacheHint.Fetch(l.Current);
            if (l.Next is { } next) CacheHint.Fetch(next);
        }
        if (mixer is null) return;
        mixer.FetchBones();
        // by now the playbacks are at hand: their clips' bindings to the slots
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            CacheHint.Fetch(l.Current?.Binding);
            if (l.Next is { } next) CacheHint.Fetch(next.Binding);
        }
    }

    // the controller and the bones for which the mixer knows every clip the states play
    private AnimatorController? _preparedFor;
    private int _preparedAt;

    /// <summary>Binds every clip the controller's states play ahead of its first use, on the body's first pose: a
    /// state entered later (an attack, a death) then poses without allocating.</summary>
    private void Prepare(PoseMixer mixer)
    {
        _preparedFor = _controller;
        _preparedAt = mixer.Version;
        var layers = _controller!.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            var states = layers[i].States;
            for (var k = 0; k < states.Count; k++)
                if (states[k].Clip is { } clip) mixer.Prepare(clip);
        }
    }

    private void Step(int layer, float dt)
    {
        var l = _layers[layer];
        var cur = l.Current!;
        var before = cur.Time;
        Advance(cur, dt);
        if (SceneObject.IsDestroyed) return;
        if (l.Next is { } next)
        {
            Advance(next, dt);
            l.FadeElapsed += MathF.Abs(dt);
            if (l.FadeElapsed >= l.FadeDuration)
            {
                Exit(layer, cur);
                l.Current = next;
                l.Next = null;
                Retire(l, cur);
            }
            return;
        }
        if (FindTransition(l, cur, before) is { } t)
        {
            Consume(t);
            var target = t.Target;
            Begin(layer, NewPlayback(target, t.Source.Offset * target.Length), t.Source.Duration);
        }
        else CallBehaviours(layer, cur, static (b, a, i, n) => b.OnStateUpdate(a, i, n));
    }

    private void Advance(Playback p, float dt)
    {
        var from = p.Time;
        p.Time += dt * p.State.Speed;
        if (p.State.Clip is { } clip) ClipEvents.Fire(SceneObject, clip, from, p.Time, p.Fresh);
        p.Fresh = false;
    }

    private CompiledTransition? FindTransition(LayerRuntime l, Playback cur, double before)
    {
        // transitions from any state are looked at first, then those of the current state, each in order; with the
        // parameters as they were when none held, only one that waits for an exit time can hold now (those are
        // kept apart, in the same order: the others are not read at all)
        var settled = cur.Settled == _paramVersion;
        foreach (var t in settled ? l.Compiled.AnyTimed : l.Compiled.Any)
            if ((t.Source.CanTransitionToSelf || !ReferenceEquals(t.Target, cur.State)) && Holds(t, cur, before))
                return t;
        if (cur.Own is null) (cur.Own, cur.OwnTimed) = (l.Compiled.From(cur.State), l.Compiled.TimedFrom(cur.State));
        foreach (var t in settled ? cur.OwnTimed! : cur.Own)
            if (Holds(t, cur, before))
                return t;
        cur.Settled = _paramVersion;
        return null;
    }

    private bool Holds(CompiledTransition compiled, Playback cur, double before)
    {
        var t = compiled.Source;
        if (t.HasExitTime)
        {
            var len = cur.State.Length;
            double n0 = len > 0 ? before / len : 0, n1 = len > 0 ? cur.Time / len : 1;
            var e = t.ExitTime;
            var passed = cur.State.Loop && e < 1
                ? n1 >= e && Math.Floor(n1 - e) > Math.Floor(n0 - e)
                : n1 >= e;
            if (!passed) return false;
        }
        foreach (var c in compiled.Conditions)
        {
            var i = c.Parameter;
            var ok = c.Mode switch
            {
                ConditionMode.If => _bools[i],
                ConditionMode.IfNot => !_bools[i],
                ConditionMode.Greater => (c.IsFloat ? _floats[i] : _ints[i]) > c.Threshold,
                ConditionMode.Less => (c.IsFloat ? _floats[i] : _ints[i]) < c.Threshold,
                ConditionMode.Equals => _ints[i] == (int)c.Threshold,
                ConditionMode.NotEqual => _ints[i] != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(CompiledTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.IsTrigger) Write(_bools, c.Parameter, false);
    }
}
