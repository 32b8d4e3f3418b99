/*
 * Guards the generated content pack in two ways. The first tests run the generator in a temporary
 * tree and compare its output with the committed files; the rest read only the committed models,
 * controllers and sounds. Models are opened with SharpGLTF and their controllers as JSON, so names
 * that must agree across the two, such as clips, parameters and bind points, are checked against
 * each other. After a change to the generator its output has to be committed again, or the byte
 * comparison fails.
 */
using System.Text.Json.Nodes;
using Realm.ContentGen;
using SharpGLTF.Schema2;

namespace Realm.Content.Tests.Generator;

public class GeneratorTests
{
    private static string ModelDir => Path.Combine(RepoPack.ContentDir, "bundles", "res", "model");

    /// <summary>
    /// Puts the committed tables into the tree before generating, so a run starts from tables alone
    /// and the models and maps found there afterwards come from the generator.
    /// </summary>
    private static Output GenerateInto(TempTree tree, ulong seed)
    {
        ContentCopy.Folder("tables", tree.Content);
        return GeneratorProgram.Generate(tree.Content, seed);
    }

    [Fact]
    public void The_same_seed_writes_the_committed_bytes_and_a_second_run_changes_nothing()
    {
        using var tree = new TempTree();
        var first = GenerateInto(tree, GeneratorProgram.DefaultSeed);
        // Keeps the loop below from passing on an empty or much shortened file list.
        Assert.True(first.Files.Count > 300);
        foreach (var f in first.Files)
            Assert.True(File.ReadAllBytes(Path.Combine(tree.Content, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(RepoPack.ContentDir, f))),
                f + " differs from the committed file: run tools/ContentGen and commit its output");
        // This run meets its own output on disk, so Written has to count only files whose content
        // changed.
        var again = GeneratorProgram.Generate(tree.Content, GeneratorProgram.DefaultSeed);
        Assert.Equal(0, again.Written);
        // The limit is 12 MiB, or 12,582,912 bytes, over the whole first run.
        Assert.True(first.Bytes < 12 * 1024 * 1024, "the generated pack has grown to " + first.Bytes / 1024 + " KiB");
    }

