/*
 * Draws an imported box in a real window and reads the middle pixel from six sides, so that a
 * flipped winding or a wrong mirror shows up as the wrong colour. Box writes a GLB whose faces
 * each take one texel of the strip made by Strip; BundlePacker turns it into a bundle, which the
 * engine loads and instantiates on the window thread. GltfNormals, Texels and the Face numbers in
 * Views share one index, so their order must change together. The pixels are carried out of the
 * window thread and compared only afterwards.
 */
using System.Numerics;
using Realm.Content.Bundles;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Tests.Shared;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Camera = Realm.Engine.Rendering.Camera;

namespace Realm.Content.Tests.Models;

/// <summary>
/// A closed box written as glTF writes it (counter-clockwise seen from outside, right-handed), imported and drawn:
/// from every side the face nearest the camera is the one seen, as the content generator's boxes must be.
/// </summary>
[Collection("window")]
public sealed class ImportedBoxWindowTests
{
    /// <summary>
    /// Resolves references from bundles the engine has already loaded and gives null for others; it
    /// opens nothing itself.
    /// </summary>
    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    // a texel a face, in the order of the faces' glTF normals
    private static readonly Vector3[] GltfNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    /// <summary>
    /// The colours all differ, so a wrong pixel tells which face was drawn instead.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Texels = [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255)];

    /// <summary>Where the camera stands from the box in the engine's space and how it turns, and the glTF face it sees (glTF's +z is the engine's -z).</summary>
    private static readonly (string Side, Vector3 Offset, Vector3 Euler, int Face)[] Views =
    [
        ("-z", new(0, 0, -3), new(0, 0, 0), 4),
        ("+z", new(0, 0, 3), new(0, 180, 0), 5),
        ("+x", new(3, 0, 0), new(0, -90, 0), 0),
        ("-x", new(-3, 0, 0), new(0, 90, 0), 1),
        ("+y", new(0, 3, 0), new(90, 0, 0), 2),
        ("-y", new(0, -3, 0), new(-90, 0, 0), 3),
    ];

    [Fact]
    public void An_imported_box_shows_the_face_nearest_the_camera_from_every_side()
    {
        // Without a usable display the test prints the reason and returns, which counts as a pass.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        using var tree = new TempTree();
        var dir = Path.Combine(tree.Content, "bundles", "res", "model", "box");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "box.glb"), Box());
        // The bundle's name follows the folder: res/model/box becomes model/box.ab.
        var built = BundlePacker.Build(Path.Combine(tree.Content, "bundles"), tree.Output).Bundles.Single(b => b.Name == "model/box.ab");

        var seen = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = 160, Height = 120, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = tree.Root, MakeCurrent = false, EchoLogToConsole = false });
            var engine = host.Engine;
            // Component types and the resolver must be in place before the template is
            // instantiated, since it is made of those components and refers to other assets in the
            // bundle.
            RenderComponents.Register(engine.Components);
            engine.AssetResolver = new OpenBundles(engine);
            var bundle = AssetBundle.LoadFromFile(engine, built.Path)!;
            engine.Instantiate(bundle.LoadAsset<Template>("box")!);
            var cam = new SceneObject(engine, "cam");
            // A dark grey that is no face's colour, so a box that is missing or culled away cannot
            // pass.
            cam.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
            var result = new List<(string Side, int Face, (byte, byte, byte) Pixel)>();
            foreach (var (side, offset, euler, face) in Views)
            {
                // The box is centred on the origin and reaches 0.5 each way, so a camera 3 units
                // out and turned toward it has the near face in the middle of the picture.
                cam.Transform.Position = offset;
                cam.Transform.EulerAngles = euler;
                var shot = WindowWaits.Settled(host, "the box seen from the " + side);
                var p = shot[shot.Width / 2, shot.Height / 2];
                result.Add((side, face, (p.R, p.G, p.B)));
            }
            return result;
        });
        // Wrong sides are gathered before asserting, so one run reports them together.
        var wrong = seen.Where(s => s.Pixel != Texels[s.Face]).Select(s => $"from {s.Side}: {s.Pixel}, not the face's {Texels[s.Face]}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>A unit box, one node without a skin, each face mapped to the middle of its own texel.</summary>
    private static byte[] Box()
    {
        var positions = new List<float>(); var normals = new List<float>(); var uvs = new List<float>(); var indices = new List<uint>();
        // Faces share no vertices, because a corner needs a different normal and texture
        // coordinate on each of its three faces: 24 vertices in all.
        for (var f = 0; f < GltfNormals.Length; f++)
        {
            var n = GltfNormals[f];
            // u × v = n, so the corners below turn counter-clockwise seen from outside, glTF's front
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            // Number of the face's first vertex, at three floats a vertex: 12 floats are in the
            // list when face 1 starts, so b = 4.
            var b = (uint)(positions.Count / 3);
            foreach (var corner in (ReadOnlySpan<Vector3>)[n - u - v, n + u - v, n + u + v, n - u + v])
            {
                // The corners lie on a cube from -1 to 1; halving them gives sides of length 1.
                var p = corner * 0.5f;
                positions.AddRange([p.X, p.Y, p.Z]);
                normals.AddRange([n.X, n.Y, n.Z]);
                // The four corners share one point, the centre of the texel, so filtering mixes in
                // no neighbour: face 2 samples at 2.5 / 6, about 0.417.
                uvs.AddRange([(f + 0.5f) / Texels.Length, 0.5f]);
            }
            // Two triangles fan out from the first corner and keep the corners' counter-clockwise
            // order.
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var mesh = model.CreateMesh("box");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Floats(model, positions, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Floats(model, normals, DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Floats(model, uvs, DimensionType.VEC2));
        var ib = indices.SelectMany(BitConverter.GetBytes).ToArray();
        var ia = model.CreateAccessor();
        ia.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var material = model.CreateMaterial("box");
        material.InitializeUnlit();
        var image = model.CreateImage("box");
        image.Content = new MemoryImage(Strip());
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image);
        prim.Material = material;
        scene.CreateNode("box").Mesh = mesh;
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    private static byte[] Strip()
    {
        // A picture six pixels wide and one high, in the order of Texels, with full alpha.
        var px = Texels.SelectMany(t => new[] { t.R, t.G, t.B, (byte)255 }).ToArray();
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, Texels.Length, 1, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static Accessor Floats(ModelRoot model, List<float> values, DimensionType dim)
    {
        var bytes = new byte[values.Count * 4];
        System.Buffer.BlockCopy(values.ToArray(), 0, bytes, 0, bytes.Length);
        var a = model.CreateAccessor();
        // Only VEC2 and VEC3 are passed in here, so whatever is not VEC2 has three components.
        var per = dim == DimensionType.VEC2 ? 2 : 3;
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Count / per, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }
}
