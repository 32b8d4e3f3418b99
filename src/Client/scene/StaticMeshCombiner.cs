using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace tq.game
{
    /// <summary>
    /// Joins the meshes of objects that share a material into few meshes in world space, each drawn by one renderer
    /// under a root, and switches the originals' renderers off: one draw per material instead of one per object. A
    /// joined mesh keeps to the vertex count one draw can index (16-bit), so a large set becomes several meshes.
    /// </summary>
    public static class StaticMeshCombiner
    {
        public const int MaxVertices = ushort.MaxValue + 1;

        /// <summary>The renderers a set of objects can give: enabled, with a mesh and a material, and no overrides of their own.</summary>
        public static bool CanJoin(MeshRenderer? r) =>
            r is { Enabled: true, Material: not null, PropertyBlock: null } && r.SceneObject.ActiveInHierarchy && r.Mesh is { Vertices.Length: > 0 and <= MaxVertices };

        /// <summary>Joins the renderers of <paramref name="objects"/> (all of one material) under <paramref name="root"/>; the new objects.</summary>
        public static List<SceneObject> Combine(IReadOnlyList<SceneObject> objects, Material material, Transform root)
        {
            var made = new List<SceneObject>();
            var parts = new List<MeshRenderer>();
            foreach (var o in objects)
                if (o.IsAlive() && o.GetComponent<MeshRenderer>() is { } r && CanJoin(r) && r.Material == material) parts.Add(r);
            if (parts.Count < 2) return made;
            Matrix4x4.Invert(root.LocalToWorld, out var toRoot);
            // parts on other light maps or layers draw apart
            foreach (var group in parts.GroupBy(p => (p.LightmapIndex, p.SceneObject.Layer)))
            {
                var list = group.ToList();
                var start = 0;
                while (start < list.Count)
                {
                    var end = start;
                    var vertices = 0;
                    while (end < list.Count && vertices + list[end].Mesh!.Vertices.Length <= MaxVertices) vertices += list[end++].Mesh!.Vertices.Length;
                    made.Add(Join(list, start, end, vertices, material, root, toRoot, made.Count));
                    start = end;
                }
            }
            foreach (var r in parts) r.Enabled = false;
            return made;
        }

        private static SceneObject Join(List<MeshRenderer> parts, int start, int end, int vertexCount, Material material, Transform root, Matrix4x4 toRoot, int index)
        {
            var lightIndex = parts[start].LightmapIndex;
            var v = new Vector3[vertexCount];
            var n = new Vector3[vertexCount];
            var uv = new Vector2[vertexCount];
            var uv2 = new Vector2[vertexCount];
            var colors = new Color[vertexCount];
            var anyNormals = false;
            var anyColors = false;
            var anyUv2 = false;
            var triangles = new List<int>();
            var at = 0;
            for (var p = start; p < end; p++)
            {
                var r = parts[p];
                var mesh = r.Mesh!;
                var m = r.Transform.LocalToWorld * toRoot;
                Matrix4x4.Invert(m, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var so = r.LightmapScaleOffset;
                for (var i = 0; i < mesh.Vertices.Length; i++)
                {
                    v[at + i] = Vector3.Transform(mesh.Vertices[i], m);
                    if (mesh.Normals.Length > 0)
                    {
                        var t = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                        n[at + i] = t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitY;
                        anyNormals = true;
                    }
                    else n[at + i] = Vector3.UnitY;
                    uv[at + i] = mesh.Uv.Length > 0 ? mesh.Uv[i] : Vector2.Zero;
                    // the light map's tiling goes into the joined coordinates, so each part keeps its own patch
                    var second = mesh.Uv2.Length > 0 ? mesh.Uv2[i] : uv[at + i];
                    uv2[at + i] = new Vector2(second.X * so.X + so.Z, second.Y * so.Y + so.W);
                    anyUv2 |= mesh.Uv2.Length > 0 || r.LightmapIndex >= 0;
                    colors[at + i] = mesh.Colors.Length > 0 ? mesh.Colors[i] : new Color(1, 1, 1, 1);
                    anyColors |= mesh.Colors.Length > 0;
                }
                // a mirrored part turns its faces inside out: keep them facing outward
                var flip = m.GetDeterminant() < 0;
                var tris = mesh.Triangles;
                for (var i = 0; i < tris.Length; i += 3)
                {
                    triangles.Add(at + tris[i]);
                    triangles.Add(at + (flip ? tris[i + 2] : tris[i + 1]));
                    triangles.Add(at + (flip ? tris[i + 1] : tris[i + 2]));
                }
                at += mesh.Vertices.Length;
            }
            var joined = new Mesh("staticMesh_" + material.Name + "_" + index)
            {
                Vertices = v,
                Normals = anyNormals ? n : [],
                Uv = uv,
                Uv2 = anyUv2 ? uv2 : [],
                Colors = anyColors ? colors : [],
                Triangles = triangles.ToArray(),
            };
            joined.MarkChanged();
            var o = new SceneObject(root.SceneObject.Engine, joined.Name) { Layer = parts[start].SceneObject.Layer };
            o.Transform.SetParent(root, false);
            o.AddComponent<MeshFilter>().Mesh = joined;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Material = material;
            renderer.LightmapIndex = lightIndex;
            return o;
        }
    }
}
