using System.Runtime.CompilerServices;
using Realm.Engine.Scene;

namespace Realm.Engine.Animation;

/// <summary>
/// The bones below an animated object by name, and for each clip bound on it the slot of each curve's bone: all of
/// it follows from the names of the transforms below the object, in the order a walk meets them, and from the clips,
/// so every body of one model shares one layout and a new body's first pose finds its clips already mapped. Only
/// what a body keeps of its own (its bones, their rests and keys) is made for each body.
/// </summary>
/// <remarks>
/// A slot is a bone some clip bound on a body of the layout moves, numbered as the layout first met it; a body has
/// a slot for each, posed only once a clip of its own moved it (until then the slot stands unbound and adds nothing).
/// A layout only grows (more slots, more clips) and what it has handed out never changes.
/// </remarks>
internal sealed class BoneLayout
{
    /// <summary>The names of every transform below the owner, in walk order (a name met again included).</summary>
    private readonly string[] _walk;
    /// <summary>The bone of each walk position: the first of a name is the bone, a later one of the name -1.</summary>
    private readonly int[] _boneOfWalk;
    private readonly Dictionary<string, int> _index;
    private int[] _slotOfBone;
    private int[] _boneOfSlot = [];
    private readonly Dictionary<AnimationClip, ClipMap> _maps = new(ReferenceEqualityComparer.Instance);

    /// <summary>A clip's curves' slots (-1 for a curve whose bone the body lacks), and the clip's number in the layout.</summary>
    internal sealed class ClipMap(int[] slots, int id)
    {
        public readonly int[] Slots = slots;
        public readonly int Id = id;
    }

    private BoneLayout(string[] walk, int[] boneOfWalk, Dictionary<string, int> index, int hash)
    {
        _walk = walk;
        _boneOfWalk = boneOfWalk;
        _index = index;
        Hash = hash;
        BoneCount = index.Count;
        _slotOfBone = new int[BoneCount];
        Array.Fill(_slotOfBone, -1);
    }

    // what bodies of this model that went posed in, for the next ones: bodies come and go with the monsters
    private readonly Stack<(Transform[] Bones, PoseMixer.Slot[] Slots, ulong[] Clips)> _spares = new();

    /// <summary>At most this many bodies' storage is kept for a layout.</summary>
    public const int MaxSpares = 16;

    public int SpareCount => _spares.Count;

    /// <summary>Keeps a body's storage, cleared by the body, for the next body of the layout.</summary>
    public void GiveStorage(Transform[] bones, PoseMixer.Slot[] slots, ulong[] clips)
    {
        if (_spares.Count < MaxSpares && bones.Length == BoneCount) _spares.Push((bones, slots, clips));
    }

    /// <summary>Hands out a kept body's storage, when there is one.</summary>
    public void TakeStorage(ref Transform[] bones, ref PoseMixer.Slot[] slots, ref ulong[] clips)
    {
        if (_spares.TryPop(out var spare)) (bones, slots, clips) = spare;
    }

    public int Hash { get; }
    public int BoneCount { get; }
    public int SlotCount { get; private set; }
    public int ClipCount => _maps.Count;

    /// <summary>The bone (by its index among the bones) a slot stands for.</summary>
    public int BoneOfSlot(int slot) => _boneOfSlot[slot];

    /// <summary>The clip's map, made (and its new bones given slots) on the clip's first binding on any body of the layout.</summary>
    public ClipMap Map(AnimationClip clip)
    {
        if (_maps.TryGetValue(clip, out var map)) return map;
        var curves = clip.CurveArray;
        var slots = new int[curves.Length];
        for (var i = 0; i < curves.Length; i++)
        {
            if (!_index.TryGetValue(curves[i].Bone, out var b)) { slots[i] = -1; continue; }
            if (_slotOfBone[b] < 0)
            {
                if (SlotCount == _boneOfSlot.Length) Array.Resize(ref _boneOfSlot, Math.Max(8, _boneOfSlot.Length * 2));
                _boneOfSlot[SlotCount] = b;
                _slotOfBone[b] = SlotCount++;
            }
            slots[i] = _slotOfBone[b];
        }
        map = new ClipMap(slots, _maps.Count);
        _maps[clip] = map;
        return map;
    }

