using System.Numerics;

namespace Realm.Engine.Rendering;

/// <summary>Up to four bones moving one vertex, by index into the mesh's bone list, with weights summing to 1.</summary>
public readonly record struct BoneWeight4(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight4 Single(int bone) => new(bone, 0, 0, 0, 1, 0, 0, 0);

    public int Bone(int i) => i switch { 0 => Bone0, 1 => Bone1, 2 => Bone2, _ => Bone3 };
    public float Weight(int i) => i switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, _ => Weight3 };
    public float Sum => Weight0 + Weight1 + Weight2 + Weight3;
}

/// <summary>
/// Geometry deformed by bones: the mesh in its bind pose, for each vertex its bone weights, and for each bone its
/// name and bind pose (mesh space to the bone's space, for row vectors). Built checked: a bone index outside the
/// list, weights that are not finite, negative or sum to zero, or bind poses that do not invert are refused with
/// <see cref="InvalidDataException"/> naming the mesh.
/// </summary>
public sealed class SkinnedMesh
{
    public SkinnedMesh(Mesh mesh, BoneWeight4[] weights, string[] boneNames, Matrix4x4[] bindPoses, string? rootBone = null)
    {
        Mesh = mesh;
        BoneNames = boneNames;
        BindPoses = bindPoses;
        RootBone = rootBone ?? (boneNames.Length > 0 ? boneNames[0] : null);
        Weights = Normalize(mesh.Name, weights, mesh.Vertices.Length, boneNames.Length);
        if (bindPoses.Length != boneNames.Length) throw new InvalidDataException($"skinned mesh '{mesh.Name}': {boneNames.Length} bones but {bindPoses.Length} bind poses");
        for (var i = 0; i < bindPoses.Length; i++)
            if (!Finite(bindPoses[i]) || MathF.Abs(bindPoses[i].GetDeterminant()) < 1e-12f)
                throw new InvalidDataException($"skinned mesh '{mesh.Name}': bind pose of bone '{boneNames[i]}' is not finite or not invertible");
        BoneRadii = ComputeRadii();
    }

    public string Name => Mesh.Name;
    public Mesh Mesh { get; }
    public BoneWeight4[] Weights { get; }
    public string[] BoneNames { get; }
    public Matrix4x4[] BindPoses { get; }
    public string? RootBone { get; }

    private Matrix4x4[]? _inverseBindPoses;

    /// <summary>The bind poses inverted (bone space back to mesh space), made once: bounds need them every frame.</summary>
    internal Matrix4x4[] InverseBindPoses => _inverseBindPoses ??= BindPoses.Select(b => Matrix4x4.Invert(b, out var inv) ? inv : Matrix4x4.Identity).ToArray();

    /// <summary>For each bone, how far its vertices lie from it in the bind pose (for bounds that hold in any pose); -1 for a bone that moves no vertex.</summary>
    public float[] BoneRadii { get; }

    private static BoneWeight4[] Normalize(string name, BoneWeight4[] weights, int vertices, int bones)
    {
        if (weights.Length != vertices) throw new InvalidDataException($"skinned mesh '{name}': {weights.Length} bone weights for {vertices} vertices");
        var result = new BoneWeight4[vertices];
        for (var v = 0; v < vertices; v++)
        {
            var w = weights[v];
            for (var k = 0; k < 4; k++)
            {
                var wk = w.Weight(k);
                if (!float.IsFinite(wk) || wk < 0) throw new InvalidDataException($"skinned mesh '{name}': vertex {v} has weight {wk}");
                if (wk > 0 && (uint)w.Bone(k) >= (uint)bones) throw new InvalidDataException($"skinned mesh '{name}': vertex {v} names bone {w.Bone(k)} of {bones}");
            }
            var sum = w.Sum;
            if (!(sum > 1e-6f)) throw new InvalidDataException($"skinned mesh '{name}': the weights of vertex {v} sum to zero");
            // unused slots point at bone 0 so that a GPU lookup stays inside the palette
            int B(int k) => w.Weight(k) > 0 ? w.Bone(k) : 0;
            result[v] = new BoneWeight4(B(0), B(1), B(2), B(3), w.Weight0 / sum, w.Weight1 / sum, w.Weight2 / sum, w.Weight3 / sum);
        }
        return result;
    }

    private float[] ComputeRadii()
    {
        var radii = new float[BoneNames.Length];
        Array.Fill(radii, -1f);
        var verts = Mesh.Vertices;
        for (var v = 0; v < verts.Length; v++)
        {
            var w = Weights[v];
            for (var k = 0; k < 4; k++)
            {
                if (w.Weight(k) <= 0) continue;
                var b = w.Bone(k);
                // the vertex in the bone's own space: its distance from the bone's origin stays under rigid motion
                var d = Vector3.Transform(verts[v], BindPoses[b]).Length();
                if (d > radii[b]) radii[b] = d;
            }
        }
        return radii;
    }

    private static bool Finite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

    /// <summary>Deforms the bind-pose vertices (and normals) by a palette, into the arrays given.</summary>
    public void Skin(ReadOnlySpan<Matrix4x4> palette, Span<Vector3> positions, Span<Vector3> normals)
    {
        var verts = Mesh.Vertices;
        var norms = Mesh.Normals;
        var hasNormals = norms.Length == verts.Length && normals.Length >= verts.Length;
        for (var v = 0; v < verts.Length; v++)
        {
            var w = Weights[v];
            var m = palette[w.Bone0] * w.Weight0;
            if (w.Weight1 > 0) m += palette[w.Bone1] * w.Weight1;
            if (w.Weight2 > 0) m += palette[w.Bone2] * w.Weight2;
            if (w.Weight3 > 0) m += palette[w.Bone3] * w.Weight3;
            positions[v] = Vector3.Transform(verts[v], m);
            if (hasNormals)
            {
                var n = Vector3.TransformNormal(norms[v], m);
                var len = n.Length();
                normals[v] = len > 1e-8f ? n / len : norms[v];
            }
        }
    }
}
