using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Effects;

/// <summary>
/// A ribbon left behind a moving object: after the frame's updates it drops a point where the object is once it
/// has moved <see cref="MinVertexDistance"/> from the last one, and each point lives <see cref="Time"/> seconds of
/// game time. Width and colour run along the ribbon's length from the start values at the object to the end values
/// at the oldest point; the ribbon reaches the object's current place while it emits. Points stay when the object
/// is switched off.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Born)> _points = new();
    private Vector3[] _scratch = [];
    private float[] _along = [];

    public float Time { get; set; } = 5;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Emitting { get; set; } = true;

    public int PositionCount => _points.Count;
    public Vector3 GetPosition(int index) => _points[index].Position;
    /// <summary>Seconds since the point was dropped.</summary>
    public float AgeOf(int index) => (float)(Engine.Time.Time - _points[index].Born);
    public EffectBlend Blend => EffectGeometry.BlendOf(Material);

    public void Clear() => _points.Clear();

    public void AddPosition(Vector3 position) => _points.Add((position, Engine.Time.Time));

    public override (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (_points.Count == 0) return (Transform.Position, 0);
            var min = Transform.Position;
            var max = min;
            foreach (var (p, _) in _points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return ((min + max) * 0.5f, (max - min).Length() * 0.5f + MathF.Max(StartWidth, EndWidth) + 1e-3f);
        }
    }

    protected override void LateUpdate()
    {
        var now = Engine.Time.Time;
        var expired = 0;
        while (expired < _points.Count && now - _points[expired].Born >= Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance)
            _points.Add((here, now));
    }

    /// <summary>The ribbon's quads turned towards <paramref name="eye"/>; answers how many.</summary>
    public int BuildQuads(Vector3 eye, ref EffectVertex[] into)
    {
        var n = _points.Count;
        var head = Emitting && n > 0 && Vector3.DistanceSquared(_points[^1].Position, Transform.Position) > 1e-10f;
        var count = n + (head ? 1 : 0);
        if (count < 2) return 0;
        if (_scratch.Length < count) { _scratch = new Vector3[count]; _along = new float[count]; }
        // newest first, so the start values sit at the object
        if (head) _scratch[0] = Transform.Position;
        for (var i = 0; i < n; i++) _scratch[i + (head ? 1 : 0)] = _points[n - 1 - i].Position;
        _along[0] = 0;
        for (var i = 1; i < count; i++) _along[i] = _along[i - 1] + Vector3.Distance(_scratch[i - 1], _scratch[i]);
        var length = MathF.Max(1e-6f, _along[count - 1]);
        var tint = Material?.Color ?? Color.White;
        return EffectGeometry.Strip(_scratch.AsSpan(0, count), eye, i =>
        {
            var f = _along[i] / length;
            var c = new Color(
                (StartColor.R + (EndColor.R - StartColor.R) * f) * tint.R, (StartColor.G + (EndColor.G - StartColor.G) * f) * tint.G,
                (StartColor.B + (EndColor.B - StartColor.B) * f) * tint.B, (StartColor.A + (EndColor.A - StartColor.A) * f) * tint.A);
            return (StartWidth + (EndWidth - StartWidth) * f, c);
        }, ref into, 0);
    }
}