    [Fact]
    public void Another_seed_gives_other_textures_and_maps()
    {
        using var tree = new TempTree();
        GenerateInto(tree, 7);
        // One model and one map stand for the pack: each must differ from the committed file,
        // which the default seed produces.
        Assert.False(File.ReadAllBytes(Path.Combine(tree.Content, "bundles/res/model/role_qimen/role_qimen.glb"))
            .AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ModelDir, "role_qimen", "role_qimen.glb"))));
        Assert.NotEqual(File.ReadAllText(Path.Combine(tree.Content, "maps/1003.map.json")), File.ReadAllText(Path.Combine(RepoPack.ContentDir, "maps/1003.map.json")));
    }

    /// <summary>
    /// Yields a folder only if it holds a .glb of the folder's own name, so each name can be used
    /// below as both folder and file name.
    /// </summary>
    public static TheoryData<string> Models() => new(Directory.GetDirectories(ModelDir).Select(Path.GetFileName)
        .Where(n => File.Exists(Path.Combine(ModelDir, n!, n + ".glb"))).Order()!);

    [Theory]
    [MemberData(nameof(Models))]
    public void A_model_is_valid_gltf_with_unique_node_names_small_textures_and_a_controller_matching_its_clips(string name)
    {
        var model = ModelRoot.Load(Path.Combine(ModelDir, name, name + ".glb"));
        var names = model.LogicalNodes.Select(n => n.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // The scene must have exactly one root, named like the file; Single throws on none or
        // several.
        Assert.Equal(name, model.DefaultScene.VisualChildren.Single().Name);
        foreach (var image in model.LogicalImages)
        {
            var png = image.Content.Content.Span;
            // Reads the size straight from the PNG header: the 8-byte signature, the 4-byte chunk
            // length and the 4-byte type IHDR put the width at byte 16 and the height at byte 20,
            // both big-endian. Bytes 00 00 02 00 give 2 << 8 = 512, the largest size allowed.
            int w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19], h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
            Assert.True(image.Content.IsPng && w <= 512 && h <= 512, $"{name}: image {image.Name} is {w} x {h}");
        }
        foreach (var mesh in model.LogicalMeshes)
            foreach (var p in mesh.Primitives)
            {
                var count = p.GetVertexAccessor("POSITION").Count;
                // An index equal to the vertex count is already out of range: with 24 vertices the
                // last valid index is 23.
                Assert.All(p.GetIndices(), i => Assert.InRange((int)i, 0, count - 1));
                Assert.NotNull(p.Material.FindChannel("BaseColor")!.Value.Texture);
                // Primitives without skin weights are skipped. Otherwise the four weights of a
                // vertex must add up to 1, compared to three decimals to allow for float rounding.
                if (p.GetVertexAccessor("WEIGHTS_0") is { } weights)
                    Assert.All(weights.AsVector4Array(), w => Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 3));
            }

        var controller = Path.Combine(ModelDir, name, name + ".controller.json");
        // A model without clips must not have a controller file either, and there is nothing
        // further to compare.
        if (model.LogicalAnimations.Count == 0) { Assert.False(File.Exists(controller)); return; }
        var doc = JsonNode.Parse(File.ReadAllText(controller))!;
        var clips = doc["clips"]!.AsObject();
        Assert.Equal(model.LogicalAnimations.Select(a => a.Name).Order(), clips.Select(c => c.Key).Order());
        // A clip may have no events. One that has them may name only these functions, at a time
        // from 0 to the clip's end; the extra 0.001 allows for rounding of the duration.
        foreach (var anim in model.LogicalAnimations)
            foreach (var e in clips[anim.Name]!["events"]?.AsArray() ?? [])
            {
                Assert.Contains((string)e!["function"]!, new[] { "OnAttack", "OnPreFx", "OnPlayFx", "OnShake", "OnGrip", "OnStand" });
                Assert.InRange((float)e["time"]!, 0, anim.Duration + 0.001f);
            }
        var states = doc["layers"]![0]!["states"]!.AsArray().Select(s => (string)s!["clip"]!).ToHashSet();
        // Works in both directions: a state cannot play a missing clip, and a clip cannot lack a
        // state. Being sets, they let two states share a clip.
        Assert.True(states.SetEquals(clips.Select(c => c.Key)));
        var parameters = doc["parameters"]!.AsArray().Select(p => (string)p!["name"]!).ToHashSet();
        // Transition ends are looked up among the states' clip names, and "any" is accepted only
        // as a source. A condition on an undeclared parameter fails as well.
        foreach (var t in doc["layers"]![0]!["transitions"]!.AsArray())
        {
            Assert.True((string)t!["from"]! == "any" || states.Contains((string)t["from"]!));
            Assert.Contains((string)t["to"]!, states);
            Assert.All(t["conditions"]!.AsArray(), c => Assert.Contains((string)c!["parameter"]!, parameters));
        }
    }

    /// <summary>
    /// The second argument is a list of name:type pairs separated by spaces, so "attack:int
    /// run:bool" asks for an int named attack and a bool named run.
    /// </summary>
    [Theory]
    [InlineData("mon_yelang", "attack:int attackState:trigger skill:int run:bool walk:bool death:bool deathstate:bool injured:trigger attackType:int")]
    [InlineData("boss_yaowang", "attack:int attackState:trigger skill:int deathstate:bool injured:trigger attackType:int")]
    [InlineData("npc_cunzhang", "attack:int attackState:trigger run:bool walk:bool")]
    [InlineData("bindroot_qimen", "attack:int attackState:trigger skill:int run:bool walk:bool death:bool deathstate:bool swim:bool fly:bool meditate:bool sit:bool horseType:int interactiveType:int zuoqi:bool stand:bool dazuo:bool chuangongType:int corpse:bool isFly:bool collectState:bool injure:trigger")]
    [InlineData("bindroot_wanfa", "attackState:trigger interactiveType:int")]
    public void A_controller_declares_the_parameters_its_actor_writes(string model, string parameters)
    {
        // a parameter the actors set that the controller lacks is a warning on every model made, and nothing plays
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelDir, model, model + ".controller.json")))!;
        // ToDictionary throws on a repeated name, so a parameter declared twice fails the test
        // too.
        var declared = doc["parameters"]!.AsArray().ToDictionary(p => (string)p!["name"]!, p => (string)p!["type"]!, StringComparer.Ordinal);
        // Checks in one direction only: parameters declared beyond the expected ones are accepted.
        foreach (var expected in parameters.Split(' '))
        {
            var (name, type) = (expected.Split(':')[0], expected.Split(':')[1]);
            Assert.True(declared.TryGetValue(name, out var actual) && actual == type, $"{model}: parameter {name} of type {type}, declared: {(actual ?? "none")}");
        }
    }

    [Fact]
    public void Players_carry_the_seven_dress_parts_weapons_bind_points_and_every_clip_the_actors_play()
    {
        foreach (var career in new[] { "qimen", "lieyu", "kuangdao", "wanfa" })
        {
            var model = ModelRoot.Load(Path.Combine(ModelDir, "role_" + career, "role_" + career + ".glb"));
            var nodes = model.LogicalNodes.Select(n => n.Name).ToHashSet();
            // Single demands exactly one node of each name, and that node must carry a mesh of its
            // own.
            foreach (var part in new[] { "body", "head", "hair", "face", "hand", "leg", "foot", "weapon_l", "weapon_r" })
                Assert.NotNull(model.LogicalNodes.Single(n => n.Name == part).Mesh);
            // The root's extras hold node names, not positions, so each bind entry must name a
            // node that exists in this model.
            var roleData = model.DefaultScene.VisualChildren.Single().Extras!["RoleData"]!;
            foreach (var bind in new[] { "fabaoBind", "weapon1Bind", "weapon2Bind", "weapon1EffectBind", "weapon2EffectBind", "hitBind", "flyingBind", "xpBind" })
                Assert.Contains((string)roleData[bind]!, nodes);
            Assert.Equal(6, roleData["skills"]!.AsArray().Count);
            foreach (var clip in new[] { "idle", "run", "walk", "attack1", "attack2", "attack3", "skill1", "skill2", "skill3", "injured", "death", "corpse", "sit", "meditate", "collect", "jump", "fly", "ride", "swim" })
                Assert.Contains(model.LogicalAnimations, a => a.Name == clip);
            // Dress parts also exist as separate models in two variants, for example
            // body_qimen_01/body_qimen_01.glb and body_qimen_02/body_qimen_02.glb. Weapons are not
            // among them.
            for (var v = 1; v <= 2; v++)
                foreach (var part in new[] { "body", "head", "hair", "face", "hand", "leg", "foot" })
                    Assert.True(File.Exists(Path.Combine(ModelDir, $"{part}_{career}_0{v}", $"{part}_{career}_0{v}.glb")));
        }
        var boss = JsonNode.Parse(File.ReadAllText(Path.Combine(ModelDir, "boss_yaowang", "boss_yaowang.controller.json")))!;
        Assert.Contains(boss["clips"]!["skill2"]!["events"]!.AsArray(), e => (string)e!["function"]! == "OnGrip");
        Assert.NotNull(boss["clips"]!["kaichang"]);
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(Path.Combine(ModelDir, "mon_bianfu", "mon_bianfu.controller.json")))!["clips"]!["fukong"]);
        var dragon = ModelRoot.Load(Path.Combine(ModelDir, "Mount_Dragon_Black", "Mount_Dragon_Black.glb"));
        var rider = dragon.DefaultScene.VisualChildren.Single().Extras!["RiderData"]!;
        Assert.Equal(["rider", "rider1"], new[] { (string)rider["rider"]!, (string)rider["rider1"]! });
        Assert.Contains(dragon.LogicalNodes, n => n.Name == "rider1");
    }

    [Fact]
    public void Sounds_are_16_bit_pcm_and_each_map_has_its_music_loop()
    {
        var sounds = Directory.GetFiles(Path.Combine(RepoPack.ContentDir, "bundles", "res", "sound"), "*.wav", SearchOption.AllDirectories);
        Assert.True(sounds.Length > 40);
        foreach (var f in sounds)
        {
            var b = File.ReadAllBytes(f);
            // Reads fixed offsets of a WAV header whose fmt chunk comes first: the format tag at
            // byte 20, where 1 is PCM, and the bits per sample at byte 34.
            Assert.True(b.AsSpan(0, 4).SequenceEqual("RIFF"u8) && BitConverter.ToInt16(b, 20) == 1 && BitConverter.ToInt16(b, 34) == 16, f);
        }
        foreach (var music in new[] { "bg_xinshou", "bg_qingyun", "bg_luoxia", "bg_dongku" })
            Assert.Contains(sounds, s => Path.GetFileName(s) == music + ".wav");
    }
}
