using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

/// <summary>
/// Weighted clip samples blended into the bone transforms under one object: layers blend over what the layers
/// before them left, states of a layer by their weights; bones no clip animates keep their placement.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Transform _owner;
    private Transform[] _bones = [];
    private Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private Vector3[] _pos = [], _scl = [], _lp = [], _ls = [];
    private Quaternion[] _rot = [], _lr = [];
    private float[] _wp = [], _wr = [], _ws = [];
    private bool[] _touched = [];
    // the bones some bound clip moves: the others are never posed, so the frame's loops skip them
    private bool[] _animated = [];
    private int[] _animatedList = [];
    private int _animatedCount;

    public PoseMixer(Transform owner) => _owner = owner;

    public int BoneCount
    {
        get
        {
            // found on first use: a template builds the bones after the component that animates them
            if (!_bound) Rebind();
            return _bones.Length;
        }
    }

    private bool _bound;

    /// <summary>Finds the bones again: every transform below the owner by name, the first of a name winning.</summary>
    public void Rebind()
    {
        _bound = true;
        var list = new List<Transform>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (index.TryAdd(c.SceneObject.Name, list.Count)) list.Add(c);
                Walk(c);
            }
        }
        Walk(_owner);
        _bones = list.ToArray();
        _index = index;
        _bindings.Clear();
        var n = _bones.Length;
        _pos = new Vector3[n]; _scl = new Vector3[n]; _lp = new Vector3[n]; _ls = new Vector3[n];
        _rot = new Quaternion[n]; _lr = new Quaternion[n];
        _wp = new float[n]; _wr = new float[n]; _ws = new float[n];
        _touched = new bool[n];
        _animated = new bool[n];
        _animatedList = new int[n];
        _animatedCount = 0;
    }

    public void Begin()
    {
        for (var k = 0; k < _animatedCount; k++) Snapshot(_animatedList[k]);
        BeginLayer();
    }

    private void Snapshot(int i)
    {
        var b = _bones[i];
        if (b.SceneObject.IsDestroyed) return;
        _pos[i] = b.LocalPosition; _rot[i] = b.LocalRotation; _scl[i] = b.LocalScale;
        _touched[i] = false;
    }

    public void BeginLayer()
    {
        for (var k = 0; k < _animatedCount; k++)
        {
            var i = _animatedList[k];
            _lp[i] = default; _lr[i] = default; _ls[i] = default;
            _wp[i] = 0; _wr[i] = 0; _ws[i] = 0;
        }
    }

    /// <summary>Binds a clip met for the first time; bones it is the first to move join the posed set as they stand.</summary>
    private int[] Bind(AnimationClip clip)
    {
        var map = PoseSampling.Bind(clip, _index);
        _bindings[clip] = map;
        foreach (var b in map)
        {
            if (b < 0 || _animated[b]) continue;
            _animated[b] = true;
            _animatedList[_animatedCount++] = b;
            // bound after this frame's Begin: its pose so far is where it stands, and no layer has added to it
            Snapshot(b);
        }
        return map;
    }

    /// <summary>Adds the clip at <paramref name="time"/> seconds (already wrapped or clamped) with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0 || _bones.Length == 0) return;
        if (!_bindings.TryGetValue(clip, out var map)) map = Bind(clip);
        for (var i = 0; i < map.Length; i++)
        {
            var b = map[i];
            if (b < 0) continue;
            var c = clip.Curves[i];
            if (c.Position is not null) { _lp[b] += c.SamplePosition(time) * weight; _wp[b] += weight; }
            if (c.Rotation is not null)
            {
                var q = c.SampleRotation(time);
                if (_wr[b] > 0 && Quaternion.Dot(_lr[b], q) < 0) q = -q;
                _lr[b] += q * weight;
                _wr[b] += weight;
            }
            if (c.Scale is not null) { _ls[b] += c.SampleScale(time) * weight; _ws[b] += weight; }
        }
    }

    /// <summary>Blends the layer's pose over the pose so far.</summary>
    public void EndLayer(float layerWeight)
    {
        for (var k = 0; k < _animatedCount; k++)
        {
            var b = _animatedList[k];
            if (_wp[b] > 0)
            {
                var f = layerWeight * MathF.Min(1, _wp[b]);
                _pos[b] = Vector3.Lerp(_pos[b], _lp[b] / _wp[b], f);
                _touched[b] = true;
            }
            if (_wr[b] > 0)
            {
                var f = layerWeight * MathF.Min(1, _wr[b]);
                _rot[b] = BoneCurve.Slerp(_rot[b], Quaternion.Normalize(_lr[b]), f);
                _touched[b] = true;
            }
            if (_ws[b] > 0)
            {
                var f = layerWeight * MathF.Min(1, _ws[b]);
                _scl[b] = Vector3.Lerp(_scl[b], _ls[b] / _ws[b], f);
                _touched[b] = true;
            }
        }
        BeginLayer();
    }

    public void Apply()
    {
        for (var k = 0; k < _animatedCount; k++)
        {
            var i = _animatedList[k];
            if (!_touched[i] || _bones[i].SceneObject.IsDestroyed) continue;
            var b = _bones[i];
            b.LocalPosition = _pos[i];
            b.LocalRotation = _rot[i];
            b.LocalScale = _scl[i];
        }
    }

    /// <summary>The clip time for an unwrapped time: wrapped for a looping clip, held at the ends otherwise.</summary>
    public static float ClipTime(AnimationClip clip, double time)
    {
        var len = clip.Length;
        if (len <= 0) return 0;
        if (clip.Loop)
        {
            var t = time % len;
            return (float)(t < 0 ? t + len : t);
        }
        return (float)Math.Clamp(time, 0, len);
    }
}

/// <summary>Calls a clip's events between two unwrapped times as messages to the animated object.</summary>
internal static class ClipEvents
{
    // a frame that skips over more loops than this (a paused game catching up) fires only the last ones
    private const int MaxLoopsPerFrame = 8;

    /// <summary>Events in (from, to], or [from, to] when the state has just started.</summary>
    public static void Fire(SceneObject target, AnimationClip clip, double from, double to, bool includeStart)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        var len = (double)clip.Length;
        if (!clip.Loop || len <= 0)
        {
            var a = Math.Clamp(from, 0, len);
            var b = Math.Clamp(to, 0, len);
            if (b == a && !includeStart) return;
            FireRange(target, events, a, b, includeStart);
            return;
        }
        var c0 = (long)Math.Floor(from / len);
        var c1 = (long)Math.Floor(to / len);
        if (c1 - c0 > MaxLoopsPerFrame) { c0 = c1 - MaxLoopsPerFrame; includeStart = true; from = c0 * len; }
        for (var c = c0; c <= c1; c++)
        {
            var a = from - c * len;
            var b = to - c * len;
            // within a later loop everything from its start counts; an event at the very end belongs to its own loop
            FireRange(target, events, a, Math.Min(b, len), includeStart || c > c0);
            if (target.IsDestroyed) return;
        }
    }

    private static void FireRange(SceneObject target, IReadOnlyList<AnimationEvent> events, double a, double b, bool includeStart)
    {
        foreach (var e in events)
        {
            var t = e.Time;
            if ((t > a || (includeStart && t >= a)) && t <= b)
            {
                if (target.IsDestroyed) return;
                // every receiver is called and its failure logged by the message delivery itself
                target.SendMessage(e.Function, e.Argument);
            }
        }
    }
}
