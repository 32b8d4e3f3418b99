/*
 * Checks components that a model's JSON marks as extras, which are read more leniently than
 * ordinary template components. NewEngine registers the types, Model wraps a type and its fields
 * in a small node tree, and the tests instantiate that tree and look at the component and the log.
 * In extras a type goes by the last part of its registered name and a node by its bare name; what
 * cannot be resolved gives one warning and is left out, while the rest of the model is still
 * built. Outside extras the same mistakes throw a TemplateException.
 */
using Realm.Engine.Diagnostics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Realm.Engine.Tests;

/// <summary>Components a model file's nodes carry in their extras: made through the registry, bad ones logged and left out.</summary>
public class TemplateExtrasTests
{
    /// <summary>
    /// One record of Seat's steps. It is no component: it lives only in the list and is read field
    /// by field through the nested registration.
    /// </summary>
    public sealed class Step
    {
        public int Index;
        public Transform? Bind;
        public long Id;
    }

    public sealed class Seat : Component
    {
        public Transform? At;
        public Transform?[]? Points;
        public float Height;
        public List<Step>? Steps;
        public Mark? Mark;
    }

    public sealed class Mark : Component;
    public sealed class TwinA : Component;
    public sealed class TwinB : Component;

    /// <summary>
    /// Seat is registered as game.model.Seat and asked for as Seat. The two Twin names differ only
    /// in their prefix, so the short name Twin fits both and must be refused. The id setter throws
    /// on a negative number, which lets a test see how a refusal by the setter itself is reported.
    /// </summary>
    private static TestEngine NewEngine() => new(r =>
    {
        r.Register<Seat>("game.model.Seat", t => t
            .ObjectField<Transform>("at", c => c.At, (c, v) => c.At = v)
            .ObjectArrayField<Transform>("points", c => c.Points, (c, v) => c.Points = v)
            .Field("height", c => c.Height, (c, v) => c.Height = v)
            .ObjectField<Mark>("mark", c => c.Mark, (c, v) => c.Mark = v)
            .RecordListField<Step>("steps", c => c.Steps, (c, v) => c.Steps = v, s => s
                .Field("index", x => x.Index, (x, v) => x.Index = v)
                .ObjectField<Transform>("bind", x => x.Bind, (x, v) => x.Bind = v)
                .Field<long>("id", x => x.Id, (x, v) => x.Id = v >= 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "an id is not negative"))));
        r.Register<Mark>("game.Mark");
        r.Register<TwinA>("a.Twin");
        r.Register<TwinB>("b.Twin");
    });

    /// <summary>A model as the importer writes it: a wrapper named like the model over the file's own root node.</summary>
    private static Template Model(string type, string fields) => Template.Parse("horse", $$"""
        {"name": "horse", "children": [ {"name": "horse",
          "components": [ {"type": "{{type}}", "extras": true, "fields": {{fields}} } ],
          "children": [ {"name": "j_root", "children": [ {"name": "saddle"}, {"name": "tail"} ]} ] } ]}
        """);

    /// <summary>
    /// The second step has no id and so must keep the 0 a new record starts with. The points are
    /// listed against tree order, so the test also sees that their order is kept.
    /// </summary>
    private const string Good = """
        {"at": "saddle", "points": ["tail", "j_root"], "height": 1.5,
         "steps": [ {"index": 1, "bind": "saddle", "id": 7}, {"index": 2, "bind": "tail"} ]}
        """;

    [Fact]
    public void Extras_name_their_type_by_its_short_name_and_nodes_by_name_and_a_copy_keeps_them()
    {
        using var t = NewEngine();
        var horse = t.Engine.Instantiate(Model("Seat", Good));
        // The second object is a copy of the live first one, not of the template. Its references
        // are compared with nodes found under itself, so a copy still pointing into the first
        // horse would fail.
        foreach (var o in new[] { horse, t.Engine.Instantiate(horse) })
        {
            var seat = o.Transform.Find("horse")!.SceneObject.GetComponent<Seat>()!;
            Assert.Same(o.Transform.Find("horse/j_root/saddle"), seat.At);
            Assert.Equal([o.Transform.Find("horse/j_root/tail"), o.Transform.Find("horse/j_root")], seat.Points!);
            Assert.Equal(1.5f, seat.Height);
            Assert.Equal([(1, "saddle", 7L), (2, "tail", 0L)], seat.Steps!.Select(s => (s.Index, s.Bind!.Name, s.Id)));
        }
        Assert.DoesNotContain(t.Lines, l => l.Type != LogType.Log);
        Assert.True(Template.Parse("m", Model("Seat", Good).ToJson()).Root.Children[0].Components[0].FromExtras); // written back as it was read
    }

    /// <summary>
    /// In the first two rows the type cannot be settled, so no component is made. In the others a
    /// single field is at fault and at must still be set. The last row names a node that exists but
    /// carries no Mark, unlike stirrup, which is no node at all, and so gets a different message.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadExtras() => new()
    {
        // type, fields, the warning, whether the component is still made
        { "Saddle", Good, "model 'horse', node 'horse/horse': extras 'Saddle': unknown component type; skipped", false },
        { "Twin", "{}", "extras 'Twin': the name fits both 'a.Twin' and 'b.Twin'; skipped", false },
        { "Seat", """{"at": "saddle", "colour": 3}""", "extras Seat.colour: game.model.Seat has no such field; skipped", true },
        { "Seat", """{"at": "saddle", "height": "tall"}""", "extras Seat.height: expected a number; skipped", true },
        { "Seat", """{"at": "saddle", "mark": "stirrup"}""", "extras Seat.mark: no node named 'stirrup' in the model; skipped", true },
        { "Seat", """{"at": "saddle", "points": ["tail", "mane"]}""", "extras Seat.points: no node named 'mane' in the model; skipped", true },
        { "Seat", """{"at": "saddle", "steps": [ {"index": 1, "bind": "hoof"} ]}""", "extras Seat.steps: record 0.bind: no node named 'hoof' in the model; skipped", true },
        { "Seat", """{"at": "saddle", "steps": [ {"index": 1, "id": -4} ]}""", "extras Seat.steps: record 0.id: value refused", true },
        { "Seat", """{"at": "saddle", "mark": "tail"}""", "Seat.mark: no Mark at 'horse/j_root/tail' in the template; skipped", true },
    };

    [Theory]
    [MemberData(nameof(BadExtras))]
    public void Bad_extras_are_logged_naming_model_and_node_and_the_model_still_loads(string type, string fields, string warning, bool made)
    {
        using var t = NewEngine();
        var model = Model(type, fields);
        var horse = t.Engine.Instantiate(model);
        // Exactly one warning may appear, so a fault reported twice fails as well as one not
        // reported.
        var line = Assert.Single(t.Lines, l => l.Type == LogType.Warning).Message;
        Assert.Contains(warning, line, StringComparison.Ordinal);
        Assert.Contains("horse", line, StringComparison.Ordinal);
        var seat = horse.Transform.Find("horse")!.SceneObject.GetComponent<Seat>();
        Assert.Equal(made, seat is not null);
        // A null seat is right only for the rows where made is false, which the line before has
        // already checked.
        if (seat is not null) Assert.Same(horse.Transform.Find("horse/j_root/saddle"), seat.At); // the good fields stay
        Assert.NotNull(horse.Transform.Find("horse/j_root/tail"));

        // The same template object is used again, and the count of warnings must stay at one for
        // both copies together.
        t.Engine.Instantiate(model); // the next player wearing the model says nothing new
        Assert.Single(t.Lines, l => l.Type == LogType.Warning);
    }

    [Fact]
    public void An_ordinary_template_component_of_an_unknown_type_is_still_refused()
    {
        using var t = NewEngine();
        var plain = Template.Parse("horse", """{"name": "horse", "components": [ {"type": "Seat"} ]}""");
        // Without the extras flag the short name is not looked up: Seat is registered only as
        // game.model.Seat, so instantiating throws.
        Assert.Throws<TemplateException>(() => t.Engine.Instantiate(plain));
        // Here the type name is a registered one, and the fault is a flag that is a number and not
        // true or false; Parse refuses it before anything is instantiated.
        Assert.Throws<TemplateException>(() => Template.Parse("horse", """{"name": "h", "components": [ {"type": "game.Mark", "extras": 1} ]}"""));
    }
}
