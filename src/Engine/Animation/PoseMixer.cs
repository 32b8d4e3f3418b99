using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

/// <summary>
/// Weighted clip samples blended into the bone transforms under one object: layers blend over what the layers
/// before them left, states of a layer by their weights; bones no clip animates keep their placement. A layer ended
/// with its rest filled in (an animator's first) stands what its states do not move where it stood before any clip
/// moved it: a clip leaves out the bones it keeps at rest, so the seated legs of a ride are straight again in the stand
/// that follows it, not held bent until a clip that moves them plays.
/// </summary>
internal sealed class PoseMixer
{
    /// <summary>One bone some bound clip moves: what is kept of it from frame to frame (about a line of memory).</summary>
    internal struct Slot
    {
        public Transform Bone;
        // the key each channel was sampled at last, by whichever clip: a clip played on comes back to it or the next
        // (clips a cross-fade plays at once, keyed alike, share it too; where they do not, the keys are searched)
        public int KeyP, KeyR, KeyS;
        // where the bone stood before any clip moved it, and which of its channels some bound clip moves
        public Vector3 RestPos, RestScl;
        public Quaternion RestRot;
        public bool MovesP, MovesR, MovesS;
        // some clip bound on this body moves the bone (its rest is taken); an unbound slot is left as it stands
        public bool Bound;
    }

    /// <summary>
    /// A slot's pose so far in the frame and the current layer's weighted sums: made anew from the bone at each
    /// <see cref="Begin"/> and written to it at <see cref="Apply"/>, so nothing of it outlives the pose. Every mixer
    /// of a thread poses in the same memory, which stays in the cache; kept in each slot, it made the slots two and
    /// a half times the size, each body's met cold every frame.
    /// </summary>
    private struct Work
    {
        public Vector3 Pos, Scl, Lp, Ls;
        public Quaternion Rot, Lr;
        public float Wp, Wr, Ws;
        public bool Touched;
    }

    // the work of the pose being made on this thread (one at a time: nothing else runs from Begin to Apply)
    [ThreadStatic] private static Work[]? t_work;
    private Work[] _work = [];

    /// <summary>This thread's work, with room for <paramref name="count"/> slots (what is in it kept).</summary>
    private Work[] WorkFor(int count)
    {
        var work = t_work ??= new Work[Math.Max(16, count)];
        if (work.Length < count)
        {
            Array.Resize(ref work, Math.Max(count, work.Length * 2));
            t_work = work;
        }
        return _work = work;
    }

    private readonly Transform _owner;
    // the bones' names and the clips' maps this body shares with every body of its model
    private BoneLayout? _layout;
    private Transform[] _bones = [];
    // which of the layout's clips are bound on this body, a bit by the clip's number in the layout: a clip's first
    // use on a body marks the channels its bones move and takes the rests of bones it is the first to move
    private ulong[] _clipBound = [];

    // a slot for each bone some clip bound on a body of the layout moves, side by side, so a frame touches little
    // memory; the other bones are never posed. Slots of bones no clip bound on this body moves yet stand unbound.
    private Slot[] _slots = [];
    private int _slotCount;

    public PoseMixer(Transform owner) => _owner = owner;

    public int BoneCount
    {
        get
        {
            // found on first use: a template builds the bones after the component that animates them
            if (!_bound) Rebind();
            return _boneCount;
        }
    }

    private bool _bound;
    // the bones' count beside the flag: the frame asks for it, and the bones' array is not read otherwise
    private int _boneCount;

    /// <summary>Changes whenever the bones are found again: bindings kept elsewhere are stale then.</summary>
    public int Version { get; private set; }

    /// <summary>Finds the bones again: every transform below the owner by name, the first of a name winning.</summary>
    public void Rebind()
    {
        _bound = true;
        Version++;
        // a bone found again keeps the rest it had: it may stand in a clip's pose now
        Dictionary<Transform, Slot>? kept = null;
        for (var k = 0; k < _slotCount; k++)
            if (_slots[k].Bound) (kept ??= new(ReferenceEqualityComparer.Instance))[_slots[k].Bone] = _slots[k];
        _kept = kept;
        var layout = BoneLayout.Of(_owner);
        if (_layout is null && _slots.Length == 0)
        {
            // a new body poses in the storage made as it came, when its bones walk as they did then; else in what a
            // body of its model that went left, when one did
            if (ReferenceEquals(_reservedFor, layout)) (_bones, _slots, _clipBound) = _reserved;
            else
            {
                _reservedFor?.GiveStorage(_reserved.Bones, _reserved.Slots, _reserved.Clips);
                layout.TakeStorage(ref _bones, ref _slots, ref _clipBound);
            }
            (_reservedFor, _reserved) = (null, default);
        }
        // the same bones as before (a body taken again) keep their storage
        if (_bones.Length != layout.BoneCount) _bones = new Transform[layout.BoneCount];
        layout.FillBones(_owner, _bones);
        _layout = layout;
        _boneCount = layout.BoneCount;
        _slotCount = 0;
        Array.Clear(_clipBound);
        Cover(layout.SlotCount);
        CoverClips();
    }

