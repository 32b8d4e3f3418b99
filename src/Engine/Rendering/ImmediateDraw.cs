using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

public enum ImmediateMode { Lines, LineStrip, Triangles, Quads }

public readonly record struct ImmediateVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>
/// One Begin/End of immediate drawing: in world space through <see cref="Model"/>, or on the screen overlay
/// (<see cref="Ortho"/>: 0 to 1 across the camera's view, x right, y up).
/// </summary>
public sealed record ImmediateBatch(ImmediateMode Mode, Material? Material, int Pass, bool Ortho, Matrix4x4 Model, ImmediateVertex[] Vertices);

/// <summary>
/// Immediate-mode drawing recorded for a camera (debug grids, paths, speed lines): set a material pass, begin a
/// primitive, give colours, texture coordinates and vertices, end it. Drawn after the camera's scene.
/// </summary>
public sealed class ImmediateDraw
{
    private readonly List<ImmediateBatch> _batches = new();
    private readonly Stack<(Matrix4x4 Model, bool Ortho)> _stack = new();
    private readonly List<ImmediateVertex> _vertices = new();
    private Matrix4x4 _model = Matrix4x4.Identity;
    private bool _ortho;
    private Material? _material;
    private int _pass;
    private ImmediateMode? _mode;
    private Color _color = Scene.Color.White;
    private Vector2 _uv;

    public IReadOnlyList<ImmediateBatch> Batches => _batches;

    public void PushMatrix() => _stack.Push((_model, _ortho));

    public void PopMatrix()
    {
        if (_stack.Count == 0) return;
        (_model, _ortho) = _stack.Pop();
    }

    /// <summary>Switches to the screen overlay: x and y from 0 to 1 over the view.</summary>
    public void LoadOrtho()
    {
        _ortho = true;
        _model = Matrix4x4.Identity;
    }

    public void LoadIdentity() => _model = Matrix4x4.Identity;

    /// <summary>Applies <paramref name="m"/> (row vectors) before the current model transform.</summary>
    public void MultMatrix(Matrix4x4 m) => _model = m * _model;

    /// <summary>The material and pass the next primitives draw with; false for a pass the material does not have.</summary>
    public bool SetPass(Material? material, int pass = 0)
    {
        if (material is not null && (pass < 0 || pass >= material.PassCount)) return false;
        _material = material is null ? null : Snapshot(material);
        _pass = pass;
        return true;
    }

    public void Begin(ImmediateMode mode)
    {
        if (_mode is not null) End();
        _mode = mode;
        _vertices.Clear();
    }

    public void Color(Color c) => _color = c;
    public void TexCoord2(float u, float v) => _uv = new Vector2(u, v);
    public void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public void Vertex(Vector3 v)
    {
        if (_mode is null || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return;
        _vertices.Add(new ImmediateVertex(v, _uv, _color));
    }

    public void End()
    {
        if (_mode is not { } mode) return;
        _mode = null;
        var need = mode switch { ImmediateMode.Lines => 2, ImmediateMode.Triangles => 3, ImmediateMode.Quads => 4, _ => 1 };
        var count = mode == ImmediateMode.LineStrip ? (_vertices.Count >= 2 ? _vertices.Count : 0) : _vertices.Count - _vertices.Count % need;
        if (count == 0) return;
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices)[..count];
        // drawing that repeats the last frame's at its place is that batch again: overlays draw every frame
        var at = _batches.Count;
        if (at < _lastBatches.Count && _lastBatches[at] is var last && last.Mode == mode && ReferenceEquals(last.Material, _material)
            && last.Pass == _pass && last.Ortho == _ortho && last.Model == _model && vertices.SequenceEqual(last.Vertices))
            _batches.Add(last);
        else _batches.Add(Fresh(mode, vertices));
        _own.Add(true);
    }

    // a batch no frame holds any more (neither the last nor this one) lends its array to a new one of its length:
    // drawing that changes every few frames (speed lines' streaks) makes no arrays once it has two
    private ImmediateBatch Fresh(ImmediateMode mode, ReadOnlySpan<ImmediateVertex> vertices)
    {
        for (var i = _spares.Count - 1; i >= 0; i--)
        {
            var spare = _spares[i];
            if (spare.Vertices.Length != vertices.Length) continue;
            _spares.RemoveAt(i);
            vertices.CopyTo(spare.Vertices);
            return spare.Mode == mode && ReferenceEquals(spare.Material, _material) && spare.Pass == _pass && spare.Ortho == _ortho && spare.Model == _model
                ? spare
                : new ImmediateBatch(mode, _material, _pass, _ortho, _model, spare.Vertices);
        }
        return new ImmediateBatch(mode, _material, _pass, _ortho, _model, vertices.ToArray());
    }

    // the last frame's batches and material copies, in the order they were made
    private readonly List<ImmediateBatch> _lastBatches = new();
    private readonly List<ImmediateBatch> _spares = new();
    // whether each batch of this frame and the last was recorded here
    private List<bool> _own = new(), _lastOwn = new();
    private const int MaxSpares = 8;
    private List<Material> _snapshots = new(), _lastSnapshots = new();

    /// <summary>A copy of the material as it stands, so later changes leave what was drawn alone; the last frame's
    /// copy at the same place when it has the same values.</summary>
    private Material Snapshot(Material material)
    {
        var at = _snapshots.Count;
        var copy = at < _lastSnapshots.Count && _lastSnapshots[at].HasSameValues(material) ? _lastSnapshots[at] : material.Clone();
        _snapshots.Add(copy);
        return copy;
    }

    /// <summary>Line segments of a path through <paramref name="points"/>, in world space.</summary>
    public void Path(ReadOnlySpan<Vector3> points, Color color, bool loop = false)
    {
        if (points.Length < 2) return;
        Color(color);
        Begin(ImmediateMode.LineStrip);
        foreach (var p in points) Vertex(p);
        if (loop) Vertex(points[0]);
        End();
    }

    internal void Add(ImmediateBatch b)
    {
        _batches.Add(b);
        _own.Add(false);
    }

    /// <summary>Starts a frame's recording. A batch recorded stays as it was drawn through the next frame; the one
    /// after may reuse its array.</summary>
    public void Clear()
    {
        // the frame before last's batches that the last frame did not repeat are held by no frame now
        // (a batch repeats only at its own place; batches added from another recorder are never lent)
        for (var i = 0; i < _lastBatches.Count; i++)
            if (_lastOwn[i] && !(i < _batches.Count && ReferenceEquals(_batches[i], _lastBatches[i])))
            {
                if (_spares.Count == MaxSpares) _spares.RemoveAt(0);
                _spares.Add(_lastBatches[i]);
            }
        _lastBatches.Clear();
        _lastBatches.AddRange(_batches);
        (_lastOwn, _own) = (_own, _lastOwn);
        _own.Clear();
        (_lastSnapshots, _snapshots) = (_snapshots, _lastSnapshots);
        _snapshots.Clear();
        _batches.Clear();
        _stack.Clear();
        _model = Matrix4x4.Identity;
        _ortho = false;
        _material = null;
        _pass = 0;
        _mode = null;
        _color = Scene.Color.White;
    }
}
