/*
 * Checks ModelImporter from GLB bytes to engine assets, then the whole path through BundlePacker
 * into a running headless engine. Most tests take a GltfFixture, change one field or one piece of
 * the controller text, and import it in memory; good input is decoded again with the engine's
 * codecs, and bad input must throw a ModelImportException naming file, node and reason. The last
 * test writes the fixture to disk, packs it, loads the bundle and steps the animator through its
 * states. The expected numbers come from GltfFixture's default values.
 */
using System.Numerics;
using System.Text;
using Realm.Content.Bundles;
using Realm.Content.Models;
using Realm.Engine;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Templates;

namespace Realm.Content.Tests.Models;

public sealed class ModelImporterTests
{
    /// <summary>
    /// A label for error messages; the in-memory tests read nothing from this path. The name hides
    /// System.IO.File within the class, which is why the packer test spells that one out.
    /// </summary>
    private const string File = "content/bundles/res/model/hero/hero.glb";

    /// <summary>
    /// Keyed by asset name, so ToDictionary also throws if an import yields two assets with the
    /// same name. A null controller leaves out both the controller's name and its text.
    /// </summary>
    private static Dictionary<string, ImportedAsset> Import(GltfFixture f, string? controller = GltfFixture.Controller) =>
        ModelImporter.Import(File, f.Build(), "hero", "model/hero.ab", controller is null ? null : "hero.controller.json", controller).ToDictionary(a => a.Name);

