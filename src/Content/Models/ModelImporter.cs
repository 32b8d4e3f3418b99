/*
 * Converts a binary glTF model into named, encoded assets for one bundle. Import parses the bytes
 * and hands them to a fresh Importer, whose Run checks the node names, reads the clips, walks the
 * node tree and then adds the controller or clip library, the clips and the template. Walking the
 * tree has a side effect: each node with a mesh adds its texture, material and mesh to the shared
 * asset list while its template JSON is built. Assets refer to each other by name, so names must
 * be unique. Geometry, bind poses, node placements and keys all have to be mirrored alike, or the
 * skin and its animation would no longer fit together.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using SharpGLTF.Schema2;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Realm.Engine.Rendering.Mesh;

namespace Realm.Content.Models;

/// <summary>A model the importer refuses: the file, the node (or clip) and why.</summary>
public sealed class ModelImportException(string file, string node, string message)
    : Exception(file + (node.Length > 0 ? " (" + node + ")" : "") + ": " + message)
{
    /// <summary>
    /// The message joins the three parts, as in "hero.glb (body): the mesh has no positions", and
    /// drops the brackets when the node is empty. The properties keep the parts separate for
    /// callers.
    /// </summary>
    public string File { get; } = file;
    public string Node { get; } = node;
    public string Reason { get; } = message;
}

/// <summary>One asset the import makes for the model's bundle.</summary>
public sealed record ImportedAsset(string Name, string Type, byte[] Bytes);

/// <summary>
/// Turns a glTF 2.0 binary model (one skeleton, part meshes as nodes, embedded PNG base-colour textures, clips as
/// animations) and its optional controller description into the engine's assets: per part a skinned mesh (or a
/// plain mesh for unskinned nodes), a material and its texture; per animation a clip; the controller or, without
/// one, a clip library; and the model's template, named like the model, with the node tree, renderers and the
/// animator. glTF is right-handed; the engine is left-handed, so z is mirrored. The mirror keeps a face's look from
/// its front, counter-clockwise in glTF, so each triangle's order is turned round to the engine's clockwise fronts.
/// </summary>
public static class ModelImporter
{
    public const string GlbType = "gltf-model";
    public const string ControllerType = "model-controller";
    /// <summary>
    /// Inclusive and per side: 512 x 512 passes, 513 x 16 does not.
    /// </summary>
    public const int MaxTextureSize = 512;

    /// <summary>
    /// The suffixes keep the assets of one node apart: a skinned node "body" gives "body.tex",
    /// "body.mat" and "body.skin". The template's references are built from the same constants, so
    /// the two cannot drift apart.
    /// </summary>
    public const string SkinSuffix = ".skin", MeshSuffix = ".mesh", MaterialSuffix = ".mat", TextureSuffix = ".tex", ControllerSuffix = ".controller";
    public const string LibraryName = "clips";

    /// <summary>
    /// This matrix is its own inverse, so Mirror * M * Mirror expresses the transform M in mirrored
    /// space. A translation of (1, 2, 3) comes out as (1, 2, -3), and a scale is unchanged.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>The assets of the model <paramref name="name"/> in bundle <paramref name="bundle"/>; a bad file throws <see cref="ModelImportException"/>.</summary>
    /// <param name="warn">where a node's extras that cannot be components are reported (standard error by default); the model still imports</param>
    public static IReadOnlyList<ImportedAsset> Import(string file, byte[] glb, string name, string bundle, string? controllerFile = null, string? controllerJson = null,
        Action<string>? warn = null)
    {
        ModelRoot model;
        try
        {
            // our own checks below name the node; the reader's strict checks would not
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever the reader throws counts as a bad file, except running out of memory, which
            // is passed on.
            throw new ModelImportException(file, "", "not a readable glTF binary: " + ex.Message);
        }
        // When no controller file is given, faults in the controller are reported under the
        // model's own file.
        return new Importer(file, model, name, bundle, controllerFile ?? file, controllerJson, warn ?? (m => Console.Error.WriteLine("content: warning: " + m))).Run();
    }

    /// <summary>
    /// Serves a single import, since its lists are filled as it goes and are not cleared.
    /// </summary>
    private sealed class Importer(string file, ModelRoot model, string name, string bundle, string controllerFile, string? controllerJson, Action<string> warn)
    {
        /// <summary>
        /// Filled in the order of the work: parts while the tree is walked, then controller or
        /// library, clips, and the template last.
        /// </summary>
        private readonly List<ImportedAsset> _assets = new();
        /// <summary>
        /// Holds the nodes of the chosen scene only; NameOf covers the others.
        /// </summary>
        private readonly Dictionary<Node, string> _names = new();

        public List<ImportedAsset> Run()
        {
            // The default scene wins, then the first one. Nodes that hang only in another scene
            // get no place in the template.
            var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null) ?? throw new ModelImportException(file, "", "the file has no scene");
            // Comes first so that a shared name is refused before clips gather their curves by
            // node name, where two nodes of one name would be merged.
            NameNodes(scene);
            // Made into a list because Controller replaces entries in it.
            var clips = model.LogicalAnimations.Select(Clip).ToList();
            var children = new JsonArray();
            foreach (var n in scene.VisualChildren) children.Add(NodeTemplate(n));
            var components = new JsonArray();
            if (controllerJson is not null)
            {
                // Must run before the clips are encoded below: it swaps in clips that carry the
                // events and looping from the description, which would otherwise be lost.
                var controller = Controller(clips);
                components.Add(new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["controller"] = Ref(name + ControllerSuffix) } });
                _assets.Add(new ImportedAsset(name + ControllerSuffix, AnimationEntryTypes.Controller, System.Text.Encoding.UTF8.GetBytes(controller)));
            }
            else if (clips.Count > 0)
            {
                components.Add(new JsonObject { ["type"] = "Animation", ["fields"] = new JsonObject { ["clips"] = Ref(LibraryName) } });
                // A clip named exactly "idle" is preferred, else the first in the file: "walk,
                // idle" gives "idle", "walk, run" gives "walk".
                var idle = clips.Any(c => c.Name == "idle") ? "idle" : clips[0].Name;
                _assets.Add(new ImportedAsset(LibraryName, AnimationEntryTypes.ClipLibrary, System.Text.Encoding.UTF8.GetBytes(AnimationEntryTypes.EncodeLibrary(clips.Select(c => c.Name), idle))));
            }
            // Clips are stored with or without a controller. A model with neither clips nor a
            // controller gets no animating component.
            foreach (var c in clips) _assets.Add(new ImportedAsset(c.Name + AnimationEntryTypes.ClipAssetSuffix, AnimationEntryTypes.Clip, AnimationClipCodec.Encode(c)));
            var root = new JsonObject { ["name"] = name, ["components"] = components, ["children"] = children };
            var json = root.ToJsonString();
            Realm.Engine.Templates.Template.Parse(name, json); // what we write must read back
            _assets.Add(new ImportedAsset(name, BundleEntryType.Template, System.Text.Encoding.UTF8.GetBytes(json)));
            // Letter case is ignored here but not in NameNodes: parts "Body" and "body" pass
            // there, yet "Body.tex" and "body.tex" collide here.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var a in _assets)
                if (!seen.Add(a.Name)) throw new ModelImportException(file, a.Name, "two assets of the model would share this name");
            return _assets;
        }

        /// <summary>
        /// Makes a new object on each call, since a JSON node can have only one parent.
        /// </summary>
        private JsonObject Ref(string asset) => new() { ["bundle"] = bundle, ["asset"] = asset };

        /// <summary>Node names must be unique: bones, bind points and clip targets are found by name.</summary>
        private void NameNodes(Scene scene)
        {
            var seen = new Dictionary<string, Node>(StringComparer.Ordinal);
            void Walk(Node n)
            {
                // An unnamed node is called after its index, such as "node7", and that made-up
                // name must be unique too.
                var nn = string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name;
                if (!seen.TryAdd(nn, n)) throw new ModelImportException(file, nn, "two nodes share this name");
                if (nn.Contains('/')) throw new ModelImportException(file, nn, "a node name may not hold '/'");
                _names[n] = nn;
                foreach (var c in n.VisualChildren) Walk(c);
            }
            foreach (var n in scene.VisualChildren) Walk(n);
        }

        /// <summary>
        /// A joint or clip target outside the chosen scene is not in the dictionary, so its name is
        /// worked out by the same rule as in NameNodes.
        /// </summary>
        private string NameOf(Node n) => _names.TryGetValue(n, out var s) ? s : string.IsNullOrEmpty(n.Name) ? "node" + n.LogicalIndex : n.Name;

        /// <summary>
        /// Recurses through the children, and through MeshComponents also adds assets to the list,
        /// so it must be called once per node.
        /// </summary>
        private JsonObject NodeTemplate(Node n)
        {
            var nn = NameOf(n);
            var o = new JsonObject { ["name"] = nn };
            var local = n.LocalMatrix;
            if (!Finite(local)) throw new ModelImportException(file, nn, "the node's placement is not finite");
            // The mirrored matrix is taken apart rather than the file's own, so position and
            // rotation come out in the engine's space together. A matrix that cannot be split this
            // way, such as one with shear, is refused.
            if (!Matrix4x4.Decompose(Mirror * local * Mirror, out var s, out var r, out var t))
                throw new ModelImportException(file, nn, "the node's placement does not decompose into position, rotation and scale");
            // Parts equal to the identity are left out of the template. Scale is compared with a
            // tolerance because decomposing computes it from lengths, so a 1 may come back as
            // 0.9999999.
            if (t != Vector3.Zero) o["position"] = new JsonArray(t.X, t.Y, t.Z);
            if (r != Quaternion.Identity) o["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
            if (Vector3.Distance(s, Vector3.One) > 1e-6f) o["scale"] = new JsonArray(s.X, s.Y, s.Z);
            var components = n.Mesh is { } mesh ? MeshComponents(n, nn, mesh) : new JsonArray();
            // Appends to the same array, so components from the extras come after the renderer's.
            ExtrasComponents(n, nn, components);
            if (components.Count > 0) o["components"] = components;
            if (n.VisualChildren.Any())
            {
                var children = new JsonArray();
                foreach (var c in n.VisualChildren) children.Add(NodeTemplate(c));
                o["children"] = children;
            }
            return o;
        }

        /// <summary>
        /// A node's extras name components by type, each with its fields; the engine makes the registered ones when
        /// the model is instantiated (node names standing for the node) and logs the rest.
        /// </summary>
        private void ExtrasComponents(Node n, string nn, JsonArray components)
        {
            switch (n.Extras)
            {
                case null:
                    return;
                case JsonObject extras:
                    foreach (var (type, fields) in extras)
                    {
                        // One bad entry does not spoil the rest: with "Light": 5 beside "Door":
                        // {}, the first is reported and left out and the second is kept.
                        if (type.Length == 0 || fields is not JsonObject)
                        {
                            warn(file + " (" + nn + "): extras '" + type + "' are not a component type with an object of fields; left out");
                            continue;
                        }
                        // The fields are cloned because they still belong to the model's JSON, and
                        // a node that has a parent cannot be added to another. The "extras" mark
                        // tells these components from the ones the importer makes itself.
                        components.Add(new JsonObject { ["type"] = type, ["extras"] = true, ["fields"] = fields.DeepClone() });
                    }
                    return;
                default:
                    warn(file + " (" + nn + "): the node's extras are not an object of components; left out");
                    return;
            }
        }

        private JsonArray MeshComponents(Node node, string nn, GltfMesh gm)
        {
            // In glTF each primitive has its own material, while a node here gets one renderer and
            // one material.
            if (gm.Primitives.Count != 1) throw new ModelImportException(file, nn, $"the mesh has {gm.Primitives.Count} primitives; a part has one, with one material");
            var p = gm.Primitives[0];
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new ModelImportException(file, nn, "the mesh is not made of triangles");
            // The mesh is read first for both kinds of part; the skinned path below wraps this
            // same, already mirrored mesh.
            var mesh = ReadMesh(nn, p);
            var materialName = nn + MaterialSuffix;
            var texture = Texture(nn, p.Material);
            var material = new JsonObject { ["shader"] = Realm.Engine.Rendering.Material.DefaultShader, ["mainTexture"] = nn + TextureSuffix };
            var color = BaseColor(p.Material);
            // Plain white, (1, 1, 1, 1), is not written to the material.
            if (color != Vector4.One) material["color"] = new JsonArray(color.X, color.Y, color.Z, color.W);
            _assets.Add(new ImportedAsset(nn + TextureSuffix, BundleEntryType.Texture, texture));
            _assets.Add(new ImportedAsset(materialName, BundleEntryType.Material, System.Text.Encoding.UTF8.GetBytes(material.ToJsonString())));
            // A skinned part is stored as one asset with the mesh inside, so it gets neither a
            // ".mesh" asset nor a MeshFilter.
            if (node.Skin is { } skin)
            {
                var skinned = ReadSkin(nn, p, skin, mesh);
                _assets.Add(new ImportedAsset(nn + SkinSuffix, AnimationEntryTypes.SkinnedMesh, SkinnedMeshCodec.Encode(skinned)));
                return [new JsonObject { ["type"] = "SkinnedMeshRenderer", ["fields"] = new JsonObject { ["mesh"] = Ref(nn + SkinSuffix), ["material"] = Ref(materialName) } }];
            }
            _assets.Add(new ImportedAsset(nn + MeshSuffix, BundleEntryType.Mesh, MeshCodec.Encode(mesh)));
            return
            [
                new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = Ref(nn + MeshSuffix) } },
                new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["material"] = Ref(materialName) } },
            ];
        }

        /// <summary>
        /// Positions are required, normals and texture coordinates optional. Where the optional
        /// ones are present there must be one for each vertex.
        /// </summary>
        private Mesh ReadMesh(string nn, MeshPrimitive p)
        {
            var positions = p.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new ModelImportException(file, nn, "the mesh has no positions");
            var n = positions.Count;
            var mesh = new Mesh(nn) { Vertices = new Vector3[n] };
            for (var i = 0; i < n; i++)
            {
                var v = positions[i];
                if (!Finite(v)) throw new ModelImportException(file, nn, $"vertex {i} has a non-finite position");
                mesh.Vertices[i] = new Vector3(v.X, v.Y, -v.Z);
            }
            if (p.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } normals)
            {
                if (normals.Count != n) throw new ModelImportException(file, nn, "normals do not match the vertices");
                mesh.Normals = new Vector3[n];
                for (var i = 0; i < n; i++)
                {
                    var v = normals[i];
                    if (!Finite(v)) throw new ModelImportException(file, nn, $"vertex {i} has a non-finite normal");
                    // Normals are mirrored like the positions; left alone they would point to the
                    // wrong side in z.
                    mesh.Normals[i] = new Vector3(v.X, v.Y, -v.Z);
                }
            }
            if (p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() is { } uvs)
            {
                if (uvs.Count != n) throw new ModelImportException(file, nn, "texture coordinates do not match the vertices");
                mesh.Uv = new Vector2[n];
                for (var i = 0; i < n; i++)
                {
                    if (!float.IsFinite(uvs[i].X) || !float.IsFinite(uvs[i].Y)) throw new ModelImportException(file, nn, $"vertex {i} has non-finite texture coordinates");
                    // Texture coordinates do not depend on the handedness of space and are copied
                    // unchanged.
                    mesh.Uv[i] = uvs[i];
                }
            }
            int[] indices;
            if (p.IndexAccessor is { } ia)
            {
                var raw = ia.AsIndicesArray();
                indices = new int[raw.Count];
                for (var i = 0; i < raw.Count; i++)
                {
                    // Compared while still unsigned: a huge index would turn negative in the cast
                    // to int and slip past an upper bound.
                    if (raw[i] >= (uint)n) throw new ModelImportException(file, nn, $"index {i} names vertex {raw[i]} of {n}");
                    indices[i] = (int)raw[i];
                }
            }
            else indices = Enumerable.Range(0, n).ToArray();
            // Without an index list the vertices are taken in order, so their count must divide by
            // three as well. The check also keeps the swap below from reading past the end.
            if (indices.Length % 3 != 0) throw new ModelImportException(file, nn, "triangle indices do not come in threes");
            // Swaps the last two corners of each triangle, so (0, 1, 2) becomes (0, 2, 1), which
            // turns the winding round.
            for (var i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            mesh.Triangles = indices;
            mesh.MarkChanged();
            return mesh;
        }

        /// <summary>
        /// Joint numbers in the vertices index the skin's own joint list, not the file's nodes, so
        /// names and poses must keep that list's order.
        /// </summary>
        private SkinnedMesh ReadSkin(string nn, MeshPrimitive p, Skin skin, Mesh mesh)
        {
            var n = mesh.Vertices.Length;
            var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array() ?? throw new ModelImportException(file, nn, "a skinned mesh has no joints");
            var weights = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array() ?? throw new ModelImportException(file, nn, "a skinned mesh has no weights");
            if (joints.Count != n || weights.Count != n) throw new ModelImportException(file, nn, "joints or weights do not match the vertices");
            // A second set of weights is let through only when it is all zeros, since a vertex
            // here holds four influences.
            if (p.GetVertexAccessor("WEIGHTS_1")?.AsVector4Array() is { } more && more.Any(w => w != Vector4.Zero))
                throw new ModelImportException(file, nn, "vertices have more than 4 weights");
            var bones = skin.JointsCount;
            var names = new string[bones];
            var poses = new Matrix4x4[bones];
            for (var b = 0; b < bones; b++)
            {
                var (joint, inverseBind) = skin.GetJoint(b);
                names[b] = NameOf(joint);
                if (!Finite(inverseBind)) throw new ModelImportException(file, nn, $"bone '{names[b]}' has a non-finite bind pose");
                // The inverse bind matrix takes mesh space to bone space, and both are mirrored,
                // hence the mirror on either side. With it on one side only, the bones would not
                // fit the vertices read by ReadMesh.
                poses[b] = Mirror * inverseBind * Mirror;
            }
            var bw = new BoneWeight4[n];
            for (var v = 0; v < n; v++)
            {
                var j = joints[v];
                var w = weights[v];
                if (!Finite(w) || w.X < 0 || w.Y < 0 || w.Z < 0 || w.W < 0) throw new ModelImportException(file, nn, $"vertex {v} has weights that are negative or not finite");
                // The sum must exceed 0.000001 but need not be 1; the weights are handed on as
                // read, without being scaled.
                if (!(w.X + w.Y + w.Z + w.W > 1e-6f)) throw new ModelImportException(file, nn, $"the weights of vertex {v} sum to zero");
                for (var k = 0; k < 4; k++)
                {
                    var jk = k switch { 0 => j.X, 1 => j.Y, 2 => j.Z, _ => j.W };
                    var wk = k switch { 0 => w.X, 1 => w.Y, 2 => w.Z, _ => w.W };
                    // Only slots with weight are checked: joints (2, 99, 0, 0) with weights (1, 0,
                    // 0, 0) pass this test in a skin of 10 bones.
                    if (wk > 0 && (jk < 0 || jk >= bones)) throw new ModelImportException(file, nn, $"vertex {v} names bone {jk} of the skin's {bones}");
                }
                bw[v] = new BoneWeight4((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W);
            }
            // Stays null when the skin names no skeleton node.
            var root = skin.Skeleton is { } sk ? NameOf(sk) : null;
            try
            {
                return new SkinnedMesh(mesh, bw, names, poses, root);
            }
            catch (InvalidDataException ex)
            {
                // Faults found by the mesh's own checks are given the file and node here.
                throw new ModelImportException(file, nn, ex.Message);
            }
        }

        /// <summary>
        /// Falls back to white when there is no material, no base-colour channel, or a channel that
        /// throws when asked for its colour.
        /// </summary>
        private static Vector4 BaseColor(SharpGLTF.Schema2.Material? m)
        {
            var channel = m?.FindChannel("BaseColor");
            if (channel is null) return Vector4.One;
            try
            {
                return channel.Value.Color;
            }
            catch (InvalidOperationException)
            {
                return Vector4.One;
            }
        }

        /// <summary>
        /// Returns the embedded image bytes as they are; decoding only proves that they can be read
        /// and gives the size. Unlike the colour, the texture has no fallback, so a part without
        /// one is refused.
        /// </summary>
        private byte[] Texture(string nn, SharpGLTF.Schema2.Material? m)
        {
            var image = m?.FindChannel("BaseColor")?.Texture?.PrimaryImage;
            if (image is null) throw new ModelImportException(file, nn, "the part's material has no base-colour texture");
            var bytes = image.Content.Content.ToArray();
            if (bytes.Length == 0) throw new ModelImportException(file, nn, "the base-colour texture is missing from the file");
            Texture2D decoded;
            try
            {
                decoded = TextureCodec.Decode(nn, bytes);
            }
            catch (InvalidDataException ex)
            {
                throw new ModelImportException(file, nn, ex.Message);
            }
            if (decoded.Width > MaxTextureSize || decoded.Height > MaxTextureSize)
                throw new ModelImportException(file, nn, $"the texture is {decoded.Width}×{decoded.Height}; parts have at most {MaxTextureSize} pixels a side");
            return bytes;
        }

        // ---- clips ----

        private AnimationClip Clip(GltfAnimation a)
        {
            // An unnamed animation is called after its index, such as "clip0".
            var clipName = string.IsNullOrEmpty(a.Name) ? "clip" + a.LogicalIndex : a.Name;
            var where = "clip " + clipName;
            // A glTF channel drives one property of one node, so up to three channels are gathered
            // here into one curve per bone.
            var byBone = new Dictionary<string, (KeyChannel<Vector3>? T, KeyChannel<Quaternion>? R, KeyChannel<Vector3>? S)>(StringComparer.Ordinal);
            var length = 0f;
            foreach (var ch in a.Channels)
            {
                if (ch.TargetNode is not { } node) continue;
                var bone = NameOf(node);
                // The first channel of a bone yields an entry of three nulls. The tuple is a copy,
                // so changes to it count only once it is stored back after the switch.
                byBone.TryGetValue(bone, out var e);
                switch (ch.TargetNodePath)
                {
                    case PropertyPath.translation:
                        e.T = Keys(where, bone, ch.GetTranslationSampler(), v => new Vector3(v.X, v.Y, -v.Z), ref length);
                        break;
                    case PropertyPath.rotation:
                        // Mirroring z reverses turns about x and y and keeps those about z. A
                        // quarter turn about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0,
                        // 0.707), which agrees with what NodeTemplate gets from the mirrored
                        // matrix.
                        e.R = Keys(where, bone, ch.GetRotationSampler(), q => new Quaternion(-q.X, -q.Y, q.Z, q.W), ref length);
                        break;
                    case PropertyPath.scale:
                        // Scale has no direction along z to reverse, so it is copied.
                        e.S = Keys(where, bone, ch.GetScaleSampler(), v => v, ref length);
                        break;
                    default:
                        // Skips the store below as well, so a node with only morph weights gets no
                        // curve.
                        continue; // morph weights do not drive bones
                }
                byBone[bone] = e;
            }
            // Sorted by name, so the order of the bones does not depend on the order of the
            // channels in the file.
            var curves = byBone.OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => new BoneCurve(kv.Key) { Position = kv.Value.T, Rotation = kv.Value.R, Scale = kv.Value.S }).ToArray();
            try
            {
                return new AnimationClip(clipName, length, curves);
            }
            catch (InvalidDataException ex)
            {
                throw new ModelImportException(file, where, ex.Message);
            }
        }

        /// <summary>
        /// Shared by all three properties: the convert function carries each one's mirroring, and
        /// length grows across the calls for one clip.
        /// </summary>
        private KeyChannel<T> Keys<T>(string where, string bone, IAnimationSampler<T> sampler, Func<T, T> convert, ref float length) where T : struct
        {
            var mode = sampler.InterpolationMode;
            // Cubic keys carry tangents along with their values, which the step or linear channel
            // built below has no place for.
            if (mode == AnimationInterpolationMode.CUBICSPLINE) throw new ModelImportException(file, where, $"bone '{bone}' uses cubic-spline keys; export linear or step keys");
            var keys = sampler.GetLinearKeys().ToArray();
            if (keys.Length == 0) throw new ModelImportException(file, where, $"bone '{bone}' has a channel without keys");
            var times = new float[keys.Length];
            var values = new T[keys.Length];
            for (var i = 0; i < keys.Length; i++)
            {
                times[i] = keys[i].Key;
                values[i] = convert(keys[i].Value);
                if (!float.IsFinite(times[i])) throw new ModelImportException(file, where, $"bone '{bone}' key {i} has a non-finite time");
            }
            // The clip lasts until the latest final key of its channels: ends at 0.8 and 1.2 give
            // 1.2. Empty channels were refused above, so there is a last key.
            length = MathF.Max(length, times[^1]);
            return new KeyChannel<T>(times, values, mode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear);
        }

        // ---- the controller ----

        private string Controller(List<AnimationClip> clips)
        {
            // Kept in step with the list: Run encodes the clips from the list, while the
            // controller check below looks them up here.
            var byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
            try
            {
                var settings = AnimatorControllerCodec.ParseClipSettings(name, controllerJson!);
                for (var i = 0; i < clips.Count; i++)
                {
                    var c = clips[i];
                    if (!settings.TryGetValue(c.Name, out var s)) continue;
                    // Rebuilds the clip with the same curves plus its events and looping, and
                    // replaces it in both collections. Clips without settings stay as read.
                    clips[i] = byName[c.Name] = new AnimationClip(c.Name, c.Length, c.Curves, s.Events, s.Loop);
                }
                // The reverse check: settings for a clip the model lacks, such as a misspelt name,
                // stop the import instead of being ignored.
                foreach (var clip in settings.Keys)
                    if (!byName.ContainsKey(clip)) throw new InvalidDataException($"controller '{name}': settings name clip '{clip}', which the model does not have");
                // The result is dropped, as the call serves only to validate. An unknown clip name
                // is looked up as null, and it is left to the parser to judge that.
                AnimatorControllerCodec.Parse(name, controllerJson!, c => byName.GetValueOrDefault(c), "the model");
            }
            catch (InvalidDataException ex)
            {
                // Blames the controller's file rather than the model's, and leaves the node empty.
                throw new ModelImportException(controllerFile, "", ex.Message);
            }
            // stored without comments; the clips' settings already live in the clips
            var node = JsonNode.Parse(controllerJson!.TrimStart('\uFEFF'), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
            node.Remove("clips");
            return node.ToJsonString();
        }

        /// <summary>
        /// False for NaN and for either infinity in any component; the overloads below work the
        /// same way.
        /// </summary>
        private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

        /// <summary>
        /// Tests all sixteen entries, a row at a time, through the Vector4 overload.
        /// </summary>
        private static bool Finite(in Matrix4x4 m) =>
            Finite(new Vector4(m.M11, m.M12, m.M13, m.M14)) && Finite(new Vector4(m.M21, m.M22, m.M23, m.M24)) &&
            Finite(new Vector4(m.M31, m.M32, m.M33, m.M34)) && Finite(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }
}
