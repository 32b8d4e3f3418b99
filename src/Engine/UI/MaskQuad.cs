using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>
/// A mask rectangle that is not axis-aligned on screen, as its four overlay corners, linked to the rotated masks
/// above it. A scissor can only bound such a mask, so what it clips is cut on the CPU against every quad in the chain.
/// </summary>
internal sealed class MaskQuad
{
    // corners more than this far (in pixels) off an axis make the rectangle a rotated one
    private const float AxisTolerance = 1e-3f;

    private readonly Vector2 _p0, _p1, _p2, _p3;
    // +1 or -1 so that "inside" is the same side of every edge whichever way the corners wind; 0 for an empty quad
    private readonly float _winding;

    private MaskQuad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, MaskQuad? outer)
    {
        (_p0, _p1, _p2, _p3) = (p0, p1, p2, p3);
        Outer = outer;
        var area = Cross(p1 - p0, p2 - p0) + Cross(p2 - p0, p3 - p0);
        _winding = area > 0 ? 1 : area < 0 ? -1 : 0;
    }

    public MaskQuad? Outer { get; }

    /// <summary>The chain with <paramref name="rect"/> added, or <paramref name="outer"/> itself when the rectangle is axis-aligned (the scissor clips it exactly).</summary>
    public static MaskQuad? Push(MaskQuad? outer, Matrix3x2 toOverlay, UiRect rect)
    {
        var a = Vector2.Transform(rect.Min, toOverlay);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.Y), toOverlay);
        var c = Vector2.Transform(rect.Max, toOverlay);
        var d = Vector2.Transform(new Vector2(rect.X, rect.YMax), toOverlay);
        if (IsAxisAligned(b - a, d - a)) return outer;
        return new MaskQuad(a, b, c, d, outer);
    }

    private static bool IsAxisAligned(Vector2 u, Vector2 v) =>
        (MathF.Abs(u.Y) <= AxisTolerance && MathF.Abs(v.X) <= AxisTolerance) ||
        (MathF.Abs(u.X) <= AxisTolerance && MathF.Abs(v.Y) <= AxisTolerance);

    /// <summary>Whether a point lies inside every quad of the chain (no chain: everywhere).</summary>
    public static bool Contains(MaskQuad? chain, Vector2 p)
    {
        for (var q = chain; q is not null; q = q.Outer)
        {
            if (q._winding == 0) return false;
            for (var e = 0; e < 4; e++)
                if (q.Side(e, p) < 0) return false;
        }
        return true;
    }

    private Vector2 Corner(int i) => i switch { 0 => _p0, 1 => _p1, 2 => _p2, _ => _p3 };

    // >= 0 on the inside of edge e (corner e to corner e+1)
    private float Side(int e, Vector2 p)
    {
        var from = Corner(e);
        return Cross(Corner((e + 1) & 3) - from, p - from) * _winding;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Cuts the convex polygon in the first <paramref name="count"/> entries of <paramref name="poly"/> against every
    /// quad of the chain (Sutherland–Hodgman), interpolating uv and colour along cut edges. Returns the vertex count
    /// left in <paramref name="poly"/>; fewer than three means nothing is left.
    /// </summary>
    public static int Clip(MaskQuad chain, ref OverlayVertex[] poly, ref OverlayVertex[] spare, int count)
    {
        for (var q = chain; q is not null && count >= 3; q = q.Outer)
        {
            if (q._winding == 0) return 0;
            for (var e = 0; e < 4 && count >= 3; e++)
            {
                // a convex polygon gains at most one vertex per cut
                if (spare.Length < count + 1) spare = new OverlayVertex[Math.Max(count + 1, spare.Length * 2)];
                var n = 0;
                var prev = poly[count - 1];
                var prevSide = q.Side(e, prev.Position);
                for (var i = 0; i < count; i++)
                {
                    var cur = poly[i];
                    var side = q.Side(e, cur.Position);
                    if (side >= 0)
                    {
                        if (prevSide < 0) spare[n++] = Lerp(prev, cur, prevSide / (prevSide - side));
                        spare[n++] = cur;
                    }
                    else if (prevSide >= 0)
                    {
                        spare[n++] = Lerp(prev, cur, prevSide / (prevSide - side));
                    }
                    prev = cur;
                    prevSide = side;
                }
                (poly, spare) = (spare, poly);
                count = n;
            }
        }
        return count >= 3 ? count : 0;
    }

    private static OverlayVertex Lerp(OverlayVertex a, OverlayVertex b, float t)
    {
        var ca = a.Color;
        var cb = b.Color;
        return new OverlayVertex(Vector2.Lerp(a.Position, b.Position, t), Vector2.Lerp(a.Uv, b.Uv, t),
            new Color(ca.R + (cb.R - ca.R) * t, ca.G + (cb.G - ca.G) * t, ca.B + (cb.B - ca.B) * t, ca.A + (cb.A - ca.A) * t));
    }
}
