/*
 * Tracks which colliders touch a trigger and tells both objects when contact begins, lasts and
 * ends. StepTriggers syncs transforms, queries the tree round each listed trigger, confirms
 * candidates with exact shape tests, and compares the result with the contacts remembered from
 * earlier steps. Messages are collected first and sent only after the contact lists are up to
 * date, because handlers may change the world or run another step. The dictionary and the ordered
 * list hold the same contacts and must change together, which is what Forget is for.
 */
using System.Numerics;

namespace Realm.Engine.Physics;

public sealed partial class PhysicsWorld
{
    public const string TriggerEnterMessage = "OnTriggerEnter";
    public const string TriggerStayMessage = "OnTriggerStay";
    public const string TriggerExitMessage = "OnTriggerExit";

    /// <summary>
    /// A is the collider with the lower Order, so a pair has one form whichever side finds it.
    /// SeenStep is the last step that found the pair touching; Alive turns false for good once the
    /// contact is forgotten.
    /// </summary>
    private sealed class Contact(Collider a, Collider b)
    {
        public readonly Collider A = a, B = b;
        public int SeenStep;
        public bool Alive = true;
    }

    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly List<Contact> _contactOrder = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<(string Message, Contact Contact)> _events = new();
    // the events being delivered: kept between steps so that a step with contacts allocates nothing
    private readonly List<(string Message, Contact Contact)> _delivering = new();
    private bool _deliveringBusy;
    private int _step;

    /// <summary>The pairs currently touching (a trigger and a collider inside it).</summary>
    public int ContactCount => _contactOrder.Count;

    /// <summary>
    /// ListedAsTrigger mirrors membership of the trigger list, which prevents double entries and
    /// spares a search. A change of IsTrigger or HasShape counts only once this has run.
    /// </summary>
    private void UpdateTriggerMembership(Collider c)
    {
        var wants = c.IsTrigger && c.HasShape;
        if (wants == c.ListedAsTrigger) return;
        c.ListedAsTrigger = wants;
        if (wants) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (!c.ListedAsTrigger) return;
        c.ListedAsTrigger = false;
        _triggers.Remove(c);
    }

    /// <summary>
    /// One trigger step (run after each fixed update pass): pairs that began touching get "OnTriggerEnter", pairs
    /// still touching "OnTriggerStay", pairs that parted "OnTriggerExit", each on both objects with the other
    /// collider as the argument.
    /// </summary>
    internal void StepTriggers()
    {
        // Contacts left over without any trigger still need a step, or their exit would never be
        // sent.
        if (_triggers.Count == 0 && _contactOrder.Count == 0) return;
        SyncTransforms();
        _step++;
        _events.Clear();
        foreach (var trigger in _triggers)
        {
            _candidates.Clear();
            // The tree only narrows the choice; the bounds and then the shapes are checked below
            // before a pair counts.
            _tree.Overlap(trigger.Bounds, _candidates);
            foreach (var other in _candidates)
            {
                if (other == trigger || !other.CanBeTrigger || other.SceneObject == trigger.SceneObject) continue;
                if (!trigger.Bounds.Overlaps(other.Bounds) || !Overlaps(trigger, other)) continue;
                var (a, b) = trigger.Order < other.Order ? (trigger, other) : (other, trigger);
                // Packs both orders in one key: 3 and 7 give 3 × 2³² + 7 = 12884901895. The uint
                // cast keeps a negative order from overwriting the upper half. Forget rebuilds the
                // key, so Order must not change while a contact stands.
                var key = ((long)a.Order << 32) | (uint)b.Order;
                if (_contacts.TryGetValue(key, out var contact))
                {
                    if (contact.SeenStep == _step) continue; // two triggers find each other twice
                    contact.SeenStep = _step;
                    _events.Add((TriggerStayMessage, contact));
                }
                else
                {
                    contact = new Contact(a, b) { SeenStep = _step };
                    _contacts.Add(key, contact);
                    _contactOrder.Add(contact);
                    _events.Add((TriggerEnterMessage, contact));
                }
            }
        }
        // Contacts not stamped in this step have parted. Forget removes the entry at i, so i steps
        // back to visit the one that moves into its place.
        for (var i = 0; i < _contactOrder.Count; i++)
        {
            var contact = _contactOrder[i];
            if (contact.SeenStep == _step) continue;
            Forget(contact);
            i--;
            _events.Add((TriggerExitMessage, contact));
        }
        // handlers may destroy or move colliders: a contact ended meanwhile gets no late enter or stay; a step run
        // from a handler delivers from a list of its own
        var nested = _deliveringBusy;
        // The events are copied out before any handler runs, since a nested step clears and
        // refills the shared list.
        var events = nested ? new List<(string Message, Contact Contact)>(_events) : _delivering;
        if (!nested) events.AddRange(_events);
        _events.Clear();
        _deliveringBusy = true;
        try
        {
            foreach (var (message, contact) in events)
            {
                // Exits must bypass the Alive test: their contacts were already forgotten above.
                if (message != TriggerExitMessage && !contact.Alive) continue;
                Deliver(message, contact.A, contact.B);
                Deliver(message, contact.B, contact.A);
            }
        }
        finally
        {
            // Only the outermost step resets. If a nested one did, the next nested step would
            // refill the list still being enumerated, which throws. Being in finally, the reset
            // also happens when a handler throws, so old events are not sent again.
            if (!nested)
            {
                _delivering.Clear();
                _deliveringBusy = false;
            }
        }
    }

