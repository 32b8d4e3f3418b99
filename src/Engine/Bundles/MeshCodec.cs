/*
 * Converts meshes to and from a compact binary layout with a 13-byte header. Encode and Decode
 * must agree on field order, since nothing in the data marks where one array ends and the next
 * begins: positions, then normals, uvs and colours as flagged, then indices. Both walk the bytes
 * with a running offset that starts just after the header. Decode checks the counts and the exact
 * total length before it allocates or reads any array.
 */
using System.Buffers.Binary;
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Bundles;

/// <summary>
/// Meshes as bytes: "RMS1", vertex count, index count, a flags byte (1 normals, 2 uvs, 4 colours), then positions,
/// the optional arrays as floats, and the indices as 32-bit integers, all little-endian.
/// </summary>
public static class MeshCodec
{
    /// <summary>
    /// 4,194,304 vertices; Decode allows six times as many indices, 25,165,824.
    /// </summary>
    private const int MaxVertices = 1 << 22;

    public static byte[] Encode(Mesh mesh)
    {
        mesh.Validate();
        var n = mesh.Vertices.Length;
        // An optional array is written only if it has one element per vertex; any other length is
        // dropped. The n > 0 test keeps an empty mesh from setting every flag, as 0 equals 0.
        byte flags = (byte)((mesh.Normals.Length == n && n > 0 ? 1 : 0) | (mesh.Uv.Length == n && n > 0 ? 2 : 0) | (mesh.Colors.Length == n && n > 0 ? 4 : 0));
        // Four vertices with normals and uvs and six indices take 13 + 48 + 48 + 32 + 24 = 165
        // bytes.
        var size = 4 + 4 + 4 + 1 + n * 12 + ((flags & 1) != 0 ? n * 12 : 0) + ((flags & 2) != 0 ? n * 8 : 0) + ((flags & 4) != 0 ? n * 16 : 0) + mesh.Triangles.Length * 4;
        var bytes = new byte[size];
        "RMS1"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), n);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), mesh.Triangles.Length);
        bytes[12] = flags;
        var p = 13;
        void F(float v) { BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(p), v); p += 4; }
        foreach (var v in mesh.Vertices) { F(v.X); F(v.Y); F(v.Z); }
        if ((flags & 1) != 0) foreach (var v in mesh.Normals) { F(v.X); F(v.Y); F(v.Z); }
        if ((flags & 2) != 0) foreach (var v in mesh.Uv) { F(v.X); F(v.Y); }
        if ((flags & 4) != 0) foreach (var c in mesh.Colors) { F(c.R); F(c.G); F(c.B); F(c.A); }
        foreach (var i in mesh.Triangles) { BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(p), i); p += 4; }
        return bytes;
    }

    public static Mesh Decode(string name, ReadOnlySpan<byte> s)
    {
        if (s.Length < 13 || !s[..4].SequenceEqual("RMS1"u8)) throw new InvalidDataException($"mesh '{name}': bad header");
        var n = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        var ni = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        var flags = s[12];
        if (n < 0 || n > MaxVertices || ni < 0 || ni > MaxVertices * 6) throw new InvalidDataException($"mesh '{name}': counts out of range");
        long need = 13L + n * 12L + ((flags & 1) != 0 ? n * 12L : 0) + ((flags & 2) != 0 ? n * 8L : 0) + ((flags & 4) != 0 ? n * 16L : 0) + ni * 4L;
        // Requiring an exact match means the reads below cannot run past the end and no trailing
        // bytes go unnoticed.
        if (need != s.Length) throw new InvalidDataException($"mesh '{name}': {s.Length} bytes where {need} were expected");
        var p = 13;
        // The span is passed in because a local function cannot capture a span parameter; only the
        // offset is shared. C# evaluates arguments left to right, so F(s), F(s), F(s) reads x, y,
        // z in stored order.
        float F(ReadOnlySpan<byte> b) { var v = BinaryPrimitives.ReadSingleLittleEndian(b[p..]); p += 4; return v; }
        var mesh = new Mesh(name) { Vertices = new Vector3[n] };
        for (var i = 0; i < n; i++) mesh.Vertices[i] = new Vector3(F(s), F(s), F(s));
        if ((flags & 1) != 0) { mesh.Normals = new Vector3[n]; for (var i = 0; i < n; i++) mesh.Normals[i] = new Vector3(F(s), F(s), F(s)); }
        if ((flags & 2) != 0) { mesh.Uv = new Vector2[n]; for (var i = 0; i < n; i++) mesh.Uv[i] = new Vector2(F(s), F(s)); }
        if ((flags & 4) != 0) { mesh.Colors = new Color[n]; for (var i = 0; i < n; i++) mesh.Colors[i] = new Color(F(s), F(s), F(s), F(s)); }
        mesh.Triangles = new int[ni];
        for (var i = 0; i < ni; i++) { mesh.Triangles[i] = BinaryPrimitives.ReadInt32LittleEndian(s[p..]); p += 4; }
        mesh.MarkChanged(); // validates indices
        return mesh;
    }
}
