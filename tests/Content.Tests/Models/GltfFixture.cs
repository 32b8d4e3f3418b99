/*
 * Builds a tiny skinned GLB in memory for the importer tests, together with the controller JSON
 * that goes with it. A test sets the public fields first and then calls Build, which reads them
 * once to lay out nodes, mesh, material, skin and clips in that order. The private helpers pack
 * arrays into little binary buffers and wrap them in accessors. The expected values in the
 * importer tests, such as names, key times, pixel colours and bone numbers, are taken from here,
 * so a change to a default here must be matched there.
 */
using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Realm.Content.Tests.Models;

/// <summary>
/// A small skinned model written with SharpGLTF: a skeleton "Bip001" → "spine" → "head" with a bind point
/// "H_weapon01", a four-vertex part "body" on Bip001 and spine, a textured material, and the clips "idle" (spine
/// turns, linear) and "attack1" (the root steps). Each field spoils one thing for the refusal cases.
/// </summary>
internal sealed class GltfFixture
{
    /// <summary>
    /// Build reads these by position: 0 is the root, 1 its child, and 2 and 3 are both children of
    /// 1. Giving two entries the same name makes the duplicate-name case.
    /// </summary>
    public string[] Nodes = ["Bip001", "spine", "head", "H_weapon01"];
    public string Body = "body";
    public uint[] Indices = [0, 1, 2, 0, 2, 3];
    /// <summary>
    /// The numbers index the skin's joint list, not Nodes: 0 is the root and 1 the spine, the two
    /// nodes bound in Build.
    /// </summary>
    public Vector4[] Joints = [new(0, 0, 0, 0), new(0, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0)];
    /// <summary>
    /// One entry a vertex, summing to 1. Vertex 3 is split evenly between joints 1 and 0, which
    /// shows that the importer keeps both influences.
    /// </summary>
    public Vector4[] Weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0)];
    /// <summary>
    /// When set, a second set of joints and weights is written, which takes the vertices past four
    /// weights; null leaves it out.
    /// </summary>
    public Vector4[]? Weights1;
    public bool Texture = true;
    public int TextureSize = 8;
    /// <summary>What the root node ("Bip001") carries in its extras.</summary>
    public System.Text.Json.Nodes.JsonNode? RootExtras;
    /// <summary>The writer refuses NaN, so a marker value is patched into the written bytes instead.</summary>
    public bool NaNKey;
    /// <summary>
    /// Its four bytes must occur nowhere earlier in the written file, because Build patches the
    /// first match it finds.
    /// </summary>
    private const float Marker = 12345.678f;

    public static readonly Vector3[] Positions = [new(-0.2f, 0, 0), new(0.2f, 0, 0), new(0.2f, 1.2f, 0.1f), new(-0.2f, 1.2f, 0.1f)];

    public byte[] Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var root = scene.CreateNode(Nodes[0]);
        // A copy is attached, so the caller's node stays free of the model and Build can be called
        // again.
        if (RootExtras is not null) root.Extras = RootExtras.DeepClone();
        var spine = root.CreateNode(Nodes[1]);
        // Local matrices are relative to the parent: the spine stands at height 1, the head at 1.5
        // and the bind point at (0.3, 1, 0.2).
        spine.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        var head = spine.CreateNode(Nodes[2]);
        head.LocalMatrix = Matrix4x4.CreateTranslation(0, 0.5f, 0);
        spine.CreateNode(Nodes[3]).LocalMatrix = Matrix4x4.CreateTranslation(0.3f, 0, 0.2f);

        var mesh = model.CreateMesh(Body);
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vec3(model, Positions));
        p.SetVertexAccessor("NORMAL", Vec3(model, [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]));
        p.SetVertexAccessor("TEXCOORD_0", Floats(model, [0, 1, 1, 1, 1, 0, 0, 0], DimensionType.VEC2));
        p.SetVertexAccessor("JOINTS_0", Shorts(model, Joints));
        p.SetVertexAccessor("WEIGHTS_0", Floats(model, Weights.SelectMany(w => new[] { w.X, w.Y, w.Z, w.W }).ToArray(), DimensionType.VEC4));
        if (Weights1 is not null)
        {
            p.SetVertexAccessor("JOINTS_1", Shorts(model, Joints));
            p.SetVertexAccessor("WEIGHTS_1", Floats(model, Weights1.SelectMany(w => new[] { w.X, w.Y, w.Z, w.W }).ToArray(), DimensionType.VEC4));
        }
        var indices = model.CreateAccessor();
        // Four bytes an index, to match the UNSIGNED_INT encoding declared below.
        var ib = new byte[Indices.Length * 4];
        for (var i = 0; i < Indices.Length; i++) BitConverter.GetBytes(Indices[i]).CopyTo(ib, i * 4);
        indices.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, Indices.Length, IndexEncodingType.UNSIGNED_INT);
        p.SetIndexAccessor(indices);

        var material = model.CreateMaterial("body");
        material.InitializeUnlit();
        if (Texture)
        {
            var image = model.CreateImage("body");
            image.Content = new MemoryImage(Png(TextureSize));
            material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        }
        p.Material = material;

        var node = scene.CreateNode(Body);
        node.Mesh = mesh;
        var skin = model.CreateSkin("skin");
        // The order of the arguments numbers the joints, root 0 and spine 1. The bind matrices
        // come from where the nodes stand now, so the local matrices have to be set before this
        // call.
        skin.BindJoints(Matrix4x4.Identity, root, spine);
        node.Skin = skin;

        var idle = model.CreateAnimation("idle");
        idle.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [0.5f] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
            [1] = Quaternion.Identity,
        });
        var attack = model.CreateAnimation("attack1");
        // linear: false writes stepped keys, which the importer test expects to come back as Step.
        // The last key, at 0.8, sets the length of the clip.
        attack.CreateTranslationChannel(root, new Dictionary<float, Vector3>
        {
            [0] = Vector3.Zero,
            [0.4f] = new(0, NaNKey ? Marker : 0.1f, 0),
            [0.8f] = Vector3.Zero,
        }, linear: false);
        // Validation is skipped so that models spoiled on purpose, such as one whose index points
        // past the last vertex, can still be written.
        var glb = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
        if (NaNKey)
        {
            // The marker is the y of translation key 1, so the refusal names that key. Both values
            // are four bytes, so nothing after it moves.
            var at = glb.AsSpan().IndexOf(BitConverter.GetBytes(Marker));
            BitConverter.GetBytes(float.NaN).CopyTo(glb, at);
        }
        return glb;
    }

    private static Accessor Vec3(ModelRoot model, Vector3[] values) =>
        Floats(model, values.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), DimensionType.VEC3);

    private static Accessor Floats(ModelRoot model, float[] values, DimensionType dim)
    {
        var bytes = new byte[values.Length * 4];
        System.Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        var a = model.CreateAccessor();
        // Components per element, which turn a float count into an element count: 8 texture
        // coordinates as VEC2 make 4 vertices.
        var per = dim switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, _ => 4 };
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length / per, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    private static Accessor Shorts(ModelRoot model, Vector4[] joints)
    {
        // Four unsigned shorts a vertex make 8 bytes, with X, Y, Z and W at offsets 0, 2, 4 and 6.
        var bytes = new byte[joints.Length * 8];
        for (var i = 0; i < joints.Length; i++)
        {
            BitConverter.GetBytes((ushort)joints[i].X).CopyTo(bytes, i * 8);
            BitConverter.GetBytes((ushort)joints[i].Y).CopyTo(bytes, i * 8 + 2);
            BitConverter.GetBytes((ushort)joints[i].Z).CopyTo(bytes, i * 8 + 4);
            BitConverter.GetBytes((ushort)joints[i].W).CopyTo(bytes, i * 8 + 6);
        }
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, joints.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return a;
    }

    public static byte[] Png(int size)
    {
        var px = new byte[size * size * 4];
        // One flat opaque colour; the packer test looks for its red value, 200, in the loaded
        // texture.
        for (var i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 120; px[i + 2] = 40; px[i + 3] = 255; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The events stand out of time order (0.35, 0.2, 0.1), so the importer has to sort them.
    /// Entering attack1 needs both the trigger and attack equal to 1. The controller tests replace
    /// exact pieces of this text, so spacing and quoting matter as much as the content.
    /// </summary>
    public const string Controller = """
        {
          "parameters": [ {"name": "run", "type": "bool", "default": false}, {"name": "attackState", "type": "trigger"}, {"name": "attack", "type": "int"} ],
          "clips": { "attack1": { "loop": false, "events": [ {"time": 0.35, "function": "OnAttack"}, {"time": 0.2, "function": "OnShake", "string": "small"}, {"time": 0.1, "function": "OnGrip", "int": 1} ] } },
          "layers": [ { "name": "Base", "weight": 1, "defaultState": "idle",
                        "states": [ {"name": "idle", "clip": "idle", "speed": 1}, {"name": "attack1", "clip": "attack1"} ],
                        "transitions": [ {"from": "any", "to": "attack1", "conditions": [ {"parameter": "attackState", "mode": "if"}, {"parameter": "attack", "mode": "equals", "threshold": 1} ], "duration": 0},
                                         {"from": "attack1", "to": "idle", "hasExitTime": true, "exitTime": 1, "duration": 0.1} ] } ]
        }
        """;
}