    private void Forget(Contact contact)
    {
        contact.Alive = false;
        _contacts.Remove(((long)contact.A.Order << 32) | (uint)contact.B.Order);
        _contactOrder.Remove(contact);
    }

    /// <summary>A collider leaving the world ends its contacts at once: the other side always hears of it, its own object while still active.</summary>
    private void EndContactsOf(Collider c)
    {
        // Collected first because Forget alters the list being enumerated. All contacts are
        // forgotten before the first message, so a handler that runs a step cannot cause a second
        // exit for them.
        List<Contact>? ended = null;
        foreach (var contact in _contactOrder)
            if (contact.A == c || contact.B == c) (ended ??= new()).Add(contact);
        if (ended is null) return;
        foreach (var contact in ended) Forget(contact);
        foreach (var contact in ended)
        {
            var other = contact.A == c ? contact.B : contact.A;
            if (c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroyed) Deliver(TriggerExitMessage, c, other);
            Deliver(TriggerExitMessage, other, c);
        }
    }

    /// <summary>
    /// Checked anew for each message, as the handler just called may have destroyed the receiver.
    /// </summary>
    private static void Deliver(string message, Collider self, Collider other)
    {
        var o = self.OwnerOrNull;
        if (o is null || o.IsDestroyed) return;
        o.SendMessage(message, other);
    }

    // ---- exact overlap of the shapes that take part in triggers ----

    private static bool Overlaps(Collider x, Collider y)
    {
        // Boxes get tests of their own; spheres and capsules share one, as segments with a radius.
        // A kind that is neither makes Segment return false and so never touches anything here.
        if (x is BoxCollider bx)
        {
            if (y is BoxCollider by) return BoxBox(bx, by);
            return Segment(y, out var a, out var b, out var r) && BoxSegment(bx, a, b, r);
        }
        if (y is BoxCollider box) return Segment(x, out var a1, out var b1, out var r1) && BoxSegment(box, a1, b1, r1);
        if (!Segment(x, out var p1, out var q1, out var rx) || !Segment(y, out var p2, out var q2, out var ry)) return false;
        // Two rounded segments touch when their core lines are no further apart than both radii
        // together; squaring avoids a root.
        var reach = rx + ry;
        return Geometry.SegmentSegmentDistanceSquared(p1, q1, p2, q2) <= reach * reach;
    }