    // storage made as the body came, for the layout its bones walked to then, until its first pose takes it
    private BoneLayout? _reservedFor;
    private (Transform[] Bones, Slot[] Slots, ulong[] Clips) _reserved;

    /// <summary>
    /// Makes this body's storage for its bones as they stand, with the clips <paramref name="clips"/> names mapped,
    /// ahead of its first pose: a body is made in a frame that makes its objects, and its first pose comes a frame
    /// or more later, in play a frame that otherwise makes nothing. A spare of the model left by a body that went
    /// serves instead, and a body bound already or without bones reserves nothing. What the first pose does is
    /// unchanged: it finds its bones then, and storage made for another walk is handed to that walk's layout.
    /// </summary>
    public void Reserve<TClips>(TClips clips) where TClips : IClipSource
    {
        if (_bound || _layout is not null || _reservedFor is not null || _slots.Length != 0) return;
        var layout = BoneLayout.Of(_owner);
        if (layout.BoneCount == 0) return;
        clips.MapInto(layout);
        if (layout.SpareCount > 0) return;
        _reserved = (new Transform[layout.BoneCount], new Slot[layout.SlotCount], new ulong[(layout.ClipCount + 63) >> 6]);
        _reservedFor = layout;
    }

    /// <summary>The clips a body will play, mapped on its layout ahead of its first pose.</summary>
    internal interface IClipSource
    {
        void MapInto(BoneLayout layout);
    }

    /// <summary>
    /// Hands this body's storage to its layout for the next body of the model, its bones let go of: the owner went.
    /// Used again, the mixer binds anew into storage of its own.
    /// </summary>
    public void Release()
    {
        if (_reservedFor is { } reservedFor)
        {
            // went before its first pose: what was made for it serves the next body of its model
            reservedFor.GiveStorage(_reserved.Bones, _reserved.Slots, _reserved.Clips);
            (_reservedFor, _reserved) = (null, default);
        }
        var layout = _layout;
        if (layout is null) return;
        Array.Clear(_bones);
        Array.Clear(_slots, 0, _slotCount);
        Array.Clear(_clipBound);
        layout.GiveStorage(_bones, _slots, _clipBound);
        (_bones, _slots, _clipBound) = ([], [], []);
        (_layout, _kept, _bound, _slotCount, _boneCount) = (null, null, false, 0, 0);
        Version++;
    }

    private Dictionary<Transform, Slot>? _kept;

    /// <summary>Gives this body the slots the layout has up to <paramref name="count"/>, unbound.</summary>
    private void Cover(int count)
    {
        if (count <= _slotCount) return;
        if (count > _slots.Length) Array.Resize(ref _slots, Math.Max(count, _slotCount == 0 ? count : _slots.Length * 2));
        var layout = _layout!;
        // given during a pose (another body of the layout bound clips this one had not), a slot's pose so far is
        // where its bone stands, and nothing is added to it
        var work = WorkFor(count);
        for (var k = _slotCount; k < count; k++)
        {
            ref var s = ref _slots[k];
            s = new Slot { Bone = _bones[layout.BoneOfSlot(k)] };
            work[k] = default;
            Snapshot(s.Bone, ref work[k]);
        }
        _slotCount = count;
    }

    /// <summary>Room for a bit for each of the layout's clips.</summary>
    private void CoverClips()
    {
        var words = (_layout!.ClipCount + 63) >> 6;
        if (_clipBound.Length < words) Array.Resize(ref _clipBound, Math.Max(words, _clipBound.Length * 2));
    }

    /// <summary>
    /// Asks for the posed bones' memory ahead of <see cref="Begin"/>: called before the states' steps, the bones
    /// come in while the steps run, not one after another in the first pass over them.
    /// </summary>
    public void FetchBones()
    {
        var slots = _slots;
        for (var k = 0; k < _slotCount && k < slots.Length; k++)
        {
            ref var s = ref slots[k];
            // the slot's lines (it may lie across two), and its bone's (its flags and local placement)
            CacheHint.Fetch(ref s, 2);
            CacheHint.Fetch(s.Bone, 3);
        }
    }

