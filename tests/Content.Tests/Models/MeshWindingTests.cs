using System.Numerics;
using Realm.Content.Bundles;
using Realm.Content.Maps;
using Realm.Content.Models;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;

namespace Realm.Content.Tests.Models;

/// <summary>
/// The content's meshes as the engine gets them, imported models and compiled maps alike, wind each triangle
/// clockwise seen from the side its normals point to: the side the window draws.
/// </summary>
public sealed class MeshWindingTests
{
    public static TheoryData<string> Sources() => ["models", "maps", "meshes"];

    [Theory]
    [MemberData(nameof(Sources))]
    public void Content_meshes_turn_their_front_faces_the_way_their_normals_point(string source)
    {
        var meshes = new List<(string Where, Mesh Mesh)>();
        var content = RepoPack.ContentDir;
        switch (source)
        {
            case "models":
                foreach (var glb in Directory.GetFiles(Path.Combine(content, "bundles", "res", "model"), "*.glb", SearchOption.AllDirectories))
                    foreach (var a in ModelImporter.Import(glb, File.ReadAllBytes(glb), Path.GetFileNameWithoutExtension(glb), "model", warn: _ => { }))
                    {
                        if (a.Type == BundleEntryType.Mesh) meshes.Add((glb + " " + a.Name, MeshCodec.Decode(a.Name, a.Bytes)));
                        else if (a.Type == AnimationEntryTypes.SkinnedMesh) meshes.Add((glb + " " + a.Name, SkinnedMeshCodec.Decode(a.Name, a.Bytes).Mesh));
                    }
                break;
            case "maps":
                foreach (var file in Directory.GetFiles(Path.Combine(content, "maps"), "*.map.json"))
                    foreach (var (path, bytes) in MapCompiler.Compile(MapDescription.Parse(File.ReadAllText(file))).Files.Where(f => f.Key.EndsWith(".mesh.json", StringComparison.Ordinal)))
                        meshes.Add((file + " " + path, MeshSource.Read(path, System.Text.Encoding.UTF8.GetString(bytes), "m")));
                break;
            case "meshes":
                foreach (var file in Directory.GetFiles(Path.Combine(content, "bundles"), "*.mesh.json", SearchOption.AllDirectories))
                    meshes.Add((file, MeshSource.Read(file, File.ReadAllText(file), "m")));
                break;
        }
        Assert.NotEmpty(meshes);

        var wrong = new List<string>();
        foreach (var (where, mesh) in meshes)
        {
            if (mesh.Normals.Length != mesh.Vertices.Length) continue; // nothing says which side is the front
            var t = mesh.Triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var (a, b, c) = (mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
                // in a left-handed frame this cross product points out of a face that is clockwise seen from it
                var facing = Vector3.Cross(b - a, c - a);
                if (facing.LengthSquared() < 1e-12f) continue;
                if (Vector3.Dot(facing, mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) < 0)
                {
                    wrong.Add($"{where}: triangle {i / 3} turns its back to its normals");
                    break;
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The blob shadow has no normals: it is upright in x and y, and actors lay it down a quarter turn about x.</summary>
    [Fact]
    public void The_shadow_quad_faces_up_once_an_actor_lays_it_down()
    {
        var file = Path.Combine(RepoPack.ContentDir, "bundles", "res", "model", "shadow", "shadow_mesh.mesh.json");
        var mesh = MeshSource.Read(file, File.ReadAllText(file), "shadow_mesh");
        var laid = Realm.Engine.EngineMath.FromEuler(new Vector3(90, 0, 0));
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (Vector3.Transform(mesh.Vertices[t[i]], laid), Vector3.Transform(mesh.Vertices[t[i + 1]], laid), Vector3.Transform(mesh.Vertices[t[i + 2]], laid));
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"triangle {i / 3} faces down");
        }
    }
}
