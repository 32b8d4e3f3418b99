/*
 * Merging runs in one pass over the parts, after their textures are packed, because each part's
 * atlas rectangle is needed to move its texture coordinates. For each part a table from its own
 * bone indices to the merged ones is built first, then its vertices, weights and triangles are
 * appended through that table and a vertex offset. The merged arrays go through the SkinnedMesh
 * constructor, which checks them again and measures each shared bone's radius over the vertices of
 * all parts.
 */
using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

/// <summary>One skinned part to merge, with the material whose main texture (tinted by its colour) goes into the atlas.</summary>
public sealed record SkinnedPart(SkinnedMesh Mesh, Material? Material);

/// <summary>What a merge makes: one mesh, one material and its packed texture, and where each part's texture went.</summary>
public sealed record CombinedSkin(SkinnedMesh Mesh, Material Material, Texture2D Texture, Vector4[] Rects);

/// <summary>
/// Merges skinned parts worn on one skeleton into one mesh drawn with one material: bones are shared by name (the
/// first part that names a bone gives its bind pose), texture coordinates are moved into the packed texture.
/// </summary>
public static class SkinnedMeshCombiner
{
    public const int MaxTextureSize = 512;

    public static CombinedSkin Combine(string name, IReadOnlyList<SkinnedPart> parts, string shader = Material.DefaultShader, int maxTextureSize = MaxTextureSize)
    {
        if (parts.Count == 0) throw new ArgumentException("nothing to combine", nameof(parts));
        // Textures and tints are listed in part order, so rects[pi] below belongs to parts[pi]. A
        // part without a material passes a null texture and white.
        var (atlas, rects) = TextureAtlas.Pack(name + " texture", parts.Select(p => p.Material?.MainTexture).ToArray(), maxTextureSize, 0,
            parts.Select(p => p.Material?.Color ?? Color.White).ToArray());

        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var boneNames = new List<string>();
        var bindPoses = new List<Matrix4x4>();
        var verts = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>();
        var colors = new List<Color>(); var weights = new List<BoneWeight4>(); var tris = new List<int>();
        // One part with normals or colours makes every vertex get one, with defaults for parts
        // that lack them, so the arrays stay as long as the vertex list.
        var anyNormals = parts.Any(p => p.Mesh.Mesh.Normals.Length > 0);
        var anyColors = parts.Any(p => p.Mesh.Mesh.Colors.Length > 0);
        for (var pi = 0; pi < parts.Count; pi++)
        {
            var part = parts[pi].Mesh;
            var remap = new int[part.BoneNames.Length];
            for (var b = 0; b < remap.Length; b++)
            {
                var bone = part.BoneNames[b];
                if (boneIndex.TryGetValue(bone, out var at))
                {
                    // A merged bone has a single bind pose, so a part bound differently would be
                    // deformed wrongly by it.
                    if (!Near(bindPoses[at], part.BindPoses[b]))
                        throw new InvalidDataException($"combining '{name}': part '{part.Name}' binds bone '{bone}' differently from an earlier part");
                }
                else
                {
                    at = boneNames.Count;
                    boneIndex[bone] = at;
                    boneNames.Add(bone);
                    bindPoses.Add(part.BindPoses[b]);
                }
                remap[b] = at;
            }
            var m = part.Mesh;
            var baseIndex = verts.Count;
            var r = rects[pi];
            for (var v = 0; v < m.Vertices.Length; v++)
            {
                verts.Add(m.Vertices[v]);
                if (anyNormals) normals.Add(m.Normals.Length == m.Vertices.Length ? m.Normals[v] : Vector3.UnitY);
                var uv = m.Uv.Length == m.Vertices.Length ? m.Uv[v] : Vector2.Zero;
                // The rect holds offset in X, Y and scale in Z, W: with (0.5, 0, 0.5, 1), the
                // point (0.5, 0.5) moves to (0.75, 0.5).
                uvs.Add(new Vector2(uv.X * r.Z + r.X, uv.Y * r.W + r.Y));
                if (anyColors) colors.Add(m.Colors.Length == m.Vertices.Length ? m.Colors[v] : Color.White);
                var w = part.Weights[v];
                // Unused slots hold bone 0 after SkinnedMesh's own check, so they too index the
                // table within range.
                weights.Add(w with { Bone0 = remap[w.Bone0], Bone1 = remap[w.Bone1], Bone2 = remap[w.Bone2], Bone3 = remap[w.Bone3] });
            }
            // After 100 earlier vertices, a part's index 3 becomes 103.
            foreach (var i in m.Triangles) tris.Add(baseIndex + i);
        }
        var mesh = new Mesh(name)
        {
            Vertices = verts.ToArray(), Normals = normals.ToArray(), Uv = uvs.ToArray(), Colors = colors.ToArray(), Triangles = tris.ToArray(),
        };
        mesh.MarkChanged();
        var skinned = new SkinnedMesh(mesh, weights.ToArray(), boneNames.ToArray(), bindPoses.ToArray(), parts[0].Mesh.RootBone);
        var material = new Material(name, shader) { MainTexture = atlas };
        return new CombinedSkin(skinned, material, atlas, rects);
    }

    /// <summary>
    /// The differences are summed, not tested singly: twelve entries each off by 0.0001 give 0.0012
    /// and fail. The fourth column is not compared.
    /// </summary>
    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
            + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) < 1e-3f;
    }
}