    public void Begin()
    {
        // one pass: each slot's pose so far is where its bone stands, and the first layer's sums start empty. The
        // bones are read here in a tight loop, many at once, so the write at the end finds them at hand: read
        // only where needed, at the write, they cost more than this pass and the write together
        var work = WorkFor(_slotCount);
        Transform? lastParent = null;
        for (var k = 0; k < _slotCount; k++)
        {
            ref var w = ref work[k];
            var bone = _slots[k].Bone;
            Snapshot(bone, ref w);
            Clear(ref w);
            // a moved bone stamps its parent (and the parent's watchers, further into the object) at the write:
            // asked for now, the parents come in while the clips are sampled
            if (bone.Parent is { } parent && !ReferenceEquals(parent, lastParent))
            {
                CacheHint.Fetch(parent, ParentLines);
                lastParent = parent;
            }
        }
    }

    // the lines of a transform from its start that hold what a move stamps on its parent
    private const int ParentLines = 6;

    private static void Snapshot(Transform b, ref Work w)
    {
        // a destroyed bone is not written (Apply passes it by)
        w.Touched = false;
        if (b.Destroyed) return;
        w.Pos = b.LocalPosition; w.Rot = b.LocalRotation; w.Scl = b.LocalScale;
    }

    private static void Clear(ref Work w)
    {
        w.Lp = default; w.Lr = default; w.Ls = default;
        w.Wp = 0; w.Wr = 0; w.Ws = 0;
    }

    /// <summary>
    /// Maps a clip the owner will play before its first use, and gives this body the slots it will take, so that
    /// the first use (often a frame well after the body first showed) allocates nothing. What the first use does is
    /// unchanged: the clip's new bones take their rests then.
    /// </summary>
    public void Prepare(AnimationClip clip)
    {
        if (!_bound) Rebind();
        if (_boneCount == 0) return;
        _layout!.Map(clip);
        Cover(_layout.SlotCount);
        CoverClips();
    }

    /// <summary>The clip's map, the clip bound on this body first if it is met here for the first time: bones it is
    /// the first to move take their rests, as they stand.</summary>
    private int[] Bind(AnimationClip clip)
    {
        var layout = _layout!;
        var map = layout.Map(clip);
        Cover(layout.SlotCount);
        CoverClips();
        ref var word = ref _clipBound[map.Id >> 6];
        var bit = 1UL << (map.Id & 63);
        if ((word & bit) != 0) return map.Slots;
        word |= bit;
        var slots = map.Slots;
        var curves = clip.CurveArray;
        for (var i = 0; i < curves.Length; i++)
        {
            var k = slots[i];
            if (k < 0) continue;
            ref var s = ref _slots[k];
            if (!s.Bound)
            {
                s.Bound = true;
                ref var w = ref _work[k];
                // bound after this frame's Begin: its pose so far is where it stands, and no layer has added to it
                w = default;
                Snapshot(s.Bone, ref w);
                if (_kept is not null && _kept.TryGetValue(s.Bone, out var was))
                    (s.RestPos, s.RestRot, s.RestScl, s.MovesP, s.MovesR, s.MovesS) = (was.RestPos, was.RestRot, was.RestScl, was.MovesP, was.MovesR, was.MovesS);
                else (s.RestPos, s.RestRot, s.RestScl) = (w.Pos, w.Rot, w.Scl);
            }
            var c = curves[i];
            s.MovesP |= c.Position is not null;
            s.MovesR |= c.Rotation is not null;
            s.MovesS |= c.Scale is not null;
        }
        return slots;
    }