    public bool TryGetMap(AnimationClip clip, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ClipMap? map) => _maps.TryGetValue(clip, out map);

    /// <summary>Writes the owner's bones (by index) into <paramref name="bones"/>, which has room for them: the walk
    /// is the one the layout was found by.</summary>
    public void FillBones(Transform owner, Transform[] bones)
    {
        var at = 0;
        Fill(owner, bones, ref at);
    }

    private void Fill(Transform t, Transform[] bones, ref int at)
    {
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var b = _boneOfWalk[at++];
            if (b >= 0) bones[b] = c;
            Fill(c, bones, ref at);
        }
    }

    /// <summary>Whether the owner's walk meets exactly this layout's names.</summary>
    private bool Matches(Transform owner)
    {
        var at = 0;
        return Matches(owner, ref at) && at == _walk.Length;
    }

    private bool Matches(Transform t, ref int at)
    {
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (at >= _walk.Length || !string.Equals(c.SceneObject.Name, _walk[at], StringComparison.Ordinal)) return false;
            at++;
            if (!Matches(c, ref at)) return false;
        }
        return true;
    }

    /// <summary>The count and a hash of the names a walk below the owner meets, without keeping them.</summary>
    private static (int Count, int Hash) Measure(Transform owner)
    {
        var count = 0;
        var hash = 17;
        Measure(owner, ref count, ref hash);
        return (count, hash);
    }

    private static void Measure(Transform t, ref int count, ref int hash)
    {
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            count++;
            hash = unchecked(hash * 31 + string.GetHashCode(c.SceneObject.Name, StringComparison.Ordinal));
            Measure(c, ref count, ref hash);
        }
    }

    private static BoneLayout Make(Transform owner, int count, int hash)
    {
        // the walk's length is known from the measure: its arrays and the index are made at their size, not grown
        // (and copied) bone by bone in the frame that first meets the model
        var names = new string[count];
        var boneOfWalk = new int[count];
        var index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var at = 0;
        Walk(owner, names, boneOfWalk, index, ref at);
        return new BoneLayout(names, boneOfWalk, index, hash);

        static void Walk(Transform t, string[] names, int[] boneOfWalk, Dictionary<string, int> index, ref int at)
        {
            var children = t.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                var name = c.SceneObject.Name;
                names[at] = name;
                boneOfWalk[at++] = index.TryAdd(name, index.Count) ? index.Count - 1 : -1;
                Walk(c, names, boneOfWalk, index, ref at);
            }
        }
    }

    // ---- the layouts of one engine ----

    // the most layouts an engine keeps: bodies with things of their own hung below their bones (a weapon, an
    // effect) walk to layouts of their own; past the bound the one met longest ago goes (its bodies keep it)
    internal const int MaxKept = 64;

    private sealed class Kept
    {
        public readonly List<BoneLayout> Layouts = new();
    }

    private static readonly ConditionalWeakTable<Engine, Kept> s_byEngine = new();

    /// <summary>The layout of the bones below <paramref name="owner"/>: one of its engine's if one walks alike, else a new one kept.</summary>
    public static BoneLayout Of(Transform owner)
    {
        var (count, hash) = Measure(owner);
        var kept = s_byEngine.GetValue(owner.SceneObject.Engine, static _ => new Kept()).Layouts;
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            var l = kept[i];
            if (l.Hash != hash || l._walk.Length != count || !l.Matches(owner)) continue;
            // the newest last: the last met is found first and goes last
            if (i != kept.Count - 1)
            {
                kept.RemoveAt(i);
                kept.Add(l);
            }
            return l;
        }
        var made = Make(owner, count, hash);
        if (kept.Count >= MaxKept) kept.RemoveAt(0);
        kept.Add(made);
        return made;
    }

    /// <summary>How many layouts the engine keeps now.</summary>
    internal static int KeptCount(Engine engine) => s_byEngine.TryGetValue(engine, out var k) ? k.Layouts.Count : 0;
}
