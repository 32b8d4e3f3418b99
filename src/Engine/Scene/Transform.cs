using System.Numerics;

namespace Realm.Engine.Scene;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. World convention: y up, left-handed, x right,
/// z forward; a positive yaw turns clockwise seen from above (yaw 90 faces +x), a positive pitch looks down.
/// Angles in degrees; rotations are System.Numerics quaternions applied to column vectors (parent * local).
/// </summary>
public sealed partial class Transform : Component
{
    internal readonly List<Transform> ChildList = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world placement, kept until this transform or one above it changes. A dirty transform has only dirty
    // descendants, so marking stops at the first one already dirty and a clean one has clean ancestors.
    private Matrix4x4 _world, _worldInverse;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private bool _worldDirty = true, _inverseDirty = true;
    private long _worldVersion;
    // how many of the children are clean: a move marks below only while some are, and stops looking at the children
    // once it has marked them all (a mover's root has many children and bones, few of them read since the last move)
    private int _cleanChildren;
    // the engine's placement epochs in which something strictly below this transform last moved relative to it,
    // and in which an object below it last changed parent
    private long _belowChanged, _belowReparented;
    // the owner's engine, kept here: every changed placement asks it for the epoch
    private Engine? _engine;

    public Transform? Parent { get; private set; }
    public int ChildCount => ChildList.Count;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // an animator writes every bone every frame, most of them unchanged
            if (value != _localPosition) LocalChanged();
            _localPosition = value;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => SetLocalRotation(Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value != _localScale) LocalChanged();
            _localScale = value;
        }
    }

    private void SetLocalRotation(Quaternion value)
    {
        if (value != _localRotation) LocalChanged();
        _localRotation = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => SetLocalRotation(EngineMath.FromEuler(value));
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            EnsureWorld();
            return _worldRotation;
        }
        set => SetLocalRotation(Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value));
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.FromEuler(value);
    }

    /// <summary>The world scale as the product of the scales above (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, for row vectors as System.Numerics multiplies them.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                _worldInverse = Matrix4x4.Invert(_world, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>
    /// Changes whenever the world placement may have changed (this transform's or one above it, or the parent
    /// itself); equal numbers of one transform mean the same <see cref="LocalToWorld"/>.
    /// </summary>
    public long WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Animation.PoseSampling.Compose(_localPosition, _localRotation, _localScale);
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldDirty = false;
        if (parent is not null) parent._cleanChildren++;
        _inverseDirty = true;
        _worldVersion++;
    }

    /// <summary>
    /// Whether nothing below this transform has moved relative to it (a local placement changed, a child came or
    /// went) since <paramref name="snapshot"/>, taken by <see cref="Engine.PlacementSnapshot"/>.
    /// </summary>
    internal bool StillBelowSince(long snapshot) => _belowChanged <= snapshot;

    /// <summary>Whether no object below this transform has changed parent since <paramref name="snapshot"/>.</summary>
    internal bool NoneReparentedBelowSince(long snapshot) => _belowReparented <= snapshot;

    /// <summary>
    /// Whether nothing at or below this transform can have gained a part since <paramref name="snapshot"/>: no
    /// object came below, and none here or below was activated or had a component added or enabled.
    /// </summary>
    internal bool NothingGainedBelowSince(long snapshot) => _belowReparented <= snapshot && _gained <= snapshot;

    // the last epoch in which this object or one below was activated or had a component added or enabled
    private long _gained;
    // the last epoch in which something at or below changed what it draws beyond a placement: deactivated, a
    // component disabled or removed, an interface element's look or size
    private long _drawChanged;

    /// <summary>What this object draws changed in a way its placement does not say: stamps it and its ancestors.</summary>
    internal void DrawChanged()
    {
        if (OwnerEngine is not { } engine) return;
        var epoch = engine.PlacementWriteEpoch();
        for (var t = this; t is not null && t._drawChanged != epoch; t = t.Parent) t._drawChanged = epoch;
    }

    /// <summary>
    /// Whether what this subtree draws, in this transform's own space, can be as it was at <paramref name="snapshot"/>:
    /// nothing below moved, came, went or gained a part, and nothing at or below changed its look.
    /// </summary>
    internal bool DrawnStillSince(long snapshot) => _belowChanged <= snapshot && _drawChanged <= snapshot && NothingGainedBelowSince(snapshot);

    /// <summary>
    /// Whether nothing at or below this transform came, was activated, gained or lost a part or changed its look
    /// since <paramref name="snapshot"/>: as <see cref="DrawnStillSince"/>, but moves below do not count.
    /// </summary>
    internal bool PartsStillSince(long snapshot) => _drawChanged <= snapshot && NothingGainedBelowSince(snapshot);

    /// <summary>This object was activated or had a component added or enabled: stamps it and its ancestors.</summary>
    internal void Gained()
    {
        if (OwnerEngine is not { } engine) return;
        var epoch = engine.PlacementWriteEpoch();
        for (var t = this; t is not null && t._gained != epoch; t = t.Parent) t._gained = epoch;
    }

    /// <summary>Sets the local position, rotation (normalized) and scale, marking the change once.</summary>
    internal void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position != _localPosition || rotation != _localRotation || scale != _localScale) LocalChanged();
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
    }

    private Engine? OwnerEngine => _engine ??= OwnerOrNull?.Engine;

    private void LocalChanged()
    {
        WorldChanged();
        BelowChanged(Parent);
    }

    /// <summary>
    /// A move of this transform was taken over elsewhere (into an interface element's anchored position) in a way
    /// its placement does not show: stamps its ancestors as a move does.
    /// </summary>
    internal void MoveTakenOver() => BelowChanged(Parent);

    /// <summary>Something below <paramref name="from"/> moved relative to it: stamps it and its ancestors.</summary>
    private void BelowChanged(Transform? from)
    {
        if (from is null || OwnerEngine is not { } engine) return;
        // an ancestor stamped in this epoch has all of its own ancestors stamped too
        var epoch = engine.PlacementWriteEpoch();
        for (var t = from; t is not null && t._belowChanged != epoch; t = t.Parent)
        {
            t._belowChanged = epoch;
            // a body whose placements stand while nothing under its model moves learns of it at the culling; a
            // stamp of this epoch further up the walk means the model is queued already
            if (t._belowWatchers.First is not null && !t._cullQueued) engine.QueueCull(t);
        }
    }

    // the renderers whose bounds stand while nothing below this transform moves, told when something does
    private FirstAndRest<Rendering.Renderer> _belowWatchers;
    // whether this transform waits in the engine's list of those whose renderers and watchers the culling looks at
    // again: the moves mark the transform, which they touch anyway, and the renderers are read when culled
    private bool _cullQueued;

    /// <summary>The culling takes this transform from its list: its renderers and watchers are queued.</summary>
    internal void TakeCulling()
    {
        _cullQueued = false;
        BoundsInputChanged(_renderers);
        BoundsInputChanged(_belowWatchers);
    }

    internal void MarkCullQueued() => _cullQueued = true;

    /// <summary>Fetches the first renderer and the first body watching below ahead of <see cref="TakeCulling"/>.</summary>
    internal void FetchRenderer()
    {
        CacheHint.Fetch(_renderers.First);
        CacheHint.Fetch(_belowWatchers.First);
    }

    internal void WatchBelow(Rendering.Renderer renderer) => _belowWatchers.Add(renderer);

    internal void UnwatchBelow(Rendering.Renderer renderer) => _belowWatchers.Remove(renderer);

    /// <summary>An object below <paramref name="from"/> came or went: stamps it and its ancestors.</summary>
    private void ReparentedBelow(Transform? from)
    {
        BelowChanged(from);
        if (from is null || OwnerEngine is not { } engine) return;
        var epoch = engine.PlacementWriteEpoch();
        for (var t = from; t is not null && t._belowReparented != epoch; t = t.Parent) t._belowReparented = epoch;
    }

    /// <summary>This transform's local placement or its parent changed: it and everything below are dirty.</summary>
    private void WorldChanged()
    {
        if (_worldDirty) return;
        // a clean transform has clean ancestors, so every move of a placement someone read passes here
        var engine = OwnerEngine;
        if (engine is not null) engine.WorldMoves++;
        MarkDirty(this, engine);
    }

    private static void MarkDirty(Transform t, Engine? engine)
    {
        t._worldDirty = true;
        // a clean transform is in its parent's list (it was taken out of the last one dirty)
        if (t.Parent is { } parent) parent._cleanChildren--;
        // every move of a placement read since passes here: the renderers on the object learn of it
        if (t._renderers.First is not null && !t._cullQueued) engine?.QueueCull(t);
        if (t._cleanChildren == 0) return;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.ChildList))
        {
            if (child._worldDirty) continue;
            MarkDirty(child, engine);
            if (t._cleanChildren == 0) return;
        }
    }

    // the registered renderers on this object, told when the world placement moves
    private FirstAndRest<Rendering.Renderer> _renderers;

    internal void AddRenderer(Rendering.Renderer renderer) => _renderers.Add(renderer);

    internal void RemoveRenderer(Rendering.Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Tells each renderer of the set that its bounds' inputs changed.</summary>
    private static void BoundsInputChanged(in FirstAndRest<Rendering.Renderer> set)
    {
        if (set.First is null) return;
        set.First.BoundsInputChanged();
        foreach (var r in set.Rest) r.BoundsInputChanged();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = EngineMath.LookRotation(dir, up);
    }

    public void Rotate(Vector3 eulerDegrees) => SetLocalRotation(Quaternion.Normalize(_localRotation * EngineMath.FromEuler(eulerDegrees)));
}
