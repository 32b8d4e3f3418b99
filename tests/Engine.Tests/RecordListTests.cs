/*
 * Tests a component field that holds a list of plain records, through saving to a template,
 * parsing and instantiating. Register describes each member of Entry to the engine, and Icons
 * stands in as the asset store, so a record can point at scene objects, components or an asset.
 * The round-trip test checks that references land inside each new copy while assets stay shared.
 * The others check that bad templates and unsaveable records are refused with a message that names
 * the exact record and member, and that null and empty lists stay distinct.
 */
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine.Tests;

public class RecordListTests
{
    /// <summary>
    /// Templates hold these by name, so renaming one breaks a saved template; an unknown name such
    /// as "Back" is refused.
    /// </summary>
    public enum Slot { Main, Side }

    /// <summary>
    /// A plain class, not a component: the engine knows its members solely through the accessors
    /// given in Register.
    /// </summary>
    public sealed class Entry
    {
        public string Name = "";
        public int Count;
        public Slot Slot;
        public object? Obj;
        public object?[]? Many;
        public Transform? Hand;
    }

    public sealed class Roster : Behaviour
    {
        /// <summary>
        /// Starts as an empty list, so a null read from a template shows up as a real assignment
        /// and not as the default.
        /// </summary>
        public List<Entry>? Entries = [];
    }

    public sealed class Marker : Component;

    /// <summary>
    /// Left out of Register on purpose, for the test that saving refuses a component type the
    /// registry does not know.
    /// </summary>
    public sealed class Loose : Component;

    public sealed class Icon;

    private sealed class Icons : IAssetResolver
    {
        public readonly Icon Sword = new();
        /// <summary>
        /// Compares by value, so a reference parsed from JSON matches. Any other name gives null,
        /// which the loader reports as a missing asset.
        /// </summary>
        public object? Resolve(AssetRef reference, Type assetType) => reference == new AssetRef("ui/icons", "sword") ? Sword : null;
        /// <summary>
        /// The inverse of Resolve, used when saving. Null means "not an asset", and that is how a
        /// plain string in a record comes to be refused.
        /// </summary>
        public AssetRef? Describe(object asset) => asset == Sword ? new AssetRef("ui/icons", "sword") : null;
    }

    private static TestEngine NewEngine()
    {
        var t = new TestEngine(Register);
        // Must be in place before a template is saved or instantiated, as both ways of handling an
        // asset go through it.
        t.Engine.AssetResolver = new Icons();
        return t;
    }

    private static void Register(ComponentRegistry r)
    {
        // The object-typed members take a scene object, a component or an asset. "hand" is typed
        // as Transform and takes a bare path: a component name or a bundle there is an error.
        r.Register<Roster>("Roster", t => t.RecordListField("entries", c => c.Entries, (c, v) => c.Entries = v, e => e
            .Field("name", x => x.Name, (x, v) => x.Name = v ?? "")
            .Field("count", x => x.Count, (x, v) => x.Count = v)
            .Field("slot", x => x.Slot, (x, v) => x.Slot = v)
            .ObjectField<object>("obj", x => x.Obj, (x, v) => x.Obj = v)
            .ObjectArrayField<object>("many", x => x.Many, (x, v) => x.Many = v)
            .ObjectField<Transform>("hand", x => x.Hand, (x, v) => x.Hand = v)));
        r.Register<Marker>("Marker");
    }

