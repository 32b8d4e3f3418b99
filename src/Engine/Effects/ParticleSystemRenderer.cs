using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Effects;

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard }

public enum ParticleSystemSortMode { None, Distance, OldestInFront, YoungestInFront }

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as textured quads with the material's texture, tinted by
/// each particle's colour and blended as the material's shader says (<see cref="EffectGeometry.BlendOf"/>).
/// Particles are sorted for the camera by <see cref="SortMode"/> (by distance: the farthest drawn first).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private float[] _keys = [];
    private int[] _order = [];

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    public ParticleSystemSortMode SortMode { get; set; } = ParticleSystemSortMode.None;
    /// <summary>A stretched particle's length in sizes.</summary>
    public float LengthScale { get; set; } = 2;
    /// <summary>Extra length of a stretched particle per unit of speed.</summary>
    public float VelocityScale { get; set; }

    public ParticleSystem? System => _system is { IsDestroyed: false } ? _system : (_system = GetComponent<ParticleSystem>());
    public EffectBlend Blend => EffectGeometry.BlendOf(Material);

    /// <summary>Never culled while empty: nothing is drawn then anyway.</summary>
    public override (Vector3 Center, float Radius) WorldBounds => System?.WorldBounds ?? (Transform.Position, 0);

    /// <summary>The draw order of the live particles seen from <paramref name="eye"/>: indices into <see cref="ParticleSystem.Particles"/>.</summary>
    public ReadOnlySpan<int> Sort(Vector3 eye)
    {
        var system = System;
        if (system is null) return [];
        var ps = system.Particles;
        var n = ps.Length;
        if (_order.Length < n) { _order = new int[Math.Max(n, _order.Length * 2)]; _keys = new float[_order.Length]; }
        for (var i = 0; i < n; i++) _order[i] = i;
        if (SortMode == ParticleSystemSortMode.None || n < 2) return _order.AsSpan(0, n);
        // keys ascend in draw order
        switch (SortMode)
        {
            case ParticleSystemSortMode.Distance:
            {
                var toWorld = system.SimulationToWorld;
                var local = system.SimulationSpace == ParticleSystemSimulationSpace.Local;
                for (var i = 0; i < n; i++)
                {
                    var p = local ? Vector3.Transform(ps[i].Position, toWorld) : ps[i].Position;
                    _keys[i] = -Vector3.DistanceSquared(p, eye);
                }
                break;
            }
            case ParticleSystemSortMode.OldestInFront:
                for (var i = 0; i < n; i++) _keys[i] = ps[i].StartLifetime - ps[i].RemainingLifetime;
                break;
            default:
                for (var i = 0; i < n; i++) _keys[i] = ps[i].RemainingLifetime - ps[i].StartLifetime;
                break;
        }
        Array.Sort(_keys, _order, 0, n);
        return _order.AsSpan(0, n);
    }

    /// <summary>The quads for a camera at <paramref name="eye"/> looking along <paramref name="right"/> × <paramref name="up"/>, in draw order; answers how many.</summary>
    public int BuildQuads(Vector3 eye, Vector3 right, Vector3 up, ref EffectVertex[] into)
    {
        var system = System;
        if (system is null || system.ParticleCount == 0) return 0;
        var order = Sort(eye);
        var ps = system.Particles;
        var toWorld = system.SimulationToWorld;
        var local = system.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var scale = local ? MaxAbs(system.Transform.LossyScale) : 1;
        EffectGeometry.Ensure(ref into, order.Length * 4);
        var tint = Material?.Color ?? Color.White;
        for (var k = 0; k < order.Length; k++)
        {
            ref readonly var p = ref ps[order[k]];
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var half = system.CurrentSize(p) * scale * 0.5f;
            var c = system.CurrentColor(p);
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            var uv = system.SheetUv(system.SheetFrame(p));
            Vector3 r, u;
            switch (RenderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    var v = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                    var speed = v.Length();
                    var axis = speed > 1e-6f ? v / speed : up;
                    var side = Vector3.Cross(axis, eye - center);
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : right;
                    var length = half * 2 * LengthScale + speed * VelocityScale;
                    // the head at the particle, the tail behind it
                    var head = center;
                    var tail = center - axis * length;
                    EffectGeometry.Quad(into, k * 4, head - side * half, head + side * half, tail + side * half, tail - side * half, uv, c);
                    continue;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                    r = Vector3.UnitX; u = Vector3.UnitZ;
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    u = Vector3.UnitY;
                    var flat = Vector3.Cross(Vector3.UnitY, center - eye);
                    r = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : right;
                    break;
                }
                default:
                    r = right; u = up;
                    break;
            }
            if (p.Rotation != 0)
            {
                var (s, co) = MathF.SinCos(p.Rotation * MathF.PI / 180);
                (r, u) = (r * co + u * s, u * co - r * s);
            }
            r *= half; u *= half;
            EffectGeometry.Quad(into, k * 4, center - r + u, center + r + u, center + r - u, center - r - u, uv, c);
        }
        return order.Length;
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
