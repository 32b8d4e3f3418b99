/*
 * Stores a skinned mesh as one binary block that wraps the plain mesh encoding and adds bones,
 * bind poses, a root bone and vertex weights. Encode and Decode mirror each other field by field,
 * so a change to the order or width of one must be made in the other. Only the inner mesh and the
 * bone list carry a count; the number of poses follows from the bones and the number of weights
 * from the decoded vertices. Data that ends early or runs on too long is rejected with
 * InvalidDataException.
 */
using System.Numerics;
using System.Text;
using Realm.Engine.Rendering;

namespace Realm.Engine.Bundles;

/// <summary>
/// Skinned meshes as bytes: "RSK1", the mesh in <see cref="MeshCodec"/> form (i32 length and bytes), bones (i32
/// count; names), bind poses (16 f32 each, row-major for row vectors), the root bone's name ("" for none), then per
/// vertex four bone indices (u16) and four weights (f32). Little-endian.
/// </summary>
public static class SkinnedMeshCodec
{
    /// <summary>
    /// Checked before the name and pose arrays are allocated, so a corrupt count cannot ask for
    /// huge ones.
    /// </summary>
    private const int MaxBones = 1024;

    public static byte[] Encode(SkinnedMesh mesh)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write("RSK1"u8);
        var inner = MeshCodec.Encode(mesh.Mesh);
        w.Write(inner.Length);
        w.Write(inner);
        w.Write(mesh.BoneNames.Length);
        foreach (var n in mesh.BoneNames) w.Write(n);
        // No pose count is written: Decode reads one 64-byte matrix per bone name, so BindPoses
        // must be as long as BoneNames or everything after it shifts.
        foreach (var m in mesh.BindPoses)
        {
            w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
            w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
            w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
            w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
        }
        w.Write(mesh.RootBone ?? "");
        // Each record is 24 bytes, four 2-byte indices and four 4-byte weights. Decode expects one
        // per mesh vertex.
        foreach (var bw in mesh.Weights)
        {
            w.Write((ushort)bw.Bone0); w.Write((ushort)bw.Bone1); w.Write((ushort)bw.Bone2); w.Write((ushort)bw.Bone3);
            w.Write(bw.Weight0); w.Write(bw.Weight1); w.Write(bw.Weight2); w.Write(bw.Weight3);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static SkinnedMesh Decode(string name, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // ReadBytes returns a shorter array at the end of the data instead of throwing, so
            // input under four bytes also lands here as a bad header.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual("RSK1"u8)) throw new InvalidDataException($"skinned mesh '{name}': bad header");
            var len = r.ReadInt32();
            if (len < 0 || len > bytes.Length) throw new InvalidDataException($"skinned mesh '{name}': mesh length {len} out of range");
            // If fewer than len bytes remain, the mesh decoder gets a short array, and its own
            // length check applies.
            var mesh = MeshCodec.Decode(name, r.ReadBytes(len));
            var bones = r.ReadInt32();
            if (bones < 0 || bones > MaxBones) throw new InvalidDataException($"skinned mesh '{name}': {bones} bones");
            var names = new string[bones];
            for (var i = 0; i < bones; i++) names[i] = r.ReadString();
            var poses = new Matrix4x4[bones];
            for (var i = 0; i < bones; i++)
                poses[i] = new Matrix4x4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
                    r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var root = r.ReadString();
            var weights = new BoneWeight4[mesh.Vertices.Length];
            for (var v = 0; v < weights.Length; v++)
                weights[v] = new BoneWeight4(r.ReadUInt16(), r.ReadUInt16(), r.ReadUInt16(), r.ReadUInt16(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException($"skinned mesh '{name}': {bytes.Length - r.BaseStream.Position} bytes left over");
            // An empty root name turns back into null, undoing the substitution made when writing.
            return new SkinnedMesh(mesh, weights, names, poses, root.Length == 0 ? null : root);
        }
        catch (EndOfStreamException)
        {
            // BinaryReader's typed reads throw EndOfStreamException on truncated data; it is
            // translated so callers meet the same exception type as for the other format errors.
            throw new InvalidDataException($"skinned mesh '{name}': the data ends early");
        }
    }
}
