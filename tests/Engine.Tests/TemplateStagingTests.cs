/*
 * Checks that instantiating one template repeatedly gives the same result as parsing it anew,
 * although later copies reuse what the first one read. The tests compare copies by saving them
 * back to JSON, compare object identity where copies must not share, and count allocated bytes
 * where they may. Others edit the template, swap an asset, use a second engine or register a type
 * between two copies, and expect the next copy to follow. NewEngine supplies the registered
 * components and the asset table, and Tree the node layout that references point into.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Realm.Engine.Effects;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Tests.Shared;
using static Realm.Engine.Tests.TemplateTests;

namespace Realm.Engine.Tests;

/// <summary>
/// A template copied again takes what staging read of it the last time: the copy must be the one a fresh reading
/// makes, own its arrays, records, curves and gradients, and see a field changed since or an asset gone.
/// </summary>
public class TemplateStagingTests
{
    /// <summary>
    /// A record with a reference inside it, so copying must both make a new Entry and point Hand
    /// into the new tree.
    /// </summary>
    public sealed class Entry
    {
        public string Name = "";
        public int Count;
        public Mood Mood;
        public Transform? Hand;
    }

    /// <summary>What <see cref="Stats"/> does not hold: more vectors, an array of numbers, references and records.</summary>
    public sealed class More : Behaviour
    {
        public Vector2 Size;
        public Vector4 Box;
        public float[] Weights = [];
        public Transform?[]? Points;
        public List<Entry>? Entries;
    }

    /// <summary>
    /// Null is turned into an empty array or text for weights and name, while points and entries
    /// may stay null; the tests check those two for null before comparing them.
    /// </summary>
    private static void Register(ComponentRegistry r)
    {
        Realm.Engine.Rendering.RenderComponents.Register(r);
        RegisterStats(r);
        r.Register<More>("game.More", s => s
            .Field("size", c => c.Size, (c, v) => c.Size = v)
            .Field("box", c => c.Box, (c, v) => c.Box = v)
            .Field("weights", c => c.Weights, (c, v) => c.Weights = v ?? [])
            .ObjectArrayField<Transform>("points", c => c.Points, (c, v) => c.Points = v)
            .RecordListField<Entry>("entries", c => c.Entries, (c, v) => c.Entries = v, e => e
                .Field("name", x => x.Name, (x, v) => x.Name = v ?? "")
                .Field("count", x => x.Count, (x, v) => x.Count = v)
                .Field("mood", x => x.Mood, (x, v) => x.Mood = v)
                .ObjectField<Transform>("hand", x => x.Hand, (x, v) => x.Hand = v)));
    }

    private static TestEngine NewEngine()
    {
        var t = new TestEngine(Register);
        var assets = new TemplateTests.Assets();
        // A second known icon beside sword, needed by the change that renames the asset from sword
        // to shield.
        assets.Known[new AssetRef("ui/icons", "shield")] = new Sprite("shield");
        t.Engine.AssetResolver = assets;
        return t;
    }

    /// <summary>
    /// Builds Hero with the children Body, which is inactive and holds Hand, and Shadow; references
    /// in the cases use paths such as Body/Hand. The children text is spliced into the Hand object
    /// right after its position, so when it is not empty it must begin with a comma, as in a
    /// further components list for Hand.
    /// </summary>
    private static string Tree(string components, string children = "") => $$"""
        {"name": "Hero", "layer": 3, "tag": "Player", "position": [1, 2, 3], "components": [{{components}}],
         "children": [{"name": "Body", "active": false, "children": [{"name": "Hand", "position": [0, 1, 0]{{children}}}]}, {"name": "Shadow"}]}
        """;

    /// <summary>
    /// Each row aims at values that are read or copied in a different way. The exp value is too
    /// large for a 32-bit integer, so a narrower read would show. The last row is an extras
    /// component: it uses a short type name, bare node names and a field that does not exist, which
    /// is left out.
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "numbers, texts and enums", Tree("""{"type": "Stats", "fields": {"level": 7, "exp": 1099511627776, "speed": 2.5, "ratio": 0.125, "elite": true, "title": "霜月", "mood": "Angry"}}""") },
        { "vectors and colours", Tree("""{"type": "Stats", "enabled": false, "fields": {"offset": [0.5, -1, 3], "turn": [0, 0.7071068, 0, 0.7071068], "tint": [1, 0.5, 0]}}, {"type": "game.More", "fields": {"size": [4, 5], "box": [1, 2, 3, 4]}}""") },
        { "arrays and an asset", Tree("""{"type": "Stats", "fields": {"drops": [3, 5], "lines": ["a", "b"], "icon": {"bundle": "ui/icons", "asset": "sword"}, "title": null}}, {"type": "game.More", "fields": {"weights": [0.5, 1.5]}}""") },
        { "references into the copy", Tree("""{"type": "Stats", "fields": {"target": {"ref": ""}, "hand": {"ref": "Body/Hand"}}}, {"type": "game.More", "fields": {"points": [{"ref": "Shadow"}, null, {"ref": "Body"}]}}""") },
        { "records with references", Tree("""{"type": "game.More", "fields": {"entries": [{"name": "one", "count": 2, "mood": "Angry", "hand": {"ref": "Body/Hand"}}, {"name": "two"}]}}""") },
        { "a particle system's curve, gradient and bursts", Tree("""
            {"type": "ParticleSystem", "fields": {"rateOverTime": 8, "startLifetime": [1, 2], "simulationSpace": "World", "startColor": [1, 0, 0, 1],
             "colorOverLifetime": [0, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0.5, 1, 0, 0, 0.5], "sizeOverLifetime": [1, 0, 0, 0, 0, 1, 0, 0],
             "bursts": [{"time": 0.1, "count": 4, "cycles": 2, "interval": 0.5}]}}
            """) },
        { "the same kind down the tree", Tree("""{"type": "Stats", "fields": {"level": 1, "hand": {"ref": "Body/Hand"}}}""",
            """, "components": [{"type": "Stats", "fields": {"level": 2, "mood": "Calm", "target": {"ref": "Shadow"}, "drops": [9]}}]""") },
        { "a model's extras", Tree("""{"type": "More", "extras": true, "fields": {"box": [0, 1, 0, 1], "points": ["Hand", "Shadow"], "entries": [{"name": "x", "hand": "Hand"}], "nothing": 1}}""") },
    };

    /// <summary>
    /// The first copy makes the reading, the second takes it over, and the third comes from a
    /// separately parsed template that has no earlier reading. Both of the first two are held
    /// against the third, so a fault in making the reading shows as well as one in reusing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_template_copied_again_is_what_a_fresh_reading_makes_and_owns_what_it_holds(string shape, string json)
    {
        using var t = NewEngine();
        var template = Template.Parse("hero", json);
        var first = t.Engine.Instantiate(template);
        var again = t.Engine.Instantiate(template);
        var fresh = t.Engine.Instantiate(Template.Parse("hero", json));

        // every field written back (a reference out of the copy's own tree is refused by the saving)
        var expected = t.Engine.SaveTemplate(fresh, "copy").ToJson();
        // Both sides are saved under the same name, so a difference in the text can only come from
        // the objects.
        foreach (var copy in new[] { first, again })
        {
            var saved = t.Engine.SaveTemplate(copy, "copy").ToJson();
            Assert.True(saved == expected, $"{shape}: {saved}\nagainst a fresh reading's\n{expected}");
        }
        // arrays, records, curves and gradients are each copy's own
        foreach (var (a, b) in Pairs(first, again))
        {
            if (a is Stats sa && b is Stats sb)
            {
                // Empty arrays are left out, since two empty ones may well be the same shared
                // instance without any harm to the copies.
                if (sa.Drops.Length > 0) Assert.NotSame(sa.Drops, sb.Drops);
                if (sa.Lines.Length > 0) Assert.NotSame(sa.Lines, sb.Lines);
            }
            if (a is More ka && b is More kb)
            {
                if (ka.Weights.Length > 0) Assert.NotSame(ka.Weights, kb.Weights);
                if (ka.Points is not null) Assert.NotSame(ka.Points, kb.Points);
                if (ka.Entries is not null)
                {
                    Assert.NotSame(ka.Entries, kb.Entries);
                    // A new list is not enough: with the same Entry objects in it, a change to one
                    // copy's record would show in the other.
                    Assert.NotSame(ka.Entries[0], kb.Entries![0]);
                    // Looks at the later copy, whose hand must be found under its own root and not
                    // under that of the copy made before it.
                    Assert.Same(kb.Entries[0].Hand, again.Transform.Find("Body/Hand"));
                }
            }
            // The row with a particle system sets all three of these, so no check for missing
            // values is needed.
            if (a is ParticleSystem pa && b is ParticleSystem pb)
            {
                Assert.NotSame(pa.ColorOverLifetime, pb.ColorOverLifetime);
                Assert.NotSame(pa.SizeOverLifetime, pb.SizeOverLifetime);
                Assert.NotSame(pa.Bursts, pb.Bursts);
            }
        }
    }

    /// <summary>
    /// Walks both trees side by side, a node's components first and then its children in order.
    /// Transforms are left out, as only the other components are compared. The counts are checked
    /// before indexing, so trees of different shape fail here and are not paired wrongly; being an
    /// iterator, it makes these checks while the caller loops.
    /// </summary>
    private static IEnumerable<(Component, Component)> Pairs(SceneObject a, SceneObject b)
    {
        var ca = a.ComponentList.Where(c => c is not Transform).ToList();
        var cb = b.ComponentList.Where(c => c is not Transform).ToList();
        Assert.Equal(ca.Count, cb.Count);
        for (var i = 0; i < ca.Count; i++) yield return (ca[i], cb[i]);
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        for (var i = 0; i < a.Transform.ChildCount; i++)
            foreach (var pair in Pairs(a.Transform.GetChild(i).SceneObject, b.Transform.GetChild(i).SceneObject))
                yield return pair;
    }

    /// <summary>
    /// Only values that two copies can hold in common without affecting each other: numbers,
    /// vectors, texts and assets. Arrays, records and curves are missing because each copy needs
    /// its own, which has to allocate.
    /// </summary>
    public static TheoryData<string, string> SharedValues => new()
    {
        { "numbers, texts and enums", """{"type": "Stats", "fields": {"level": 7, "exp": 1099511627776, "speed": 2.5, "ratio": 0.125, "elite": true, "title": "霜月", "mood": "Angry"}}""" },
        { "vectors and colours", """{"type": "Stats", "enabled": false, "fields": {"offset": [0.5, -1, 3], "turn": [0, 0, 0, 1], "tint": [1, 0.5, 0]}}, {"type": "game.More", "fields": {"size": [4, 5], "box": [1, 2, 3, 4]}}""" },
        { "an asset and an empty text", """{"type": "Stats", "fields": {"icon": {"bundle": "ui/icons", "asset": "sword"}, "title": null}}""" },
        { "a model's extras", """{"type": "More", "extras": true, "fields": {"size": [2, 3], "box": [0, 1, 0, 1]}}""" },
    };

    [Theory]
    [MemberData(nameof(SharedValues))]
    public void Fields_a_copy_may_share_make_nothing_when_copied_from_the_last_reading(string shape, string components)
    {
        using var t = NewEngine();
        // The same components go on both Hero and Hand, so one copy stages each kind twice.
        var json = Tree(components, """, "components": [""" + components + "]");
        var kept = Template.Parse("hero", json);
        // the same tree and components without their fields: what a copy makes whatever its fields hold
        var bare = Template.Parse("hero", json);
        // Clearing the fields leaves nodes and components as they were, so the two templates
        // differ only in the work their fields cause.
        Bare(bare.Root);
        // One copy of each beforehand, so that the first reading and its allocations fall outside
        // the measurement.
        foreach (var template in new[] { kept, bare }) t.Engine.Instantiate(template);
        // the engine's own lists of objects grow at counts of their own: the least of a few copies of each
        var (copied, objects) = (long.MaxValue, long.MaxValue);
        // Growth of a list can only add bytes to a round, so the smallest of four is the figure
        // closest to the copy's own cost.
        for (var round = 0; round < 4; round++)
        {
            copied = Math.Min(copied, Bytes(kept));
            objects = Math.Min(objects, Bytes(bare));
        }

        // Equality, not a limit: a single boxed number or copied text in a field would make the
        // first figure larger.
        Assert.True(copied == objects, $"{shape}: {copied} B for a copy against {objects} B for its objects and components alone");

        long Bytes(Template template)
        {
            // under a parent of its own: the scene's list of roots grows at counts of its own
            var parent = t.Make("parent").Transform;
            var before = AllocationWindow.Begin();
            t.Engine.Instantiate(template, parent);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        static void Bare(TemplateNode node)
        {
            foreach (var c in node.Components) c.Fields.Clear();
            foreach (var child in node.Children) Bare(child);
        }
    }

    /// <summary>
    /// Each row edits the component after a first copy has been made, then names what the next copy
    /// must hold; null in place of a check means the next copy must be refused. The changes in
    /// place matter most: the field still holds the same JsonArray or JsonObject, so comparing
    /// references alone would miss them. A field taken away must fall back to 0, not keep the 7 of
    /// the last reading.
    /// </summary>
    public static TheoryData<string, Action<TemplateComponent>, Action<Stats>> Changes => new()
    {
        { "a field given a new value", tc => tc.Fields["level"] = 9, k => Assert.Equal(9, k.Level) },
        { "a field taken away", tc => tc.Fields.Remove("level"), k => Assert.Equal(0, k.Level) },
        { "a field added", tc => tc.Fields["speed"] = 4.5, k => Assert.Equal((7, 4.5f), (k.Level, k.Speed)) },
        { "a field taken away and put back last", tc => { var l = tc.Fields["level"]; tc.Fields.Remove("level"); tc.Fields["level"] = l; }, k => Assert.Equal(7, k.Level) },
        { "a vector's number changed in place", tc => ((JsonArray)tc.Fields["offset"]!)[1] = 8, k => Assert.Equal(new Vector3(0.5f, 8, 3), k.Offset) },
        { "a vector given a number more", tc => ((JsonArray)tc.Fields["turn"]!).Add(5), null! },
        { "an asset's name changed in place", tc => ((JsonObject)tc.Fields["icon"]!)["asset"] = "shield", k => Assert.Equal("shield", k.Icon!.Name) },
        { "an enum's name changed", tc => tc.Fields["mood"] = "Calm", k => Assert.Equal(Mood.Calm, k.Mood) },
        { "a text changed", tc => tc.Fields["title"] = "new", k => Assert.Equal("new", k.Title) },
        { "a value made bad", tc => tc.Fields["level"] = "high", null! },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_template_changed_after_a_copy_is_read_again_where_it_changed(string change, Action<TemplateComponent> edit, Action<Stats>? check)
    {
        using var t = NewEngine();
        var template = Template.Parse("hero", """
            {"name": "Hero", "components": [{"type": "Stats", "fields": {"level": 7, "offset": [0.5, -1, 3], "turn": [0, 0, 0, 1], "mood": "Angry", "title": "old", "icon": {"bundle": "ui/icons", "asset": "sword"}}}]}
            """);
        // This copy is what makes the edit interesting: without an earlier reading there would be
        // nothing out of date to reuse.
        t.Engine.Instantiate(template);
        edit(template.Root.Components[0]);
        if (check is null)
        {
            // The message must still name the component and field at fault, although the template
            // has been read successfully before.
            var e = Assert.Throws<TemplateException>(() => t.Engine.Instantiate(template));
            Assert.Contains("Stats.", e.Message, StringComparison.Ordinal);
            return;
        }
        // The check sees the first copy after the edit; the comparison below uses a later one, so
        // what was read again must also hold for the copies that follow.
        check(t.Engine.Instantiate(template).GetComponent<Stats>()!);
        // and as a fresh reading of the changed template makes it
        var fresh = t.Engine.SaveTemplate(t.Engine.Instantiate(Template.Parse("hero", template.ToJson())), "c").ToJson();
        var again = t.Engine.SaveTemplate(t.Engine.Instantiate(template), "c").ToJson();
        Assert.True(fresh == again, $"{change}: {again}\nagainst a fresh reading's\n{fresh}");
    }

    [Fact]
    public void An_asset_unloaded_or_loaded_anew_since_the_last_copy_is_looked_up_again()
    {
        using var t = NewEngine();
        // The same table that the engine asks, so removing or replacing an entry here is what
        // unloading or reloading a bundle looks like to it.
        var sprites = (TemplateTests.Assets)t.Engine.AssetResolver!;
        var template = Template.Parse("hero", """{"name": "Hero", "components": [{"type": "Stats", "fields": {"icon": {"bundle": "ui/icons", "asset": "sword"}}}]}""");
        var old = sprites.Known[new AssetRef("ui/icons", "sword")];
        Assert.Same(old, t.Engine.Instantiate(template).GetComponent<Stats>()!.Icon);

        // its bundle unloaded: refused as a fresh reading refuses it, and nothing is left behind
        sprites.Known.Remove(new AssetRef("ui/icons", "sword"));
        // Counted before the failing copy, so that an object left half built in the scene would
        // show as one root more.
        var roots = t.Engine.ActiveScene.RootCount;
        var e = Assert.Throws<TemplateException>(() => t.Engine.Instantiate(template));
        Assert.Equal("template 'hero': Hero: Stats.icon: asset ui/icons:sword of type Sprite is missing", e.Message);
        Assert.Equal(roots, t.Engine.ActiveScene.RootCount);

        // loaded again: the new asset, not the one the last copy had
        var reloaded = new Sprite("sword");
        sprites.Known[new AssetRef("ui/icons", "sword")] = reloaded;
        Assert.Same(reloaded, t.Engine.Instantiate(template).GetComponent<Stats>()!.Icon);
    }

    [Fact]
    public void A_template_shared_by_engines_of_other_kinds_is_read_by_each_engine_own_kinds()
    {
        // the same name is another kind in the second engine, with a field of the name its own
        using var a = NewEngine();
        // Here Stats means Other, whose setter multiplies by ten: level 3 becomes 30, so a value
        // or setter taken from the first engine's reading would show.
        using var b = new TestEngine(r => r.Register<Other>("Stats", s => s.Field("level", c => c.Level, (c, v) => c.Level = v * 10)));
        var template = Template.Parse("hero", """{"name": "Hero", "components": [{"type": "Stats", "fields": {"level": 3}}]}""");
        // The engines take turns on one template, so in the second round each copies after the
        // other has read it for its own kinds.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(3, a.Engine.Instantiate(template).GetComponent<Stats>()!.Level);
            Assert.Equal(30, b.Engine.Instantiate(template).GetComponent<Other>()!.Level);
        }
        // a kind registered since is found
        var model = Template.Parse("horse", """{"name": "horse", "components": [{"type": "Late", "extras": true}]}""");
        // The unknown extras type is skipped without an exception, and that outcome must not be
        // kept: once game.Late is registered, the same template has to give the component.
        Assert.Null(a.Engine.Instantiate(model).GetComponent<Other>());
        a.Engine.Components.Register<Other>("game.Late");
        Assert.NotNull(a.Engine.Instantiate(model).GetComponent<Other>());
        // a kind renamed in the template is the new kind
        template.Root.Components[0].Type = "Nope";
        Assert.Contains("unknown component type 'Nope'", Assert.Throws<TemplateException>(() => a.Engine.Instantiate(template)).Message, StringComparison.Ordinal);
    }

    public sealed class Other : Component
    {
        public int Level;
    }
}
