using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Effects;

/// <summary>How an effect's quads combine with what lies behind them.</summary>
public enum EffectBlend { Alpha, Additive }

/// <summary>One corner of an effect quad in world space; quads come as four corners in a row.</summary>
public struct EffectVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>The camera-facing quads that particles, trails and wide lines draw as; backends only copy them out.</summary>
public static class EffectGeometry
{
    /// <summary>Additive for the materials whose shader says so ("Particles/Additive", "Mobile/Particles/Additive" ...), else alpha blended.</summary>
    public static EffectBlend BlendOf(Material? material) =>
        material is not null && material.Shader.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? EffectBlend.Additive : EffectBlend.Alpha;

    internal static void Ensure(ref EffectVertex[] buffer, int vertices)
    {
        if (buffer.Length < vertices) Array.Resize(ref buffer, Math.Max(vertices, buffer.Length * 2));
    }

    internal static void Quad(EffectVertex[] v, int at, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector4 uv, Color c)
    {
        v[at] = new EffectVertex { Position = tl, Uv = new Vector2(uv.X, uv.Y), Color = c };
        v[at + 1] = new EffectVertex { Position = tr, Uv = new Vector2(uv.Z, uv.Y), Color = c };
        v[at + 2] = new EffectVertex { Position = br, Uv = new Vector2(uv.Z, uv.W), Color = c };
        v[at + 3] = new EffectVertex { Position = bl, Uv = new Vector2(uv.X, uv.W), Color = c };
    }

    /// <summary>
    /// A ribbon through <paramref name="points"/> turned towards <paramref name="eye"/>, one quad a segment; width
    /// and colour at each point come from <paramref name="at"/>. The texture runs once along the whole ribbon.
    /// </summary>
    internal static int Strip(ReadOnlySpan<Vector3> points, Vector3 eye, Func<int, (float Width, Color Color)> at, ref EffectVertex[] into, int quadOffset)
    {
        var n = points.Length;
        if (n < 2) return 0;
        Ensure(ref into, (quadOffset + n - 1) * 4);
        var quads = 0;
        Vector3 prevL = default, prevR = default, prevSide = Vector3.UnitY;
        Color prevC = default;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var tangent = (i + 1 < n ? points[i + 1] : p) - (i > 0 ? points[i - 1] : p);
            var side = Vector3.Cross(tangent, eye - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : i > 0 ? prevSide : Vector3.UnitY;
            // where the path turns towards the eye the side flips; keeping it on one side avoids crossed quads
            if (i > 0 && Vector3.Dot(side, prevSide) < 0) side = -side;
            prevSide = side;
            var (w, c) = at(i);
            var l = p - side * (w * 0.5f);
            var r = p + side * (w * 0.5f);
            if (i > 0)
            {
                float u0 = (float)(i - 1) / (n - 1), u1 = (float)i / (n - 1);
                var q = (quadOffset + quads) * 4;
                into[q] = new EffectVertex { Position = prevL, Uv = new Vector2(u0, 0), Color = prevC };
                into[q + 1] = new EffectVertex { Position = l, Uv = new Vector2(u1, 0), Color = c };
                into[q + 2] = new EffectVertex { Position = r, Uv = new Vector2(u1, 1), Color = c };
                into[q + 3] = new EffectVertex { Position = prevR, Uv = new Vector2(u0, 1), Color = prevC };
                quads++;
            }
            prevL = l; prevR = r; prevC = c;
        }
        return quads;
    }

    /// <summary>A line renderer with a width as ribbon quads; answers how many.</summary>
    public static int BuildQuads(LineRenderer line, Vector3 eye, ref EffectVertex[] into)
    {
        var n = line.Positions.Length;
        if (n < 2) return 0;
        var count = line.Loop && n > 2 ? n + 1 : n;
        var points = new Vector3[count];
        for (var i = 0; i < count; i++) points[i] = line.WorldPosition(i % n);
        var c = line.Color;
        return Strip(points, eye, i =>
        {
            var f = count > 1 ? (float)i / (count - 1) : 0;
            return (line.StartWidth + (line.EndWidth - line.StartWidth) * f, c);
        }, ref into, 0);
    }
}
