/*
 * Finds where a ray or a moving sphere first meets a sphere, capsule, triangle or box, and how far
 * points and segments lie apart. Results come from the arguments alone; no state is kept between
 * calls. The sweeps are built from the ray tests: moving a sphere of radius r against a shape
 * equals casting its centre against the shape grown by r. They combine several casts and keep the
 * nearest by passing the best t so far as the next limit. Callers must check the returned bool
 * first, since t can hold a leftover number when it is false.
 */
using System.Numerics;

namespace Realm.Engine.Physics;

/// <summary>
/// Intersection tests on world-space shapes. Rays and sweeps take a unit direction, so t is a distance; a ray or
/// sweep that starts inside a solid shape does not hit it.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths as well as with direction components, so as a length it means
    /// about 0.0003: a shorter segment is handled as a point.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Solves t² + 2bt + cc = 0, which has no leading factor only because d is a unit vector. From
    /// (-5, 0, 0) along +x at a unit sphere on the origin: b = -5, cc = 24, disc = 1, so t = 5 - 1
    /// = 4. The smaller root is the entry point, and it is positive once the two early returns have
    /// passed.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false; // moving away
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t <= maxT;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r); normal points out of the capsule.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        // Infinity stands for no hit yet, so that the first accepted candidate always wins the
        // comparisons below.
        t = float.PositiveInfinity;
        normal = default;
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (DistanceSquaredToSegment(o, a, b) <= r * r) return false;
        if (len2 > Epsilon)
        {
            // the cylinder's side: solve |(m + t d) x ab|^2 = r^2 |ab|^2 for the radial part
            var m = o - a;
            var md = Vector3.Dot(m, ab);
            var nd = Vector3.Dot(d, ab);
            // For a unit d this is len2 times the squared sine of the angle between ray and axis.
            // Near zero the ray runs along the axis and the division by aa would blow up; only the
            // end spheres can then be entered first.
            var aa = len2 - nd * nd;
            var k = Vector3.Dot(m, m) - r * r;
            var bb = len2 * Vector3.Dot(m, d) - nd * md;
            var c = len2 * k - md * md;
            if (MathF.Abs(aa) > Epsilon)
            {
                var disc = bb * bb - aa * c;
                if (disc >= 0)
                {
                    var tc = (-bb - MathF.Sqrt(disc)) / aa;
                    // Position of the hit along the axis, scaled by len2: 0 at a, len2 at b.
                    // Outside that range the hit is on the endless cylinder but not on this
                    // capsule, and the end spheres decide.
                    var s = md + tc * nd;
                    if (tc >= 0 && s >= 0 && s <= len2 && tc <= maxT)
                    {
                        t = tc;
                        var p = o + d * tc;
                        normal = Vector3.Normalize(p - (a + ab * (s / len2)));
                    }
                }
            }
        }
        foreach (var cap in (ReadOnlySpan<Vector3>)[a, b])
        {
            // Whole spheres are tested, not halves: the part inside the cylinder is never reached
            // before the side, so taking the smallest t gives the true surface.
            if (RaySphere(o, d, cap, r, MathF.Min(maxT, t), out var ts) && ts < t)
            {
                t = ts;
                normal = Vector3.Normalize(o + d * ts - cap);
            }
        }
        return t <= maxT;
    }

    /// <summary>Two-sided ray-triangle test; the normal faces the ray's side.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var e1 = v1 - v0;
        var e2 = v2 - v0;
        // Möller–Trumbore: u and v are the hit point's weights for v1 and v2, found without
        // computing the plane first. The point is inside when u >= 0, v >= 0 and u + v <= 1, so
        // edges count as hits.
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant vanishes when the ray is parallel to the plane or the triangle has no
        // area; dividing by it would give no usable weights.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - v0;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0 || t > maxT) return false;
        var n = Vector3.Cross(e1, e2);
        if (Vector3.Dot(n, d) > 0) n = -n;
        normal = Vector3.Normalize(n);
        return true;
    }

    /// <summary>Ray against an axis-aligned box centred on the origin with half size h (the box's own frame).</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Slab method: the ray is inside the box while it is between both faces on all three axes,
        // so enter keeps the latest entry and exit the earliest departure. From (-3, 0, 0) along
        // +x with h = (1, 1, 1), x gives t1 = 2 and t2 = 4, hence t = 2 and normal (-1, 0, 0).
        var enter = 0f;
        var exit = maxT;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            if (MathF.Abs(di) < Epsilon)
            {
                // A ray parallel to these faces never crosses them: it is between them for its
                // whole length or misses the box.
                if (oi < -h[i] || oi > h[i]) return false;
                continue;
            }
            var t1 = (-h[i] - oi) / di;
            var t2 = (h[i] - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // No entry later than 0 was found, which also covers a start exactly on a face while
        // heading inward.
        if (axis < 0) return false; // starts inside
        t = enter;
        normal = default;
        normal[axis] = sign;
        return true;
    }

    /// <summary>A sphere of radius r swept along the ray against a triangle: its face and its three edges.</summary>
    public static bool SweepTriangle(Vector3 o, Vector3 d, float r, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        var len = n.Length();
        // The cross product's length is twice the area; a triangle without area has no normal to
        // divide out.
        if (len < 1e-12f) return false;
        n /= len;
        var dist = Vector3.Dot(n, o - v0);
        // Turns n to the side the centre starts on, so dist is a height of at least 0 and a
        // negative approach means moving toward the plane.
        if (dist < 0) { n = -n; dist = -dist; }
        if (dist < r && InsideTriangle(o - n * dist, v0, v1, v2, n)) return false; // starts touching the face
        var approach = Vector3.Dot(n, d);
        if (approach < -Epsilon)
        {
            // The face is touched when the centre is r above the plane: with dist = 5, r = 1 and
            // approach = -1, tf = 4. The touching point lies r below the centre.
            var tf = (dist - r) / -approach;
            if (tf >= 0 && tf <= maxT && InsideTriangle(o + d * tf - n * r, v0, v1, v2, n))
            {
                t = tf;
                normal = n;
            }
        }
        Span<Vector3> corners = [v0, v1, v2];
        for (var i = 0; i < 3; i++)
        {
            // RayCapsule would merely skip an edge the sphere already touches; a starting overlap
            // has to cancel the whole sweep, even if a hit was found above.
            if (DistanceSquaredToSegment(o, corners[i], corners[(i + 1) % 3]) <= r * r) return false;
            if (RayCapsule(o, d, corners[i], corners[(i + 1) % 3], r, MathF.Min(maxT, t), out var te, out var ne) && te < t)
            {
                t = te;
                normal = ne;
            }
        }
        return t <= maxT;
    }

    /// <summary>A sphere swept against a box in its own frame (half size h): three slabs widened one axis each, and twelve edge capsules.</summary>
    public static bool SweepBoxLocal(Vector3 o, Vector3 d, float r, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        // q is the box point nearest to the centre, or the centre itself when it is inside, which
        // gives distance 0.
        var q = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(q, o) <= r * r) return false; // starts overlapping
        for (var i = 0; i < 3; i++)
        {
            // Widening all axes at once would leave square corners. With h = (1, 1, 1) and r = 0.5
            // the first box is (1.5, 1, 1); the capsules below fill in the rounded edges and
            // corners.
            var grown = h;
            grown[i] += r;
            if (RayBoxLocal(o, d, grown, MathF.Min(maxT, t), out var ts, out var ns) && ts < t)
            {
                t = ts;
                normal = ns;
            }
        }
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var corner = 0; corner < 4; corner++)
            {
                // The edge runs along axis, and the two bits of corner pick the signs on the other
                // two. Axis 0 with corner 1 is the edge at y = +h, z = -h.
                var a = default(Vector3);
                a[u] = (corner & 1) == 0 ? -h[u] : h[u];
                a[v] = (corner & 2) == 0 ? -h[v] : h[v];
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (RayCapsule(o, d, a, b, r, MathF.Min(maxT, t), out var te, out var ne) && te < t)
                {
                    t = te;
                    normal = ne;
                }
            }
        }
        return t <= maxT;
    }

    /// <summary>
    /// The point must lie on the inner side of the three edges, judged by cross products along n;
    /// zero passes, so a point on an edge is inside.
    /// </summary>
    private static bool InsideTriangle(Vector3 p, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(v1 - v0, p - v0), n) >= 0
        && Vector3.Dot(Vector3.Cross(v2 - v1, p - v1), n) >= 0
        && Vector3.Dot(Vector3.Cross(v0 - v2, p - v2), n) >= 0;

    /// <summary>
    /// Projects p on the line and clamps to the ends; a segment too short to divide by its squared
    /// length yields a.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < Epsilon) return a;
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b) => Vector3.DistanceSquared(p, ClosestOnSegment(p, a, b));

    /// <summary>Squared distance between two segments, by the closest points of both.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return Vector3.Dot(r, r);
        if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have denom 0 and any s will do, so it starts at 0 and is
                // corrected below.
                s = denom != 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s is solved again for that end. Segments
                // 0..1 and 3..4 on the x axis: s = 0, t = -3, then t = 0 and s = 1, squared
                // distance 4.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }
}