    /// <summary>
    /// The tree is Panel with the children A, which carries the Marker, and Row, which holds B.
    /// Between them the four records cover plain values, a component, a Transform, an asset, and an
    /// array with a gap and the root itself.
    /// </summary>
    [Fact]
    public void A_list_of_records_round_trips_and_its_references_point_into_each_copy()
    {
        using var t = NewEngine();
        var root = t.Make("Panel");
        var a = t.Make("A", root);
        var marker = a.AddComponent<Marker>();
        var b = t.Make("B", t.Make("Row", root));
        var roster = root.AddComponent<Roster>();
        roster.Entries =
        [
            new Entry { Name = "title", Count = 3, Slot = Slot.Side, Obj = a },
            new Entry { Name = "mark", Obj = marker, Many = [b, null, marker, root] },
            new Entry { Name = "hand", Hand = b.Transform },
            new Entry { Name = "icon", Obj = ((Icons)t.Engine.AssetResolver!).Sword, Many = [((Icons)t.Engine.AssetResolver!).Sword, a] },
        ];

        var json = t.Engine.SaveTemplate(root, "panel").ToJson();
        // A component is written as its object's path plus its type name, which keeps it apart
        // from a reference to the object.
        Assert.Contains("\"component\": \"Marker\"", json, StringComparison.Ordinal);
        var copy = t.Engine.Instantiate(Template.Parse("panel", json));

        var entries = copy.GetComponent<Roster>()!.Entries!;
        Assert.NotSame(roster.Entries, entries);
        Assert.Equal(["title", "mark", "hand", "icon"], entries.Select(e => e.Name));
        Assert.Equal((3, Slot.Side), (entries[0].Count, entries[0].Slot));
        // Looked up by path in the copy, so the checks below fail if a reference still points into
        // the original tree.
        var copyA = copy.Transform.Find("A")!.SceneObject;
        var copyB = copy.Transform.Find("Row/B")!.SceneObject;
        Assert.Same(copyA, entries[0].Obj);
        Assert.Same(copyA.GetComponent<Marker>(), entries[1].Obj);
        // The null keeps its place in the array, and the reference to the root becomes the copy's
        // own root.
        Assert.Equal(new object?[] { copyB, null, copyA.GetComponent<Marker>(), copy }, entries[1].Many);
        // An array that was not set comes back as null, not as an empty one.
        Assert.Null(entries[0].Many);
        Assert.Same(copyB.Transform, entries[2].Hand);
        // assets stay the same asset, named by bundle
        var sword = ((Icons)t.Engine.AssetResolver!).Sword;
        Assert.Same(sword, entries[3].Obj);
        Assert.Equal(new object?[] { sword, copyA }, entries[3].Many);
        // the original keeps its own references
        Assert.Same(a, roster.Entries[0].Obj);
        // a live copy goes through the same walk, and the copy of a copy saves the same
        var again = t.Engine.Instantiate(copy);
        // Here the source is a live object instead of parsed JSON, and its references must move to
        // the new copy in the same way.
        Assert.Same(again.Transform.Find("A")!.SceneObject, again.GetComponent<Roster>()!.Entries![0].Obj);
        // Instantiating added "(Clone)" to the root's name. With that one name swapped in the
        // expected text, the rest must match character for character.
        Assert.Equal(json.Replace("\"Panel\"", "\"Panel(Clone)\"", StringComparison.Ordinal), t.Engine.SaveTemplate(copy, "again").ToJson());
    }

