/*
 * Checks how RoleBinds.Of turns the named nodes of a body into a RoleData whose fields point at
 * their transforms. The first two tests build a body by hand through Tree: one reads the data
 * directly, the other goes through a monster's setBody and watches the log. The third packs models
 * from the content folder into bundles, loads them into the same headless engine and expects a hit
 * point on each. That one has to swap the engine's asset resolver before instantiating and put it
 * back afterwards.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Content.Bundles;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.scene.model;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>Bind data read off a body's named bind nodes, for the content's monster, gatherable and player models.</summary>
[Collection(AssetStatics.Name)]
public sealed class BindDataTests
{
    /// <summary>
    /// The bind nodes hang under a joint, two levels below the body, so a lookup that saw only
    /// direct children would find none of them.
    /// </summary>
    private static SceneObject Tree(ActorWorld w, params string[] nodes)
    {
        var body = w.Body();
        var joint = new SceneObject(w.Engine, "j_chest");
        joint.Transform.SetParent(body.Transform, false);
        foreach (var n in nodes) new SceneObject(w.Engine, n).Transform.SetParent(joint.Transform, false);
        return body;
    }

    [Fact]
    public void Every_named_bind_node_fills_its_field_and_wing_binds_keep_their_index()
    {
        using var w = new ActorWorld();
        var body = Tree(w, "fabaoBind", "weapon1Bind", "weapon2Bind", "weapon1EffectBind", "weapon2EffectBind", "hitBind", "flyingBind", "xpBind",
            "WingBind0", "WingBind2", "WingBindX", "headNameBind");
        var rd = RoleBinds.Of(body)!;
        Assert.Same(rd, body.GetComponent<RoleData>());
        foreach (var (field, t) in new (string, Transform?)[]
                 {
                     ("fabaoBind", rd.fabaoBind), ("weapon1Bind", rd.weapon1Bind), ("weapon2Bind", rd.weapon2Bind),
                     ("weapon1EffectBind", rd.weapon1EffectBind), ("weapon2EffectBind", rd.weapon2EffectBind),
                     ("hitBind", rd.hitBind), ("flyingBind", rd.flyingBind), ("xpBind", rd.xpBind),
                 })
            Assert.Equal(field, t?.Name);
        // The array's length follows the highest number, not the count of nodes: WingBind0 and
        // WingBind2 give three slots with slot 1 left null, and WingBindX adds none because its
        // suffix is no number.
        Assert.Equal(3, rd.WingBinds!.Length);
        Assert.Equal("WingBind0", rd.WingBinds[0]!.Name);
        Assert.Null(rd.WingBinds[1]);
        Assert.Equal("WingBind2", rd.GetWingBind(2)!.Name);
        Assert.Same(rd, RoleBinds.Of(body)); // read once, kept
    }

    [Fact]
    public void A_monster_body_with_bind_nodes_takes_its_hit_point_without_the_missing_data_error_and_one_without_any_still_logs_it()
    {
        using var w = new ActorWorld();
        var b = w.Monster(7, new Vector3(1, 0, 5));
        var body = Tree(w, "hitBind");
        b.setBody("wolf", body);
        Assert.Equal("hitBind", b.hitBind?.Name);
        Assert.Same(b.hitBind, b.getRoleData()!.hitBind);
        // This check has to come before the bare body is set, since the message expected below
        // contains the same words.
        Assert.False(w.Assets.Logged("can not find RoleData"));

        b.setBody("bare", w.Body("bare"));
        // A body without bind nodes still gets a RoleData, so callers have an object to read even
        // though the error is logged.
        Assert.NotNull(b.getRoleData());
        Assert.True(w.Assets.Logged("[bare] Boss can not find RoleData in model!"));
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and takes the first ancestor holding
    /// content/tables/schema.json, so the result does not depend on the working directory. Past the
    /// root Parent is null, the loop ends and the method throws.
    /// </summary>
    private static string ContentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "tables", "schema.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Resolves references only against bundles the engine already has open; a reference into any
    /// other bundle gives null instead of starting a load.
    /// </summary>
    private sealed class OpenBundles(Realm.Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void The_field_monsters_the_gatherable_herb_and_a_player_skeleton_of_the_content_carry_a_hit_point()
    {
        string[] models = ["mon_yelang", "mon_shanzei", "mon_bianfu", "boss_yaowang", "res_lingcao", "bindroot_kuangdao"];
        var dir = Path.Combine(Path.GetTempPath(), "realm-binds-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the listed models are copied to the temp folder, so the build packs just these
            // six and its output stays out of the content tree.
            foreach (var n in models)
            {
                var from = Path.Combine(ContentDir(), "bundles", "res", "model", n);
                var to = Path.Combine(dir, "bundles", "res", "model", n);
                Directory.CreateDirectory(to);
                foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            var built = BundlePacker.Build(Path.Combine(dir, "bundles"), Path.Combine(dir, "out")).Bundles;
            using var w = new ActorWorld();
            var engine = w.Engine;
            var resolver = engine.AssetResolver;
            engine.AssetResolver = new OpenBundles(engine);
            try
            {
                foreach (var n in models)
                {
                    // The bundle name leaves out the "res" folder, and Single throws if the build
                    // made no bundle of that name or more than one.
                    var bundle = AssetBundle.LoadFromFile(engine, built.Single(b => b.Name == "model/" + n + AssetBundle.Suffix).Path)!;
                    var body = engine.Instantiate(bundle.LoadAsset<Template>(n)!);
                    var rd = RoleBinds.Of(body, inChildren: true);
                    Assert.True(rd?.hitBind is not null, n + " has no hit point");
                    if (n.StartsWith("bindroot", StringComparison.Ordinal))
                    {
                        Assert.NotNull(rd!.weapon1Bind);
                        Assert.NotNull(rd.xpBind);
                        // Two slots mean the skeleton's highest wing number is 1, by the same
                        // index rule as in the first test.
                        Assert.Equal(2, rd.WingBinds!.Length);
                    }
                }
            }
            finally { engine.AssetResolver = resolver; }
        }
        finally
        {
            // The world is disposed when the try block ends, so this runs after it. The catch also
            // covers a folder that was never created, as DirectoryNotFoundException is an
            // IOException, and so keeps the first failure visible.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
