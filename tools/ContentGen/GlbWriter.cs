/*
 * Turns a ModelPlan into the bytes of a GLB file with SharpGLTF. Write runs in a fixed order
 * because later steps look up what earlier ones made: joints, the skin over them, bind points,
 * skinned parts with their materials, then clips. The jointNodes dictionary links the plan's
 * unprefixed joint names to the created nodes. A plan without a skeleton gets plain meshes and no
 * animations. Vertex packs arrays into accessors, and the Round overloads trim animation keys.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Realm.ContentGen;

/// <summary>Writes a <see cref="ModelPlan"/> as glTF 2.0 binary: one scene whose root node is named like the model,
/// the skeleton's joints under it, one skinned mesh node per part, bind points as empty nodes, textures embedded as
/// PNG and one glTF animation per clip.</summary>
public static class GlbWriter
{
    /// <summary>
    /// Animation keys per second of clip.
    /// </summary>
    private const float SampleRate = 10f;

    /// <summary>Joint nodes carry this prefix so that no joint shares a name with a part ("head", "body").</summary>
    public const string JointPrefix = "j_";

    public static byte[] Write(ModelPlan plan)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Realm content generator";
        var scene = model.UseScene(plan.Name);
        var root = scene.CreateNode(plan.Name);
        // Cloned so that the model and the plan do not share one mutable node.
        if (plan.Extras is not null) root.Extras = plan.Extras.DeepClone();

        var jointNodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        Skin? skin = null;
        if (plan.Skeleton is { } sk)
        {
            foreach (var j in sk.Joints)
            {
                // The skeleton must list a parent before its children, otherwise this lookup
                // throws; a repeated joint name throws in the Add below.
                var parent = j.Parent is null ? root : jointNodes[j.Parent.Name];
                var n = parent.CreateNode(JointPrefix + j.Name);
                n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, j.Local);
                jointNodes.Add(j.Name, n);
            }
            skin = model.CreateSkin(plan.Name + "_skin");
            // Joints rest without rotation or scale, so undoing the rest pose is a plain move by
            // -World. The order given here is what the vertices' joint numbers index.
            skin.BindJoints(sk.Joints.Select(j => (jointNodes[j.Name], Matrix4x4.CreateTranslation(-j.World))).ToArray()); // inverse bind matrices: world to the joint's space
        }

        foreach (var b in plan.BindPoints)
        {
            // A bind point that names a joint needs a skeleton containing it.
            var parent = b.Joint is null ? root : jointNodes[b.Joint];
            var n = parent.CreateNode(b.Name);
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, b.Offset);
        }

        foreach (var part in plan.Parts)
        {
            var mesh = model.CreateMesh(part.Name);
            var prim = mesh.CreatePrimitive();
            var m = part.Mesh;
            prim.SetVertexAccessor("POSITION", Vertex(model, m.Positions.ToArray(), DimensionType.VEC3, true));
            prim.SetVertexAccessor("NORMAL", Vertex(model, m.Normals.ToArray(), DimensionType.VEC3, false));
            prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, m.Uvs.ToArray(), DimensionType.VEC2, false));
            if (skin is not null)
            {
                // glTF takes four joints per vertex. Each vertex here follows a single one, so the
                // other slots stay 0 and the first weight is 1.
                var joints = m.JointOf.SelectMany(j => new ushort[] { (ushort)j, 0, 0, 0 }).ToArray();
                var weights = m.JointOf.Select(_ => new Vector4(1, 0, 0, 0)).ToArray();
                var ja = model.CreateAccessor();
                ja.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER),
                    0, m.JointOf.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                prim.SetVertexAccessor("JOINTS_0", ja);
                prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, weights, DimensionType.VEC4, false));
            }
            var ia = model.CreateAccessor();
            // Stored as 16 bits, which limits a part to 65,535 vertices, since glTF reserves the
            // highest index.
            var indices = m.Indices.Select(i => (ushort)i).ToArray();
            ia.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
                0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            prim.SetIndexAccessor(ia);

            var mat = model.CreateMaterial(part.Name);
            mat.InitializePBRMetallicRoughness();
            // See-through parts are drawn from both sides, since their far side can show.
            mat.DoubleSided = part.Transparent;
            if (part.Transparent) mat.Alpha = AlphaMode.BLEND;
            var image = model.CreateImage(part.Name);
            image.Content = new MemoryImage(part.Texture.EncodePng());
            mat.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            var mr = mat.FindChannel("MetallicRoughness")!.Value;
            // Parameter 0 is metallic and 1 is roughness. glTF defaults both to 1, which would
            // render the part as metal.
            mr.Parameters[0].Value = 0f;
            mr.Parameters[1].Value = 0.9f;
            prim.Material = mat;

            var node = root.CreateNode(part.Name);
            node.Mesh = mesh;
            if (skin is not null) node.Skin = skin;
        }

        foreach (var clip in plan.Clips)
        {
            if (plan.Skeleton is null) break;
            var anim = model.CreateAnimation(clip.Name);
            // A 1.5 s clip gets 15 + 1 = 16 keys. The minimum of 2 gives very short clips a start
            // and an end, and keeps frames - 1 from being zero below.
            var frames = Math.Max(2, (int)MathF.Round(clip.Length * SampleRate) + 1);
            foreach (var j in plan.Skeleton.Joints)
            {
                var keys = new Dictionary<float, Quaternion>();
                var still = true;
                for (var f = 0; f < frames; f++)
                {
                    // Spreads the keys evenly so that the last falls on the clip's end: 0.25 s
                    // gives keys at 0, 0.125 and 0.25.
                    var t = clip.Length * f / (frames - 1);
                    var q = Quaternion.Normalize(clip.Rotate(j.Name, t));
                    // Assigning by key lets times that round to the same value overwrite each
                    // other instead of throwing.
                    keys[Round(t)] = Round(q);
                    // W is the cosine of half the angle, and q and -q are the same rotation, hence
                    // the absolute value. A joint that stays within about half a degree of rest
                    // gets no rotation channel.
                    if (MathF.Abs(q.W) < 0.99999f) still = false;
                }
                if (!still) anim.CreateRotationChannel(jointNodes[j.Name], keys, true);
                if (clip.Moves.TryGetValue(j.Name, out var move))
                {
                    var moves = new Dictionary<float, Vector3>();
                    for (var f = 0; f < frames; f++)
                    {
                        var t = clip.Length * f / (frames - 1);
                        // A translation channel replaces the node's own offset, so the rest offset
                        // is added to the move.
                        moves[Round(t)] = Round(j.Local + move(t));
                    }
                    anim.CreateTranslationChannel(jointNodes[j.Name], moves, true);
                }
            }
            // A clip in which nothing moves still gets two identity keys on the root joint, so it
            // keeps a channel and its length.
            if (anim.Channels.Count == 0)
                anim.CreateRotationChannel(jointNodes[plan.Skeleton.Root.Name], new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [Round(clip.Length)] = Quaternion.Identity }, true);
        }

        using var ms = new MemoryStream();
        model.WriteGLB(ms);
        return ms.ToArray();
    }

    // rounding keeps the bytes stable against the last bit of trigonometry on other machines
    private static float Round(float v) => MathF.Round(v, 5);
    private static Quaternion Round(Quaternion q) => new(Round(q.X), Round(q.Y), Round(q.Z), Round(q.W));
    private static Vector3 Round(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Copies the array's memory as it lies, so T must consist of as many floats as dim says, such
    /// as Vector3 for VEC3.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] data, DimensionType dim, bool bounds) where T : unmanaged
    {
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER),
            0, data.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        // glTF demands minimum and maximum for positions, so only that call asks for them.
        if (bounds) a.UpdateBounds();
        return a;
    }
}
