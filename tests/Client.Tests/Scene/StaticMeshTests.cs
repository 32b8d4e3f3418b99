/*
 * Checks that the scene replaces its fixed meshes with one joined mesh per material, and that the
 * combiner splits a set too large for one mesh. The first test builds pieces under an initialised
 * GameScene, runs StaticMeshFun, then compares the joined vertices and triangles with the pieces'
 * own world transforms. The second calls StaticMeshCombiner directly with oversized meshes. Each
 * test has its own headless host, and the scene singleton is disposed before that host because its
 * objects live on the host's engine.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.util;

namespace Client.Tests.Scene;

/// <summary>The map scene's static meshes joined by material, on a headless engine.</summary>
[Collection(CoreCollection.Name)]
public sealed class StaticMeshTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly Material _stone = new("stone", "Standard"), _roof = new("roof", "Standard");

    public StaticMeshTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
    }

    public override void Dispose()
    {
        GameScene.DisposeClass();
        base.Dispose();
        _host.Dispose();
    }

    private MeshRenderer Piece(string name, Material m, Vector3 at, Vector3 scale, Transform? parent = null, int layer = 0)
    {
        var o = new SceneObject(_host.Engine, name) { Layer = layer };
        // The parent is set before the local position and scale, so both are read relative to it.
        if (parent != null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Material = m;
        return r;
    }

    [Fact]
    public void The_scenes_own_meshes_join_by_material_and_moving_things_and_effects_keep_theirs()
    {
        var scene = GameScene.Instance;
        // The layers must exist first: the door piece below is hung under one of them.
        scene.initScene();
        var props = new SceneObject(_host.Engine, "Props");
        var stones = new[]
        {
            Piece("a", _stone, new Vector3(1, 0, 0), Vector3.One, props.Transform),
            Piece("b", _stone, new Vector3(5, 0, 2), new Vector3(2, 1, 1), props.Transform),
            Piece("c", _stone, new Vector3(-3, 1, 0), new Vector3(-1, 1, 1)), // mirrored
        };
        var roofs = new[] { Piece("r1", _roof, new Vector3(0, 3, 0), Vector3.One, props.Transform), Piece("r2", _roof, new Vector3(0, 3, 4), Vector3.One) };
        // These three share the stone material with the joined pieces, so only their layer, their
        // parent or their property block can keep them out.
        var effect = Piece("fx", _stone, Vector3.Zero, Vector3.One, layer: LayerUtil.SceneEffectLayer);
        var door = Piece("door", _stone, Vector3.Zero, Vector3.One, scene.GetDoorParent() ?? scene.roleLayer!.Transform);
        var tinted = Piece("tinted", _stone, Vector3.Zero, Vector3.One);
        tinted.SetPropertyBlock(new MaterialPropertyBlock());

        scene.StaticMeshFun();

        // Just two children means the three excluded pieces produced no mesh of their own either.
        Assert.Equal(new[] { "staticMesh_roof_0", "staticMesh_stone_0" }, scene.staticRoot!.Transform.Children.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.All(stones.Concat(roofs), r => Assert.False(r.Enabled));
        Assert.All(new[] { effect, door, tinted }, r => Assert.True(r.Enabled));
        var joined = scene.staticRoot.Transform.Find("staticMesh_stone_0")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(_stone, joined.Material);
        var mesh = joined.Mesh!;
        // A cube has 24 vertices, four for each of six faces, and 36 indices, so three stones give
        // 72 and 108.
        Assert.Equal(3 * 24, mesh.Vertices.Length);
        Assert.Equal(3 * 36, mesh.Triangles.Length);
        // the parts stand where they stood, their faces still turned outward (the mirrored one's too)
        for (var p = 0; p < 3; p++)
        {
            var world = stones[p].Transform.LocalToWorld;
            // Parts follow one another in the order of stones, 24 vertices each, already in world
            // space. Vertex 5 of part 2 is therefore at 2 * 24 + 5 = 53.
            Assert.Equal(Vector3.Transform(stones[p].Mesh!.Vertices[5], world), mesh.Vertices[p * 24 + 5]);
            for (var t = p * 36; t < (p + 1) * 36; t += 3)
            {
                // Indices point into the joined vertex array, so a part whose indices were not
                // shifted by its vertex offset would yield another part's corners here.
                var (v0, v1, v2) = (mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
                var centre = stones[p].Transform.Position;
                var outward = (v0 + v1 + v2) / 3 - centre;
                // the winding of the engine's own cube, whose faces look outward
                Assert.True(Vector3.Dot(Vector3.Cross(v1 - v0, v2 - v0), outward) > 0, $"part {p}, triangle {t} faces inward");
            }
        }
    }

    [Fact]
    public void A_set_past_one_draws_vertex_range_becomes_several_meshes()
    {
        var root = new SceneObject(_host.Engine, "staticMesh");
        // One triangle is enough, since the split goes by vertices. Two such meshes make 80000
        // vertices, past the limit, while one of 40000 fits, so three objects give three meshes.
        var big = new Mesh("big") { Vertices = new Vector3[40000], Triangles = [0, 1, 2] };
        big.MarkChanged();
        var objects = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject(_host.Engine, "p" + i);
            o.AddComponent<MeshFilter>().Mesh = big;
            o.AddComponent<MeshRenderer>().Material = _stone;
            objects.Add(o);
        }
        var made = StaticMeshCombiner.Combine(objects, _stone, root.Transform);
        Assert.Equal(3, made.Count);
        Assert.All(made, m => Assert.True(m.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length <= StaticMeshCombiner.MaxVertices));
    }
}
