/*
 * Takes object trees from the live scene to JSON templates and back: SaveTemplate writes a tree,
 * Template.Parse reads the text, and Instantiate builds a copy in the engine. NewEngine gives each
 * template test its own engine, which knows the Stats component and resolves one sprite. Tests
 * that count wakings share Stats.Awakened and must reset it before the step they measure, as the
 * count outlives an engine. The last class needs no assets and checks that a derived component
 * carries the fields registered for its base.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine.Tests;

public class TemplateTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Has no equality of its own, so sprites are told apart by identity: two with the same name
    /// are different assets.
    /// </summary>
    public sealed class Sprite(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Holds one field for each kind of value the round trip covers. A field added here also needs
    /// an entry in RegisterStats and an assertion in the round-trip test, which lists the fields by
    /// hand.
    /// </summary>
    public sealed class Stats : Behaviour
    {
        // the count of this thread's wakings: other classes' tests make Stats on threads of their own meanwhile, and a
        // shared count read their wakings as this test's
        [ThreadStatic] public static int Awakened;
        public int Level;
        public long Exp;
        public float Speed;
        public double Ratio;
        public bool Elite;
        public string? Title;
        public Vector3 Offset;
        /// <summary>
        /// Set to identity because a default Quaternion is all zeros, which is no rotation.
        /// </summary>
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint = Color.White;
        public Mood Mood;
        public int[] Drops = [];
        public string[] Lines = [];
        public Sprite? Icon;
        public SceneObject? Target;
        public Transform? Hand;

        protected override void Awake() => Awakened++;
    }

    /// <summary>
    /// Serves both directions: Resolve for loading, Describe for saving. Neither throws on an
    /// unknown input; they return null, and the engine turns that into a TemplateException naming
    /// the field.
    /// </summary>
    internal sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// Filled anew for each instance, so two engines hold different sword sprites and a test
        /// must take the sprite from its own engine's resolver.
        /// </summary>
        public readonly Dictionary<AssetRef, object> Known = new() { [new AssetRef("ui/icons", "sword")] = new Sprite("sword") };

        public object? Resolve(AssetRef reference, Type assetType) => Known.GetValueOrDefault(reference);

        public AssetRef? Describe(object asset)
        {
            // Both sides are typed object, so == compares identity, and a look-alike sprite is not
            // found.
            foreach (var (k, v) in Known)
                if (v == asset)
                    return k;
            return null;
        }
    }

    /// <summary>
    /// Registration goes in through the constructor, because the registry is handed to the host
    /// there; the resolver is set on the finished engine. The caller disposes the result.
    /// </summary>
    private static TestEngine NewEngine()
    {
        var t = new TestEngine(RegisterStats);
        t.Engine.AssetResolver = new Assets();
        return t;
    }

    /// <summary>
    /// The strings are the JSON keys, and each pair of delegates reads the member for saving and
    /// writes it for loading. The array setters turn null into an empty array, so Drops and Lines
    /// stay non-null through a load.
    /// </summary>
    internal static void RegisterStats(ComponentRegistry r) =>
        r.Register<Stats>("Stats", s => s
            .Field("level", c => c.Level, (c, v) => c.Level = v)
            .Field("exp", c => c.Exp, (c, v) => c.Exp = v)
            .Field("speed", c => c.Speed, (c, v) => c.Speed = v)
            .Field("ratio", c => c.Ratio, (c, v) => c.Ratio = v)
            .Field("elite", c => c.Elite, (c, v) => c.Elite = v)
            .Field("title", c => c.Title, (c, v) => c.Title = v)
            .Field("offset", c => c.Offset, (c, v) => c.Offset = v)
            .Field("turn", c => c.Turn, (c, v) => c.Turn = v)
            .Field("tint", c => c.Tint, (c, v) => c.Tint = v)
            .Field("mood", c => c.Mood, (c, v) => c.Mood = v)
            .Field("drops", c => c.Drops, (c, v) => c.Drops = v ?? [])
            .Field("lines", c => c.Lines, (c, v) => c.Lines = v ?? [])
            .AssetField<Sprite>("icon", c => c.Icon, (c, v) => c.Icon = v)
            .ObjectField<SceneObject>("target", c => c.Target, (c, v) => c.Target = v)
            .ObjectField<Transform>("hand", c => c.Hand, (c, v) => c.Hand = v));

    [Fact]
    public void A_saved_tree_instantiates_with_the_same_fields_and_placement()
    {
        using var t = NewEngine();
        var hero = t.Make("Hero");
        hero.Layer = 12;
        hero.Tag = "Player";
        hero.Transform.Position = new Vector3(1, 2, 3);
        hero.Transform.EulerAngles = new Vector3(0, 90, 0);
        hero.Transform.LocalScale = new Vector3(2, 2, 2);
        // Each Stats field below gets a value other than its default, so one lost on the way shows
        // up as a mismatch.
        var s = hero.AddComponent<Stats>();
        s.Level = 7;
        // 2 to the 40th, 1,099,511,627,776, does not fit in 32 bits, so a passage through int
        // would lose it.
        s.Exp = 1L << 40;
        s.Speed = 2.5f;
        s.Ratio = 0.125;
        s.Elite = true;
        s.Title = "霜月";
        s.Offset = new Vector3(0.5f, -1, 3);
        s.Turn = EngineMath.FromEuler(10, 20, 30);
        s.Tint = new Color(1, 0.5f, 0, 0.25f);
        s.Mood = Mood.Angry;
        s.Drops = [3, 5];
        s.Lines = ["a", "b"];
        // Must be the resolver's own instance, because Describe finds it by identity; a new
        // Sprite("sword") would have no reference to save.
        s.Icon = (Sprite)((Assets)t.Engine.AssetResolver!).Known[new AssetRef("ui/icons", "sword")];
        s.Enabled = false;
        var body = t.Make("Body", hero);
        body.SetActive(false);
        var hand = t.Make("Hand", body);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        t.Make("Shadow", hero);
        // Both references stay inside the tree: Target is the root that holds the component, and
        // Hand lies two levels down, under the inactive Body.
        s.Target = hero;
        s.Hand = hand.Transform;

        var json = t.Engine.SaveTemplate(hero, "hero").ToJson();
        // Goes through text rather than using the saved template directly, so that writer and
        // parser are both tested.
        var template = Template.Parse("hero", json);
        var copy = t.Engine.Instantiate(template);

        Assert.Equal("Hero(Clone)", copy.Name);
        Assert.Equal(12, copy.Layer);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(hero.Transform.Position, copy.Transform.Position);
        // Compared without tolerance: the floats of the quaternion must come back from the text
        // exactly.
        Assert.Equal(hero.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var c = copy.GetComponent<Stats>()!;
        // Guards the assertions after it: with a shared component each would compare a value with
        // itself.
        Assert.NotSame(s, c);
        Assert.Equal((s.Level, s.Exp, s.Speed, s.Ratio, s.Elite, s.Title, s.Offset, s.Turn, s.Tint, s.Mood), (c.Level, c.Exp, c.Speed, c.Ratio, c.Elite, c.Title, c.Offset, c.Turn, c.Tint, c.Mood));
        Assert.Equal(s.Drops, c.Drops);
        Assert.Equal(s.Lines, c.Lines);
        Assert.Same(s.Icon, c.Icon);
        // references inside the tree point into the copy
        Assert.Same(copy, c.Target);
        Assert.Same(copy.Transform.Find("Body/Hand"), c.Hand);
        Assert.False(c.Enabled);
        Assert.Equal(["Body", "Shadow"], copy.Transform.Children.Select(x => x.Name));
        Assert.False(copy.Transform.Find("Body")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Find("Body/Hand")!.LocalPosition);
        // the copy of a copy is the same again
        Assert.Equal(json.Replace("\"Hero\"", "\"Hero(Clone)\"", StringComparison.Ordinal), t.Engine.SaveTemplate(copy, "again").ToJson());
    }

    [Fact]
    public void Instantiation_places_the_copy_as_asked()
    {
        using var t = NewEngine();
        // Has a placement of its own, one unit along Z and a quarter turn, so each call below
        // shows whether it takes that as local, as world or not at all.
        var template = Template.Parse("box", """{"name": "Box", "position": [0, 0, 1], "rotation": [0, 90, 0]}""");
        var parent = t.Make("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);

        // Taken as local: the parent's quarter turn carries (0, 0, 1) to (1, 0, 0), and its
        // position adds 10, giving (11, 0, 0).
        var local = t.Engine.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(0, 0, 1), local.Transform.LocalPosition);
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), local.Transform.Position) < 1e-4f);

        // Taken as world: the copy faces +X from its own 90 degree yaw. Adding the parent's turn
        // would make 180 and face it to -Z.
        var world = t.Engine.Instantiate(template, parent.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), world.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, world.Transform.Forward) < 1e-4f);

        // The given position and rotation are world values that replace the template's, so forward
        // is +Z in spite of both quarter turns.
        var placed = t.Engine.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity, parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), placed.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, placed.Transform.Forward) < 1e-4f);
        Assert.Equal(3, parent.Transform.ChildCount);
    }

    /// <summary>
    /// Pairs a faulty document with the start of the message it must give. A fault inside the tree
    /// is located by its path from the root, such as A/B, then by component and field.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{"name": "A", "components": [{"type": "Nope"}]}""", "template 'bad': A: unknown component type 'Nope'" },
        { """{"name": "A", "children": [{"name": "B", "components": [{"type": "Stats", "fields": {"level": "high"}}]}]}""", "template 'bad': A/B: Stats.level: expected a 32-bit integer" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"level": 1.5}}]}""", "template 'bad': A: Stats.level: expected a 32-bit integer" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"icon": {"bundle": "ui/icons", "asset": "shield"}}}]}""", "template 'bad': A: Stats.icon: asset ui/icons:shield of type Sprite is missing" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"mood": "Sleepy"}}]}""", "template 'bad': A: Stats.mood: expected one of the names of Mood" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"colour": 1}}]}""", "template 'bad': A: Stats has no field 'colour'" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"offset": [1, 2]}}]}""", "template 'bad': A: Stats.offset: expected an array of 3 numbers" },
        { """{"name": "A", "layer": 40}""", "template 'bad': A: layer 40 is not 0 to 31" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"hand": {"ref": "B/C"}}}], "children": [{"name": "B"}]}""", "template 'bad': A: Stats.hand: no Transform at 'B/C' in the template" },
        { """{"name": "A", "components": [{"type": "Stats", "fields": {"target": "B"}}]}""", "template 'bad': A: Stats.target: expected {\"ref\": \"path/from/root\"}" },
        { """{"name": "A", "rotation": [0, 0, 0, 0]}""", "template 'bad': A: rotation must be" },
        { """{"name": "A", "colour": "red"}""", "template 'bad': A: unknown property 'colour'" },
        { """{"name": "A" """, "template 'bad': not valid JSON" },
        { """[1, 2]""", "template 'bad': the document must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_are_refused_by_name_and_leave_nothing_behind(string json, string message)
    {
        using var t = NewEngine();
        // a good component before the bad one must not wake nor stay
        Stats.Awakened = 0;
        var before = t.Engine.ActiveScene.RootCount;
        // Parsing and instantiating share the lambda, so a document may be refused at either step
        // as long as the exception type is the same.
        var ex = Assert.Throws<TemplateException>(() =>
        {
            // Puts a valid Stats at the head of each component list: [{"type": "Nope"}] becomes
            // [{"type": "Stats"}, {"type": "Nope"}]. Documents without a list pass through
            // unchanged.
            var template = Template.Parse("bad", json.Replace("\"components\": [", "\"components\": [{\"type\": \"Stats\"}, ", StringComparison.Ordinal));
            t.Engine.Instantiate(template);
        });
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
        Assert.Equal("bad", ex.Template);
        Assert.Equal(before, t.Engine.ActiveScene.RootCount);
        Assert.Equal(0, Stats.Awakened);
        // Runs a frame, then searches inactive objects too, so a half-built copy left switched off
        // would still be found.
        t.Step();
        Assert.Null(t.Engine.FindObjectOfType<Stats>(includeInactive: true));
    }

    [Fact]
    public void Saving_refuses_unregistered_components_and_unnamed_assets()
    {
        using var t = NewEngine();
        var o = t.Make("A");
        t.Make("B", o).AddComponent<Unregistered>();
        var ex = Assert.Throws<TemplateException>(() => t.Engine.SaveTemplate(o, "a"));
        Assert.Equal("template 'a': A/B: component Unregistered is not a registered component type", ex.Message);

        var outside = t.Make("Outside");
        var q = t.Make("Q");
        // Outside is a separate root, so no path from Q can name it.
        q.AddComponent<Stats>().Target = outside;
        ex = Assert.Throws<TemplateException>(() => t.Engine.SaveTemplate(q, "q"));
        Assert.Equal("template 'q': Q: Stats.target: refers to Outside outside the saved tree", ex.Message);
        t.Make("Twin", q);
        // Replaces the outside target with a second child called Twin. The path 'Twin' now fits
        // two siblings, and saving refuses rather than picking one.
        q.GetComponent<Stats>()!.Target = t.Make("Twin", q);
        ex = Assert.Throws<TemplateException>(() => t.Engine.SaveTemplate(q, "q"));
        Assert.Equal("template 'q': Q: Stats.target: path 'Twin' is ambiguous (siblings share a name)", ex.Message);

        var p = t.Make("P");
        var loose = new Sprite("loose");
        p.AddComponent<Stats>().Icon = loose;
        ex = Assert.Throws<TemplateException>(() => t.Engine.SaveTemplate(p, "P"));
        Assert.Equal("template 'P': P: Stats.icon: asset of type Sprite has no bundle reference", ex.Message);
        // a live copy shares what no bundle names
        var resolver = t.Engine.AssetResolver;
        // SaveTemplate has just refused this object, yet a live copy works and holds the very same
        // sprite.
        Assert.Same(loose, t.Engine.Instantiate(p).GetComponent<Stats>()!.Icon);
        Assert.Same(resolver, t.Engine.AssetResolver);
    }

    [Fact]
    public void A_template_with_an_inactive_root_wakes_when_activated()
    {
        using var t = NewEngine();
        Stats.Awakened = 0;
        // Fields are filled while the object sleeps: Level reads 3 before Awake has run, and
        // activation then brings the count from 0 to 1.
        var copy = t.Engine.Instantiate(Template.Parse("x", """{"name": "X", "active": false, "components": [{"type": "Stats", "fields": {"level": 3}}]}"""));
        Assert.Equal(0, Stats.Awakened);
        Assert.Equal(3, copy.GetComponent<Stats>()!.Level);
        copy.SetActive(true);
        Assert.Equal(1, Stats.Awakened);
    }

    [Fact]
    public void A_live_object_is_copied_as_a_clone_and_wakes_once()
    {
        using var t = NewEngine();
        var o = t.Make("Orc");
        o.AddComponent<Stats>().Level = 9;
        t.Make("Axe", o);
        // Reset after the source got its component, so the count covers the copy alone.
        Stats.Awakened = 0;
        var copy = t.Engine.Instantiate(o, new Vector3(1, 0, 1), Quaternion.Identity);
        Assert.Equal("Orc(Clone)", copy.Name);
        Assert.Equal(9, copy.GetComponent<Stats>()!.Level);
        Assert.NotNull(copy.Transform.Find("Axe"));
        Assert.Equal(1, Stats.Awakened);
        Assert.Equal(new Vector3(1, 0, 1), copy.Transform.Position);
    }

    /// <summary>
    /// Has no entry in RegisterStats, which is what makes saving a tree that holds it fail.
    /// </summary>
    private sealed class Unregistered : Component;
}

/// <summary>
/// Boss registers only phase; hp reaches it through the registration of its base class Unit, both
/// when a template is read and when it is saved.
/// </summary>
public class InheritedFieldTests
{
    public class Unit : Behaviour
    {
        public int Hp;
    }

    public sealed class Boss : Unit
    {
        public string Phase = "";
    }

    [Fact]
    public void A_derived_kind_carries_the_fields_of_its_registered_base()
    {
        using var t = new TestEngine(r =>
        {
            r.Register<Unit>("Unit", u => u.Field("hp", c => c.Hp, (c, v) => c.Hp = v));
            r.Register<Boss>("Boss", b => b.Field("phase", c => c.Phase, (c, v) => c.Phase = v));
        });
        var copy = t.Engine.Instantiate(Templates.Template.Parse("boss", """{"name": "B", "components": [{"type": "Boss", "fields": {"hp": 900, "phase": "rage"}}]}"""));
        var boss = copy.GetComponent<Boss>()!;
        Assert.Equal((900, "rage"), (boss.Hp, boss.Phase));
        // Matches text, so it also depends on the writer putting one space after the colon.
        Assert.Contains("\"hp\": 900", t.Engine.SaveTemplate(copy, "b").ToJson(), StringComparison.Ordinal);
    }
}
