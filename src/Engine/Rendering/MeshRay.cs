using System.Numerics;
using Realm.Engine.Physics;

namespace Realm.Engine.Rendering;

/// <summary>A ray against the triangles a mesh draws, for picking what is under a point of the screen.</summary>
public sealed partial class Mesh
{
    /// <summary>
    /// How far along a ray (in the mesh's own space, in units of <paramref name="direction"/>) it first meets one of
    /// the mesh's triangles, from either side; null when it meets none within <paramref name="maxT"/>.
    /// </summary>
    public float? RayHit(Vector3 origin, Vector3 direction, float maxT = float.MaxValue)
    {
        var v = Vertices;
        var tris = Triangles;
        float? best = null;
        var limit = maxT;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            if (!Geometry.RayTriangle(origin, direction, v[a], v[b], v[c], limit, out var t, out _)) continue;
            best = t;
            limit = t;
        }
        return best;
    }
}
