/*
 * Runs the scene, layer, UI and terrain helpers against a real headless engine that each test
 * builds and disposes. Make creates small object trees, the helper under test changes them, and
 * the assertions read back layers, parents, components or paths. Some state is static and outlives
 * an engine, namely the no-destroy root, the terrain probe and the canvas layer kinds, so it has
 * to be cleared around the tests. Terrain heights are checked twice, first with a flat fake probe
 * and then with a physics probe over a real box collider.
 */
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using tq.util;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    private readonly CoreFixture fx;
    private readonly HeadlessHost host;
    private Engine E => host.Engine;

    public SceneHelperTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
        // MakeCurrent is off, so the engine is passed or reached explicitly through E and the
        // objects made from it.
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = fx.Root, EchoLogToConsole = false, MakeCurrent = false });
        CoreServices.RegisterComponents(E.Components);
        // Registering the names lets UGUICSUtil.AddComponent find a component type from its text.
        E.Components.Register<Drawn>("Drawn");
        E.Components.Register<Pooled>("Pooled");
        SceneUtil.ClearNoDestroy();
    }

    public void Dispose()
    {
        // The static root belongs to this engine's scene, so it is released while the host is
        // still alive. Otherwise the next test would start with an object from a disposed engine.
        SceneUtil.ClearNoDestroy();
        TerrainProbe.Current = null;
        host.Dispose();
    }

    /// <summary>
    /// An empty component that serves as a marker for "this object is drawn" and as a simple type
    /// to add and replace.
    /// </summary>
    private sealed class Drawn : Component;

    /// <summary>
    /// Counts how often it is handed back, so a test can tell a return to the pool from a destroyed
    /// object.
    /// </summary>
    private sealed class Pooled : Component, IPooledObject
    {
        public int Returned;
        public void Dispose() => Returned++;
    }

    private SceneObject Make(string name, SceneObject? parent = null, int layer = 0)
    {
        var o = new SceneObject(E, name) { Layer = layer };
        // Passing false keeps the child's local transform as it is when it is attached.
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void ChangeLayersExcept_keeps_model_node_effects_on_their_layer()
    {
        var body = Make("body");
        var arm = Make("arm", body);
        var fx26 = Make("fx", arm, LayerUtil.LayerModelNodeEffect);
        var under = Make("under", fx26);
        // An object already on the excepted layer keeps it, but the walk still goes on below it:
        // fx stays on 26 while its child under moves to 12. SetLayer has no exception and moves
        // all four.
        GameObjectUtil.ChangeLayersExcept(body, LayerUtil.LayerPlayer, LayerUtil.LayerModelNodeEffect);
        Assert.Equal(new[] { 12, 12, 26, 12 }, new[] { body.Layer, arm.Layer, fx26.Layer, under.Layer });
        LayerUtil.SetLayer(body, 3);
        Assert.Equal(new[] { 3, 3, 3, 3 }, new[] { body.Layer, arm.Layer, fx26.Layer, under.Layer });
    }

    [Fact]
    public void ChangeCanvasLayers_moves_only_drawn_objects_but_visits_all()
    {
        var top = Make("top");
        var plain = Make("plain", top);
        var drawn = Make("drawn", plain);
        drawn.AddComponent<Drawn>();
        // The set of kinds is static, so the type is added for this call and removed in the
        // finally block even if the call throws.
        GameObjectUtil.CanvasLayerKinds.Add(typeof(Drawn));
        try { GameObjectUtil.ChangeCanvasLayers(top, 5); }
        finally { GameObjectUtil.CanvasLayerKinds.Remove(typeof(Drawn)); }
        // The undrawn top and plain keep layer 0, yet the walk must pass through them to reach
        // drawn.
        Assert.Equal((0, 0, 5), (top.Layer, plain.Layer, drawn.Layer));
    }

    [Fact]
    public void Object_paths()
    {
        var ui = Make("UIRoot");
        var button = Make("Button", Make("Panel", ui));
        Assert.Equal("/UIRoot/Panel/Button", GameObjectUtil.GetObjectPath(button));
        Assert.Equal("/A", GameObjectUtil.GetObjectPath(Make("A")));
        Assert.Equal("", GameObjectUtil.GetObjectPath(null));
    }

    /// <summary>
    /// The root is created on first use and placed in the persistent scene, which carries its
    /// children there too. Clearing destroys the root with its children, and the next add has to
    /// build a new one rather than reuse the destroyed reference.
    /// </summary>
    [Fact]
    public void NoDestroy_root_survives_loads_and_is_made_afresh_after_clearing()
    {
        var keep = Make("loader");
        SceneUtil.AddToNoDestroy(keep);
        var first = SceneUtil.NoDestroy!;
        Assert.Equal("nodestroy", first.Name);
        Assert.Same(E.PersistentScene, keep.Scene);
        SceneUtil.ClearNoDestroy();
        Assert.True(first.IsDestroyed);
        Assert.True(keep.IsDestroyed);
        SceneUtil.AddToNoDestroy(Make("again"));
        Assert.NotSame(first, SceneUtil.NoDestroy);

        var other = Make("pool");
        GameObjectUtil.AddToNoDestroy(other); // finds the existing root by name
        Assert.Same(SceneUtil.NoDestroy, other.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void Copies_remember_their_template_and_pooled_objects_go_back()
    {
        var original = Make("hero");
        var copy = GameObjectUtil.Instantiate(original);
        // Each copy carries a PrefabReference back to the object it was made from, so its template
        // can be found later.
        Assert.Same(original, copy.GetComponent<PrefabReference>()!.prefab);
        var placed = GameObjectUtil.Instantiate(original, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);

        var pooled = Make("p");
        var marker = pooled.AddComponent<Pooled>();
        // An object holding an IPooledObject component is given back through that component's
        // Dispose and is not destroyed. Null is accepted and does nothing.
        GameObjectUtil.DisposeGameObject(pooled);
        Assert.Equal(1, marker.Returned);
        Assert.False(pooled.IsDestroyed);
        GameObjectUtil.DisposeGameObject(null);
    }

    [Fact]
    public void GetOrAddComponent_replaces_when_asked()
    {
        var o = Make("o");
        var a = GameObjectUtil.GetOrAddComponent<Drawn>(o);
        // With false the existing component is returned. With true a new one takes its place, so
        // references to the old component no longer match what the object holds.
        Assert.Same(a, GameObjectUtil.GetOrAddComponent(typeof(Drawn), o, false));
        var b = GameObjectUtil.GetOrAddComponent(typeof(Drawn), o, true);
        Assert.NotSame(a, b);
        Assert.Same(b, UGUICSUtil.AddComponent("Drawn", o));
        // An unregistered name gives null instead of an exception, so callers must check the
        // result.
        Assert.Null(UGUICSUtil.AddComponent("NoSuchKind", o));
    }

    [Fact]
    public void Ui_root_is_found_cleared_and_announced()
    {
        Make("UIRoot");
        Assert.NotNull(UGUICSUtil.GetRoot(E));
        var heard = 0;
        // Clearing raises destroy_ui_root exactly once, which is how other code learns that its UI
        // objects are gone.
        EventDispatcher.AddEventListener("destroy_ui_root", _ => heard++);
        UGUICSUtil.ClearCommonRoot(E);
        Assert.Equal(1, heard);
        Assert.Null(UGUICSUtil.GetRoot(E));
    }

    [Fact]
    public void SetParentTranform_resets_rotation_scale_and_takes_the_layer()
    {
        var parent = Make("p", layer: 7);
        var go = Make("c");
        // Starts from a non-identity scale and rotation so that the reset is visible. The child
        // must also take its parent's layer, 7.
        go.Transform.LocalScale = new Vector3(3);
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        UGUICSUtil.SetParentGameObject(parent, go);
        Assert.Equal((Quaternion.Identity, Vector3.One, 7), (go.Transform.LocalRotation, go.Transform.LocalScale, go.Layer));
    }

    /// <summary>
    /// Pairs of hex digits become channels divided by 255, so 80 is 128 / 255 = 0.502. A pair that
    /// cannot be read counts as full, which is why "zz0000" has red 1, and alpha is also 1 when it
    /// is missing or only one digit long. The offset skips a leading bracket.
    /// </summary>
    [Theory]
    [InlineData("ff8000", 0, 1f, 0.502f, 0f, 1f)]
    [InlineData("ff800080", 0, 1f, 0.502f, 0f, 0.502f)]
    [InlineData("ff8000zz", 0, 1f, 0.502f, 0f, 1f)]
    [InlineData("[ff8000]", 1, 1f, 0.502f, 0f, 1f)]
    [InlineData("ff8000a", 0, 1f, 0.502f, 0f, 1f)]
    [InlineData("zz0000", 0, 1f, 0f, 0f, 1f)]
    public void ParseColor32(string text, int offset, float r, float g, float b, float a)
    {
        var c = UGUICSUtil.ParseColor32(text, offset);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Stands in for flat ground at one height. It reports a hit only when the mask includes the
    /// terrain layer, which lets the test see which mask each helper passes.
    /// </summary>
    private sealed class FlatTerrain(float height) : ITerrainProbe
    {
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
        {
            distance = origin.Y - height;
            return distance >= 0 && distance <= maxDistance && (layerMask & LayerUtil.Terrain) != 0;
        }
    }

    [Fact]
    public void Terrain_heights_come_from_the_installed_probe()
    {
        // With no probe installed, GetHeight falls back to 0 while GetTerrainHeight returns the
        // default it was given.
        Assert.Equal(0, PathUtil.GetHeight(1, 1));
        Assert.Equal(-3, SceneUtil.GetTerrainHeight(1, 1, -3));
        TerrainProbe.Current = new FlatTerrain(12.5f);
        Assert.Equal(12.5f, PathUtil.GetHeight(1, 1), 3);
        Assert.Equal(12.5f, UGUICSUtil.GetTerrainHeight(1, 1), 3);
        Assert.Equal(-3, SceneUtil.GetTerrainHeight(1, 1, -3)); // its mask is the tile layer
    }

    [Fact]
    public void The_scene_s_terrain_height_is_its_ground_on_the_tile_layer()
    {
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-ground-" + Guid.NewGuid().ToString("N")) });
        var ground = new Realm.Engine.Scene.SceneObject(host.Engine, "Ground") { Layer = LayerUtil.LayerTile };
        ground.Transform.Position = new Vector3(0, 12, 0);
        // The box is 1 high and centred on y = 12, so its top is at 12.5. It reaches from -5 to 5
        // on x, so the ray at x = 20 misses and gives 0.
        ground.AddComponent<Realm.Engine.Physics.BoxCollider>().Size = new Vector3(10, 1, 10);
        host.Step();
        TerrainProbe.Current = new tq.game.GameScene.PhysicsProbe(host.Engine);
        Assert.Equal(12.5f, PathUtil.GetHeight(1, 1), 3);
        Assert.Equal(12.5f, SceneUtil.GetTerrainHeight(1, 1, -3), 3);
        Assert.Equal(0, PathUtil.GetHeight(20, 1));
        // The probe holds this local engine, so it is dropped before the using declaration
        // disposes the host.
        TerrainProbe.Current = null;
    }

    [Fact]
    public void Camera_masks()
    {
        // Each mask is a sum of 1 << layer. For example 7168 is 1024 + 2048 + 4096, which is
        // layers 10, 11 and 12. Renumbering a layer changes these totals.
        Assert.Equal(102366721, LayerUtil.GetNormalMapLayer());
        Assert.Equal(67757056, LayerUtil.GetNpcCamLayer());
        Assert.Equal(7168, LayerUtil.GetSceneRoleLayer());
        Assert.Equal((1 << 0) | (1 << 13) | (1 << 14) | (1 << 15) | (1 << 16) | (1 << 19) | (1 << 22), LayerUtil.GetStoryLayerCullingMask());
    }
}