    /// <summary>Adds the clip at <paramref name="time"/> seconds (already wrapped or clamped) with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0 || _boneCount == 0) return;
        Add(clip, Bind(clip), time, weight);
    }

    /// <summary>As <see cref="Add(AnimationClip, float, float)"/>, with the caller keeping the clip's binding
    /// (valid while <see cref="Version"/> stands).</summary>
    public void Add(AnimationClip clip, ref int[]? binding, ref int version, float time, float weight)
    {
        if (weight <= 0 || _boneCount == 0) return;
        if (binding is null || version != Version)
        {
            binding = Bind(clip);
            version = Version;
        }
        Add(clip, binding, time, weight);
    }

    private void Add(AnimationClip clip, int[] map, float time, float weight)
    {
        var curves = clip.CurveArray;
        var slots = _slots;
        var work = _work;
        for (var i = 0; i < curves.Length; i++)
        {
            var k = map[i];
            if (k < 0) continue;
            var c = curves[i];
            ref var s = ref slots[k];
            ref var w = ref work[k];
            if (c.Position is not null) { w.Lp += c.SamplePosition(time, ref s.KeyP) * weight; w.Wp += weight; }
            if (c.Rotation is not null)
            {
                var q = c.SampleRotation(time, ref s.KeyR);
                if (w.Wr > 0 && Quaternion.Dot(w.Lr, q) < 0) q = -q;
                w.Lr += q * weight;
                w.Wr += weight;
            }
            if (c.Scale is not null) { w.Ls += c.SampleScale(time, ref s.KeyS) * weight; w.Ws += weight; }
        }
    }

    /// <summary>
    /// Blends the layer's pose over the pose so far. With <paramref name="rest"/>, a channel some bound clip moves
    /// takes its rest for the weight the layer's states leave it (all of it when none of them moves it).
    /// </summary>
    public void EndLayer(float layerWeight, bool rest = false)
    {
        var work = _work;
        for (var k = 0; k < _slotCount; k++)
        {
            ref var w = ref work[k];
            if (rest) FillRest(ref _slots[k], ref w);
            // a layer of full weight replaces the pose so far: no blend to work out (most bones, most frames)
            if (w.Wp > 0)
            {
                var f = layerWeight * MathF.Min(1, w.Wp);
                w.Pos = f >= 1 ? w.Lp / w.Wp : Vector3.Lerp(w.Pos, w.Lp / w.Wp, f);
                w.Touched = true;
            }
            if (w.Wr > 0)
            {
                var f = layerWeight * MathF.Min(1, w.Wr);
                var q = Quaternion.Normalize(w.Lr);
                // as the blend would: on the side of the pose so far
                if (f >= 1) w.Rot = Quaternion.Dot(w.Rot, q) < 0 ? -q : q;
                else w.Rot = BoneCurve.Slerp(w.Rot, q, f);
                w.Touched = true;
            }
            if (w.Ws > 0)
            {
                var f = layerWeight * MathF.Min(1, w.Ws);
                w.Scl = f >= 1 ? w.Ls / w.Ws : Vector3.Lerp(w.Scl, w.Ls / w.Ws, f);
                w.Touched = true;
            }
            Clear(ref w);
        }
    }

    private static void FillRest(ref Slot s, ref Work w)
    {
        if (s.MovesP && w.Wp < 1)
        {
            w.Lp += s.RestPos * (1 - w.Wp);
            w.Wp = 1;
        }
        if (s.MovesR && w.Wr < 1)
        {
            var q = s.RestRot;
            if (w.Wr > 0 && Quaternion.Dot(w.Lr, q) < 0) q = -q;
            w.Lr += q * (1 - w.Wr);
            w.Wr = 1;
        }
        if (s.MovesS && w.Ws < 1)
        {
            w.Ls += s.RestScl * (1 - w.Ws);
            w.Ws = 1;
        }
    }

    public void Apply()
    {
        var work = _work;
        for (var k = 0; k < _slotCount; k++)
        {
            ref var w = ref work[k];
            var bone = _slots[k].Bone;
            if (!w.Touched || bone.Destroyed) continue;
            bone.SetLocalPlacement(w.Pos, w.Rot, w.Scl);
        }
    }

    /// <summary>The clip time for an unwrapped time: wrapped for a looping clip, held at the ends otherwise.</summary>
    public static float ClipTime(AnimationClip clip, double time)
    {
        var len = clip.Length;
        if (len <= 0) return 0;
        if (clip.Loop) return (float)Wrap(time, len);
        return (float)Math.Clamp(time, 0, len);
    }

    /// <summary>
    /// <paramref name="time"/> in [0, <paramref name="length"/>): the remainder of the division, taken up by a
    /// length when negative; to the bit what <c>time % length</c> gives, without the library's remainder call.
    /// </summary>
    internal static double Wrap(double time, double length)
    {
        if (time >= 0)
        {
            if (time < length) return time;
            // the whole loops taken off in one rounding: the remainder is a double itself, so with the right count
            // the fused sum is exact; a count the division rounded to one off lands outside the length
            var r = Math.FusedMultiplyAdd(-Math.Floor(time / length), length, time);
            if (r >= 0 && r < length) return r;
        }
        var t = time % length;
        return t < 0 ? t + length : t;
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
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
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