    /// <summary>Spheres and capsules as a segment with a radius.</summary>
    private static bool Segment(Collider c, out Vector3 a, out Vector3 b, out float r)
    {
        switch (c)
        {
            case SphereCollider s:
                // A sphere is a segment of length zero, which the segment tests accept.
                a = b = s.WorldCenter;
                r = s.WorldRadius;
                return true;
            case CapsuleCollider cap:
                a = cap.A;
                b = cap.B;
                r = cap.WorldRadius;
                return true;
            default:
                a = b = default;
                r = 0;
                return false;
        }
    }

    /// <summary>
    /// Works in the box's frame, where the box is axis-aligned and centred. The radius is compared
    /// unscaled, so ToLocal has to preserve lengths.
    /// </summary>
    private static bool BoxSegment(BoxCollider box, Vector3 a, Vector3 b, float r)
    {
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        var h = box.HalfSize;
        // distance to a box is convex along a segment: a ternary search finds its minimum
        float lo = 0, hi = 1;
        // Each round keeps two thirds of the range, so 1e-5 is reached after about 29 rounds and
        // 40 is only a cap.
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            var m1 = lo + (hi - lo) / 3;
            var m2 = hi - (hi - lo) / 3;
            if (DistanceSquaredToBox(Vector3.Lerp(la, lb, m1), h) <= DistanceSquaredToBox(Vector3.Lerp(la, lb, m2), h)) hi = m2;
            else lo = m1;
        }
        // The ends are measured too, because the search only closes in on 0 or 1 without testing
        // them.
        var best = MathF.Min(DistanceSquaredToBox(Vector3.Lerp(la, lb, (lo + hi) * 0.5f), h), MathF.Min(DistanceSquaredToBox(la, h), DistanceSquaredToBox(lb, h)));
        return best <= r * r;
    }

    /// <summary>
    /// Clamping gives the nearest box point, so the result is 0 inside. For p = (3, 0, 0) and h =
    /// (1, 1, 1) it is 4.
    /// </summary>
    private static float DistanceSquaredToBox(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(BoxCollider p, BoxCollider q)
    {
        Span<Vector3> ua = [Vector3.Transform(Vector3.UnitX, p.WorldRotation), Vector3.Transform(Vector3.UnitY, p.WorldRotation), Vector3.Transform(Vector3.UnitZ, p.WorldRotation)];
        Span<Vector3> ub = [Vector3.Transform(Vector3.UnitX, q.WorldRotation), Vector3.Transform(Vector3.UnitY, q.WorldRotation), Vector3.Transform(Vector3.UnitZ, q.WorldRotation)];
        var ea = p.HalfSize;
        var eb = q.HalfSize;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
            // The small surplus matters when edges are nearly parallel: their cross product is
            // almost zero, and rounding alone could then report a gap.
            ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
        }
        var d = q.WorldCenter - p.WorldCenter;
        // The centre offset in p's axes; later projections reuse it instead of going back to world
        // space.
        Span<float> t = [Vector3.Dot(d, ua[0]), Vector3.Dot(d, ua[1]), Vector3.Dot(d, ua[2])];
        // The boxes are apart if the offset along an axis exceeds both projected half extents.
        // Aligned boxes of half size 1 with centres 3 apart give 3 > about 2, so the test ends at
        // once.
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (var j = 0; j < 3; j++)
        {
            // The same test on q's face axes, with the offset turned into q's frame through the
            // columns of r.
            var tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j] + eb[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis here is p's edge i crossed with q's edge j. It is perpendicular to
                // both, so each box adds only its other two half sizes. These nine axes catch
                // boxes that pass edge to edge with no face axis separating them.
                var ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                var rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        // No axis shows a gap, which for two convex boxes means they overlap; exact touching
        // counts too.
        return true;
    }
}