    /// <summary>
    /// Each row is the text of the Roster's fields and the start of the message it must give.
    /// Records and array items are counted from 0, so a bad second record is "record 1" and a bad
    /// second item of "many" is "many[1]".
    /// </summary>
    public static TheoryData<string, string> BadLists => new()
    {
        { "\"entries\": {\"name\": \"x\"}", "Roster.entries: expected an array of Entry records" },
        { "\"entries\": [1]", "Roster.entries: expected record 0 to be an object" },
        { "\"entries\": [{\"name\": \"x\"}, {\"colour\": 1}]", "Roster.entries: record 1: Entry has no member 'colour'" },
        { "\"entries\": [{\"count\": \"many\"}]", "Roster.entries: record 0.count: expected a 32-bit integer" },
        { "\"entries\": [{\"slot\": \"Back\"}]", "Roster.entries: record 0.slot: expected one of the names of Slot" },
        { "\"entries\": [{\"obj\": \"A\"}]", "Roster.entries: record 0.obj: expected {\"ref\": \"path/from/root\"} with an optional" },
        { "\"entries\": [{\"hand\": {\"ref\": \"A\", \"component\": \"Marker\"}}]", "Roster.entries: record 0.hand: expected {\"ref\": \"path/from/root\"}" },
        { "\"entries\": [{\"many\": {\"ref\": \"A\"}}]", "Roster.entries: expected record 0.many to be an array of references" },
        { "\"entries\": [{\"many\": [{\"ref\": \"A\"}, 5]}]", "Roster.entries: record 0.many[1]: expected" },
        { "\"entries\": [{\"obj\": {\"bundle\": \"ui/icons\", \"asset\": \"shield\"}}]", "Roster.entries: record 0.obj: asset ui/icons:shield of type Object is missing" },
        { "\"entries\": [{\"hand\": {\"bundle\": \"ui/icons\", \"asset\": \"sword\"}}]", "Roster.entries: record 0.hand: expected {\"ref\": \"path/from/root\"}" },
        { "\"entries\": [{\"obj\": {\"ref\": \"Nowhere\"}}]", "Roster.entries: record 0.obj: no SceneObject at 'Nowhere' in the template" },
        { "\"entries\": [{\"obj\": {\"ref\": \"A\", \"component\": \"Ghost\"}}]", "Roster.entries: record 0.obj: unknown component type 'Ghost'" },
        { "\"entries\": [{\"many\": [{\"ref\": \"\", \"component\": \"Marker\"}]}]", "Roster.entries: record 0.many[0]: no Marker at '' in the template" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void Malformed_lists_are_refused_with_the_record_and_member_named(string fields, string message)
    {
        using var t = NewEngine();
        // The child A with its Marker is there so that the valid references in the rows resolve,
        // and the error comes from the part under test.
        var template = Template.Parse("bad", "{\"name\": \"P\", \"components\": [{\"type\": \"Roster\", \"fields\": {" + fields + "}}], \"children\": [{\"name\": \"A\", \"components\": [{\"type\": \"Marker\"}]}]}");
        var before = t.Engine.ActiveScene.RootCount;
        // Parsing succeeds for all rows; the field contents are checked when the template is
        // instantiated.
        var ex = Assert.Throws<TemplateException>(() => t.Engine.Instantiate(template));
        Assert.StartsWith("template 'bad': P: " + message, ex.Message, StringComparison.Ordinal);
        // A refused template must leave no half-built object behind among the scene's roots.
        Assert.Equal(before, t.Engine.ActiveScene.RootCount);
    }

    /// <summary>
    /// The target is made by a function because it needs the test's own engine and root. Loose is
    /// added to the root itself, so it lies inside the tree and its missing registration is the
    /// sole reason to refuse it.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, object?>, string> UnsaveableEntries => new()
    {
        { "outside", o => new SceneObject(o.Engine, "Elsewhere"), "record 0.obj: refers to Elsewhere outside the saved tree" },
        { "text", _ => "label", "record 0.obj: a String is neither an object of the tree nor an asset of a bundle" },
        { "unregistered", o => o.AddComponent<Loose>(), "record 0.obj: component Loose is not a registered component type" },
    };

    [Theory]
    [MemberData(nameof(UnsaveableEntries))]
    public void Saving_refuses_a_record_that_points_outside_the_tree_or_at_no_object(string what, Func<SceneObject, object?> target, string message)
    {
        // The name only labels the row in the test results.
        _ = what;
        using var t = NewEngine();
        var root = t.Make("P");
        root.AddComponent<Roster>().Entries = [new Entry { Obj = target(root) }];
        var ex = Assert.Throws<TemplateException>(() => t.Engine.SaveTemplate(root, "p"));
        Assert.Equal("template 'p': P: Roster.entries: " + message, ex.Message);
    }

    [Fact]
    public void A_missing_list_stays_missing_and_an_empty_one_stays_empty()
    {
        using var t = NewEngine();
        // Two Rosters on one object, told apart by their order in the template: the first has
        // null, the second an empty array.
        var copy = t.Engine.Instantiate(Template.Parse("x", """{"name": "X", "components": [{"type": "Roster", "fields": {"entries": null}}, {"type": "Roster", "fields": {"entries": []}}]}"""));
        var rosters = copy.GetComponents<Roster>();
        Assert.Null(rosters[0].Entries);
        Assert.Empty(rosters[1].Entries!);
    }
}
