using System.Globalization;
using System.Numerics;

namespace Realm.Engine.Physics;

/// <summary>
/// A square-celled grid of ground heights (metres, y up) with its corner at the local origin: sample (x, z) lies at
/// (x × cell size, height, z × cell size). Each cell is two triangles split from (x, z) to (x + 1, z + 1)'s
/// opposite corners. Rays walk the cells the ray crosses, so a cast costs the cells it passes, not the grid.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _heights;

    /// <param name="columns">samples along x (at least 2)</param>
    /// <param name="rows">samples along z (at least 2)</param>
    /// <param name="heights">row after row: index z × columns + x</param>
    public HeightField(int columns, int rows, float cellSize, float[] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (columns < 2 || rows < 2) throw new ArgumentException($"height field: {columns} × {rows} samples, at least 2 × 2 needed");
        if (!float.IsFinite(cellSize) || cellSize <= 0) throw new ArgumentException("height field: cell size " + cellSize.ToString(CultureInfo.InvariantCulture) + " must be a positive number");
        if (heights.Length != (long)columns * rows) throw new ArgumentException($"height field: {heights.Length} heights for {columns} × {rows} samples");
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < heights.Length; i++)
        {
            var h = heights[i];
            if (!float.IsFinite(h))
                throw new ArgumentException($"height field: height at column {i % columns}, row {i / columns} is {h.ToString(CultureInfo.InvariantCulture)}");
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        _heights = (float[])heights.Clone();
        LocalBounds = new Aabb(new Vector3(0, min, 0), new Vector3((columns - 1) * cellSize, max, (rows - 1) * cellSize));
    }

    public int Columns { get; }
    public int Rows { get; }
    public float CellSize { get; }
    public Aabb LocalBounds { get; }

    public float GetHeight(int column, int row) => _heights[row * Columns + column];

    private Vector3 Corner(int x, int z) => new(x * CellSize, _heights[z * Columns + x], z * CellSize);

    internal bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var found = false;
        var walk = new CellWalk(this, o, d, maxT, 0);
        while (walk.Next(out var cx, out var cz, out _))
        {
            if (HitCell(cx, cz, o, d, maxT, ref t, ref normal)) found = true;
            // a hit inside this cell is before anything in later cells
            if (found) return true;
        }
        return false;
    }

    internal bool SphereCast(Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var best = maxT;
        var found = false;
        var reach = (int)MathF.Ceiling(radius / CellSize);
        var walk = new CellWalk(this, o, d, maxT, radius);
        while (walk.Next(out var cx, out var cz, out var enter))
        {
            // the centre is in this cell from `enter` on, and touches only cells within `reach` of it
            if (found && enter > best) break;
            for (var z = Math.Max(0, cz - reach); z <= Math.Min(Rows - 2, cz + reach); z++)
            for (var x = Math.Max(0, cx - reach); x <= Math.Min(Columns - 2, cx + reach); x++)
            {
                var c00 = Corner(x, z);
                var c10 = Corner(x + 1, z);
                var c01 = Corner(x, z + 1);
                var c11 = Corner(x + 1, z + 1);
                if (Geometry.SweepTriangle(o, d, radius, c00, c01, c10, best, out var ta, out var na)) { best = t = ta; normal = na; found = true; }
                if (Geometry.SweepTriangle(o, d, radius, c10, c01, c11, best, out var tb, out var nb)) { best = t = tb; normal = nb; found = true; }
            }
        }
        return found;
    }

    private bool HitCell(int x, int z, Vector3 o, Vector3 d, float maxT, ref float t, ref Vector3 normal)
    {
        var c00 = Corner(x, z);
        var c10 = Corner(x + 1, z);
        var c01 = Corner(x, z + 1);
        var c11 = Corner(x + 1, z + 1);
        var hit = false;
        var limit = MathF.Min(maxT, t);
        if (Geometry.RayTriangle(o, d, c00, c01, c10, limit, out var ta, out var na)) { t = ta; normal = na; hit = true; limit = ta; }
        if (Geometry.RayTriangle(o, d, c10, c01, c11, limit, out var tb, out var nb)) { t = tb; normal = nb; hit = true; }
        return hit;
    }

    /// <summary>The cells under a ray, in the order it crosses them (2D digital differential analysis over x and z).</summary>
    private struct CellWalk
    {
        private readonly int _maxX, _maxZ, _stepX, _stepZ;
        private readonly float _deltaX, _deltaZ, _exit;
        private float _nextX, _nextZ, _enter;
        private int _x, _z;
        private bool _done;

        public CellWalk(HeightField f, Vector3 o, Vector3 d, float maxT, float grow)
        {
            this = default;
            _maxX = f.Columns - 2;
            _maxZ = f.Rows - 2;
            var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
            var box = f.LocalBounds.Expand(grow + 1e-4f);
            var enter = box.RayEntry(o, inv, maxT);
            if (float.IsPositiveInfinity(enter)) { _done = true; return; }
            // exit: where the ray leaves the box (or maxT)
            var t1 = (box.Min - o) * inv;
            var t2 = (box.Max - o) * inv;
            var hi = Vector3.Max(t1, t2);
            _exit = MathF.Min(maxT, MathF.Min(Num(hi.X), MathF.Min(Num(hi.Y), Num(hi.Z))));
            var p = o + d * enter;
            var cs = f.CellSize;
            _x = Math.Clamp((int)MathF.Floor(p.X / cs), 0, _maxX);
            _z = Math.Clamp((int)MathF.Floor(p.Z / cs), 0, _maxZ);
            _enter = enter;
            _stepX = d.X > 0 ? 1 : -1;
            _stepZ = d.Z > 0 ? 1 : -1;
            _deltaX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.X);
            _deltaZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d.Z);
            _nextX = float.IsPositiveInfinity(_deltaX) ? float.PositiveInfinity : enter + ((_x + (_stepX > 0 ? 1 : 0)) * cs - p.X) / d.X;
            _nextZ = float.IsPositiveInfinity(_deltaZ) ? float.PositiveInfinity : enter + ((_z + (_stepZ > 0 ? 1 : 0)) * cs - p.Z) / d.Z;
        }

        private static float Num(float v) => float.IsNaN(v) ? float.PositiveInfinity : v;

        public bool Next(out int x, out int z, out float enter)
        {
            x = _x;
            z = _z;
            enter = _enter;
            if (_done) return false;
            // advance for the next call; cells beyond the grid or the exit end the walk
            if (_nextX < _nextZ)
            {
                _enter = _nextX;
                _x += _stepX;
                _nextX += _deltaX;
            }
            else
            {
                _enter = _nextZ;
                _z += _stepZ;
                _nextZ += _deltaZ;
            }
            if (_enter > _exit || _x < 0 || _x > _maxX || _z < 0 || _z > _maxZ || float.IsPositiveInfinity(_enter)) _done = true;
            return true;
        }
    }
}