    [Fact]
    public void A_good_model_round_trips_into_the_engine_assets()
    {
        var assets = Import(new GltfFixture());
        // The order is ordinal, which puts "hero" before "hero.controller" whatever the culture of
        // the machine.
        Assert.Equal(["attack1.anim", "body.mat", "body.skin", "body.tex", "hero", "hero.controller", "idle.anim"], assets.Keys.Order(StringComparer.Ordinal));

        var skin = SkinnedMeshCodec.Decode("body", assets["body.skin"].Bytes);
        Assert.Equal(4, skin.Mesh.Vertices.Length);
        Assert.Equal(6, skin.Mesh.Triangles.Length);
        Assert.Equal(["Bip001", "spine"], skin.BoneNames);
        // glTF's right-handed z becomes the engine's left-handed one
        Assert.Equal(new Vector3(0.2f, 1.2f, -0.1f), skin.Mesh.Vertices[2]);
        // the bind pose takes the spine's bind position (0, 1, 0) to its origin
        Assert.Equal(Vector3.Zero, Vector3.Transform(new Vector3(0, 1, 0), skin.BindPoses[1]));
        // Bone numbers come first and weights second: vertex 3 hangs half on bone 1, the spine,
        // and half on bone 0, the root.
        Assert.Equal(new BoneWeight4(1, 0, 0, 0, 0.5f, 0.5f, 0, 0), skin.Weights[3]);

        var idle = AnimationClipCodec.Decode("idle", assets["idle.anim"].Bytes);
        var attack = AnimationClipCodec.Decode("attack1", assets["attack1.anim"].Bytes);
        // A clip is as long as its last key. idle has no entry under the controller's clips and
        // loops, while attack1 is told not to.
        Assert.Equal(1f, idle.Length);
        Assert.True(idle.Loop);
        Assert.Equal(0.8f, attack.Length);
        Assert.False(attack.Loop);
        Assert.Equal(KeyInterpolation.Step, attack.Curves.Single().Position!.Interpolation);
        // The controller lists these events as 0.35, 0.2, 0.1; they come out sorted by time, with
        // the int or string parameter turned into one text argument.
        Assert.Equal([0.1f, 0.2f, 0.35f], attack.Events.Select(e => e.Time));
        Assert.Equal(["OnGrip(1)", "OnShake(small)", "OnAttack()"], attack.Events.Select(e => e.Function + "(" + e.Argument + ")"));
        // Half a radian about y is (0, sin 0.25, 0, cos 0.25) in glTF. Mirroring z negates the x
        // and y parts, hence -sin 0.25; the -0 equals plain 0.
        Assert.Equal(new Quaternion(-0, -MathF.Sin(0.25f), 0, MathF.Cos(0.25f)), idle.Curves.Single().Rotation!.Values[1]);

        var template = Template.Parse("hero", Encoding.UTF8.GetString(assets["hero"].Bytes));
        Assert.Equal("Animator", template.Root.Components.Single().Type);
        Assert.Equal(["Bip001", "body"], template.Root.Children.Select(c => c.Name));
        // The clips settings are used up by the import, as loop flags and events on the clips
        // themselves, and do not reach the engine's controller.
        Assert.DoesNotContain("clips", Encoding.UTF8.GetString(assets["hero.controller"].Bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void A_model_without_a_controller_plays_its_clips_by_name()
    {
        // With no controller the template carries an Animation component instead of an Animator,
        // and an extra asset named "clips" appears.
        var assets = Import(new GltfFixture(), controller: null);
        Assert.Contains("clips", assets.Keys);
        Assert.DoesNotContain("hero.controller", assets.Keys);
        Assert.Equal("Animation", Template.Parse("hero", Encoding.UTF8.GetString(assets["hero"].Bytes)).Root.Components.Single().Type);
    }

    public static TheoryData<string, string[], string?> NodeExtras() => new()
    {
        // the root's extras, the component types it gets, the warning
        { """{"game.Seat": {"at": "spine", "height": 2}, "Mark": {}}""", ["game.Seat", "Mark"], null },
        { """{"Seat": {"at": "spine"}, "note": "made in a modeller", "": {}}""", ["Seat"], "(Bip001): extras 'note' are not a component type with an object of fields; left out" },
        { """["Seat"]""", [], "(Bip001): the node's extras are not an object of components; left out" },
    };

    [Theory]
    [MemberData(nameof(NodeExtras))]
    public void Node_extras_become_the_nodes_components_for_the_engine_to_make_and_what_cannot_be_one_is_reported(string extras, string[] types, string? warning)
    {
        var warnings = new List<string>();
        // The extras are hung on the root node, so the template's Bip001 child is the one to look
        // at.
        var f = new GltfFixture { RootExtras = System.Text.Json.Nodes.JsonNode.Parse(extras) };
        var assets = ModelImporter.Import(File, f.Build(), "hero", "model/hero.ab", warn: warnings.Add).ToDictionary(a => a.Name);
        var root = Template.Parse("hero", Encoding.UTF8.GetString(assets["hero"].Bytes)).Root.Children.Single(c => c.Name == "Bip001");
        // Only names whose value is an object become components, in the order written; a name with
        // text as its value and an empty name are both left out.
        Assert.Equal(types, root.Components.Select(c => c.Type));
        Assert.All(root.Components, c => Assert.True(c.FromExtras));
        if (types.Length > 0) Assert.Equal("spine", (string)root.Components[0].Fields["at"]!); // node names stay names: the engine knows which fields hold nodes
        // A warning must start with the file's path and contain the expected text; a model whose
        // extras are all usable must give no warning at all.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Contains(warnings, w => w.StartsWith(File, StringComparison.Ordinal) && w.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the field to spoil, the node the error must name and a piece of its reason.
    /// For a bad key the node is the clip, written as "clip attack1".
    /// </summary>
    public static TheoryData<string, string, string> BadModels() => new()
    {
        { "index", "body", "index 4 names vertex 9 of 4" },
        { "zero", "body", "the weights of vertex 1 sum to zero" },
        { "nan", "clip attack1", "bone 'Bip001' translation key 1 is not a finite value" },
        { "texture", "body", "the part's material has no base-colour texture" },
        { "big", "body", "the texture is 1024×1024; parts have at most 512 pixels a side" },
        { "duplicate", "spine", "two nodes share this name" },
        { "five", "body", "vertices have more than 4 weights" },
        { "joint", "body", "vertex 0 names bone 7 of the skin's 2" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void Malformed_models_are_refused_naming_file_and_node(string spoil, string node, string reason)
    {
        var f = new GltfFixture();
        switch (spoil)
        {
            // The 9 stands at position 4 of the list, and the mesh has 4 vertices, hence "index 4
            // names vertex 9 of 4".
            case "index": f.Indices = [0, 1, 2, 0, 9, 3]; break;
            case "zero": f.Weights[1] = Vector4.Zero; break;
            // The NaN goes into the root's second translation key, which is key 1 counted from
            // zero.
            case "nan": f.NaNKey = true; break;
            case "texture": f.Texture = false; break;
            case "big": f.TextureSize = 1024; break;
            case "duplicate": f.Nodes = ["Bip001", "spine", "spine", "H_weapon01"]; break;
            // One non-zero weight in the second set is enough to be refused, though vertex 0 then
            // has only two non-zero weights in total.
            case "five": f.Weights1 = [new(0.1f, 0, 0, 0), Vector4.Zero, Vector4.Zero, Vector4.Zero]; break;
            // The skin binds two joints, so 0 and 1 are the valid numbers; the vertex's full
            // weight still rests on joint 7.
            case "joint": f.Joints[0] = new Vector4(7, 0, 0, 0); break;
        }
        var ex = Assert.Throws<ModelImportException>(() => Import(f));
        Assert.Equal(File, ex.File);
        Assert.Equal(node, ex.Node);
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row swaps one piece of the controller text for a broken one. The event row moves 0.35
    /// to 3.5, far past the end of the 0.8 second clip.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"attack1\"", "\"to\": \"skill1\"", "goes to a missing state 'skill1'")]
    [InlineData("{\"parameter\": \"attack\", \"mode\": \"equals\"", "{\"parameter\": \"horseType\", \"mode\": \"equals\"", "names a missing parameter 'horseType'")]
    [InlineData("\"clip\": \"idle\"", "\"clip\": \"sit\"", "plays clip 'sit', which the model does not have")]
    [InlineData("\"clips\": { \"attack1\"", "\"clips\": { \"death\"", "settings name clip 'death', which the model does not have")]
    [InlineData("{\"time\": 0.35", "{\"time\": 3.5", "event 'OnAttack' at 3.5 lies outside the clip")]
    public void Controllers_are_checked_against_the_clips(string from, string to, string reason)
    {
        // Replace does nothing when the text is absent, so this check reports an edited fixture
        // instead of letting the unspoiled controller be imported.
        Assert.Contains(from, GltfFixture.Controller, StringComparison.Ordinal);
        var ex = Assert.Throws<ModelImportException>(() => Import(new GltfFixture(), GltfFixture.Controller.Replace(from, to, StringComparison.Ordinal)));
        // The error names the controller's file, not the model's, because that is where the
        // mistake has to be corrected.
        Assert.Equal("hero.controller.json", ex.File);
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
    }

    private sealed class OpenBundles(Engine.Engine engine) : IAssetResolver
    {
        /// <summary>
        /// The engine's list of loaded bundles is asked at each call, so a bundle loaded after the
        /// resolver was set is found too.
        /// </summary>
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    [Fact]
    public void The_packer_imports_a_model_whose_template_animates_in_the_engine()
    {
        using var tree = new TempTree();
        var dir = Path.Combine(tree.Content, "bundles", "res", "model", "hero");
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllBytes(Path.Combine(dir, "hero.glb"), new GltfFixture().Build());
        // The packer is given only the folder, so it finds the controller beside the model by its
        // name.
        System.IO.File.WriteAllText(Path.Combine(dir, "hero.controller.json"), GltfFixture.Controller);
        var result = BundlePacker.Build(Path.Combine(tree.Content, "bundles"), tree.Output);
        var built = result.Bundles.Single(b => b.Name == "model/hero.ab");

        using var host = new HeadlessHost(new EngineOptions { MakeCurrent = false, EchoLogToConsole = false, PersistentDataPath = tree.Root });
        var engine = host.Engine;
        var errors = new List<string>();
        // Collects messages of types other than Log, and listens before anything is loaded, so
        // trouble during load, instantiation and stepping is caught by the check near the end.
        engine.Log.MessageReceived += (m, _, t) => { if (t != Engine.Diagnostics.LogType.Log) errors.Add(m); };
        // Both sets of component types are needed before Instantiate: the renderers from the first
        // and the Animator from the second.
        RenderComponents.Register(engine.Components);
        AnimationComponents.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        var bundle = AssetBundle.LoadFromFile(engine, built.Path)!;
        var hero = engine.Instantiate(bundle.LoadAsset<Template>("hero")!);
        var animator = hero.GetComponent<Animator>()!;
        var renderer = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The bind point carries no weights and is not a joint of the skin, yet it must survive as
        // a node for things to be attached to.
        Assert.NotNull(hero.Transform.Find("Bip001/spine/H_weapon01"));
        Assert.All(renderer.Bones, b => Assert.NotNull(b));
        // The first byte is the red value that GltfFixture.Png writes, which shows that the
        // texture came through the GLB and the bundle.
        Assert.Equal(200, renderer.Material!.MainTexture!.Pixels[0]);

        host.Step(8, 1.0 / 30); // a quarter into idle: the spine has turned
        var spine = hero.Transform.Find("Bip001/spine")!;
        // After 8 / 30 = 0.27 seconds the spine has turned about 0.27 radians, so the dot product
        // is near cos 0.133 = 0.991; a spine at rest would give 1.
        Assert.True(Quaternion.Dot(spine.LocalRotation, Quaternion.Identity) < 0.9999f);
        // The transition needs both conditions; its duration is 0, so a single step is enough to
        // arrive in attack1.
        animator.SetInteger("attack", 1);
        animator.SetTrigger("attackState");
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack1"));
        // One second covers the 0.8 second clip and the 0.1 second blend back to idle.
        host.Step(30, 1.0 / 30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Empty(errors);
        var (_, radius) = renderer.WorldBounds;
        // A loose range: half the diagonal of the unposed part is about 0.63, so the check catches
        // collapsed or exploded skinning rather than small changes.
        Assert.InRange(radius, 0.5f, 3f);
    }
}
