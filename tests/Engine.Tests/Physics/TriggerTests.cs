/*
 * Tests trigger contacts by moving, removing and turning colliders and comparing the event lines
 * that result. A Scene wraps one TestEngine and gives each object it makes a TriggerLog, whose
 * handlers append to a single shared list. The order of the lines is therefore the order of
 * delivery, and most tests pin it. A test places its objects, then calls Step, which empties the
 * list, runs one fixed step and returns what was logged. Whatever is logged between two steps must
 * be copied before the next Step, or it is lost.
 */
using System.Numerics;
using Realm.Engine.Physics;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Frames of exactly one fixed step, so each frame runs one trigger step.</summary>
    private const double Fixed = 0.02;

    public sealed class TriggerLog : Behaviour
    {
        /// <summary>
        /// The engine finds the handlers by these names, and each one passes its argument on to
        /// Note, with a word telling the three events apart.
        /// </summary>
        public static void Register(ComponentRegistry r) => r.Register<TriggerLog>("TriggerLog", t => t
            .Method("OnTriggerEnter", (c, a) => c.Note("enter", a))
            .Method("OnTriggerStay", (c, a) => c.Note("stay", a))
            .Method("OnTriggerExit", (c, a) => c.Note("exit", a)));

        /// <summary>
        /// Must be set before the first event arrives, since Note writes to it without a check; Obj
        /// does so as it adds the component.
        /// </summary>
        public List<string>? Sink;
        /// <summary>
        /// Runs inside the delivery of an event, so a test can change the scene while other events
        /// of the same step are still pending.
        /// </summary>
        public Action<string, Collider>? OnEvent;

        private void Note(string what, object? other)
        {
            // The argument is the other side's collider; anything else, or null, fails the test
            // here instead of giving a wrong line.
            var c = (Collider)other!;
            // The line is written before OnEvent runs, so an event stands in the log ahead of
            // whatever its handler sets off.
            Sink!.Add(Name + " " + what + " " + c.Name);
            OnEvent?.Invoke(what, c);
        }
    }

    private sealed class Scene : IDisposable
    {
        public readonly TestEngine T = new(TriggerLog.Register);
        public readonly List<string> Log = [];

        /// <summary>
        /// The box reaches 1 m from its centre along each axis, and the sphere has a radius of 1,
        /// so both kinds extend equally far along the axes.
        /// </summary>
        public SceneObject Zone(string name, Vector3 at, bool sphere = false)
        {
            var o = Obj(name, at);
            if (sphere) o.AddComponent<SphereCollider>().With(s => { s.Radius = 1; s.IsTrigger = true; });
            else o.AddComponent<BoxCollider>().With(b => { b.Size = new Vector3(2); b.IsTrigger = true; });
            return o;
        }

        /// <summary>
        /// Gives the object a log but no collider: the test adds the shape it needs, and without
        /// one the object meets nothing.
        /// </summary>
        public SceneObject Obj(string name, Vector3 at)
        {
            var o = T.Make(name);
            o.Transform.Position = at;
            o.AddComponent<TriggerLog>().Sink = Log;
            return o;
        }

        /// <summary>One frame; what was logged during it.</summary>
        public string[] Step()
        {
            Log.Clear();
            T.Step(1, Fixed);
            // A copy, because the next Step clears the shared list while the test may still hold
            // this result.
            return Log.ToArray();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Follows one contact through its whole life: one enter, a stay for each further step inside,
    /// also after a move within the box, and one exit. In each step the trigger's side is told
    /// before the walker's.
    /// </summary>
    [Fact]
    public void A_collider_entering_staying_in_and_leaving_a_trigger_tells_both_sides()
    {
        using var s = new Scene();
        s.Zone("zone", Vector3.Zero);
        var walker = s.Obj("walker", new Vector3(-5, 0, 0));
        walker.AddComponent<CapsuleCollider>();
        Assert.Empty(s.Step());
        walker.Transform.Position = new Vector3(-1.2f, 0, 0); // the capsule's radius reaches into the box
        Assert.Equal(["zone enter walker", "walker enter zone"], s.Step());
        Assert.Equal(["zone stay walker", "walker stay zone"], s.Step());
        walker.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(["zone stay walker", "walker stay zone"], s.Step());
        walker.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(["zone exit walker", "walker exit zone"], s.Step());
        Assert.Empty(s.Step());
        // With the exit delivered, the pair must be gone from the physics state as well.
        Assert.Equal(0, s.T.Engine.Physics.ContactCount);
    }

    /// <summary>
    /// An object that is destroyed or deactivated hears nothing itself. Disabling just the collider
    /// leaves the walker's TriggerLog active, so that row expects both sides, the walker first.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        // how the walker leaves while inside; what each side hears in that frame
        { "destroy walker", ["zone exit walker"] },
        { "deactivate walker", ["zone exit walker"] },
        { "disable walker's collider", ["walker exit zone", "zone exit walker"] },
        { "destroy zone", ["walker exit zone"] },
        { "deactivate zone", ["walker exit zone"] },
    };

    [Theory, MemberData(nameof(Removals))]
    public void A_collider_removed_inside_a_trigger_gives_exit_once(string how, string[] expected)
    {
        using var s = new Scene();
        var zone = s.Zone("zone", Vector3.Zero);
        var walker = s.Obj("walker", Vector3.Zero);
        var body = walker.AddComponent<SphereCollider>();
        Assert.Equal(["zone enter walker", "walker enter zone"], s.Step());
        // Step returned a copy, so the enter lines are still in the list; without this they would
        // mix with what the removal logs.
        s.Log.Clear();
        switch (how)
        {
            case "destroy walker": walker.Destroy(); break;
            case "deactivate walker": walker.SetActive(false); break;
            case "disable walker's collider": body.Enabled = false; break;
            case "destroy zone": zone.Destroy(); break;
            case "deactivate zone": zone.SetActive(false); break;
        }
        // Taken before Step clears the list. An exit may come during the removal or in the next
        // frame, and joining the two parts accepts either but still catches a second exit.
        var sameFrame = s.Log.ToList();
        var frame = s.Step();
        Assert.Equal(expected, sameFrame.Concat(frame).Where(l => l.Contains("exit", StringComparison.Ordinal)));
        // The prefixes pick out the two deactivate rows, as "disable" does not begin with "de"; a
        // stay in any other row is not checked here.
        Assert.DoesNotContain(frame.Concat(sameFrame), l => l.Contains("stay", StringComparison.Ordinal) && how.StartsWith("de", StringComparison.Ordinal) && !how.StartsWith("destroy", StringComparison.Ordinal));
        Assert.Empty(s.Step());
        Assert.Equal(0, s.T.Engine.Physics.ContactCount);
    }

    /// <summary>
    /// Either walker may be met first, so the expected lines are built from the name the handler
    /// saw. The zone hears an exit for the second walker although its enter was not delivered, and
    /// hears it before the first walker gets its own enter, because the exit is raised inside the
    /// handler.
    /// </summary>
    [Fact]
    public void A_handler_that_removes_another_collider_gets_no_late_enter_for_it()
    {
        using var s = new Scene();
        var zone = s.Zone("zone", Vector3.Zero);
        var a = s.Obj("a", new Vector3(0.2f, 0, 0));
        a.AddComponent<SphereCollider>();
        var b = s.Obj("b", new Vector3(-0.2f, 0, 0));
        b.AddComponent<SphereCollider>();
        // both enter in one step; the first enter switches the other walker off before its own enter is delivered
        string? first = null;
        zone.GetComponent<TriggerLog>()!.OnEvent = (what, other) =>
        {
            // Reacts to the first enter alone, so at most one walker is switched off.
            if (what != "enter" || first is not null) return;
            first = other.Name;
            (other.Name == "a" ? b : a).SetActive(false);
        };
        var log = s.Step();
        var second = first == "a" ? "b" : "a";
        Assert.Equal(["zone enter " + first, "zone exit " + second, first + " enter zone"], log);
    }

    /// <summary>
    /// The ball reaches from x = 0.5 to 2.5 and so overlaps the box, which ends at 1. The zone's
    /// own sphere spans -0.9 to -0.1: inside its box, but clear of the ball. One contact is left to
    /// count.
    /// </summary>
    [Fact]
    public void Two_overlapping_triggers_meet_once_and_colliders_of_one_object_never_do()
    {
        using var s = new Scene();
        var zone = s.Zone("zone", Vector3.Zero);
        zone.AddComponent<SphereCollider>().With(c => { c.Center = new Vector3(-0.5f, 0, 0); c.Radius = 0.4f; }); // same object: not a contact
        s.Zone("ball", new Vector3(1.5f, 0, 0), sphere: true);
        Assert.Equal(["zone enter ball", "ball enter zone"], s.Step());
        Assert.Equal(1, s.T.Engine.Physics.ContactCount);
    }

    public static TheoryData<string, float, bool> Overlaps => new()
    {
        // a 2 m box turned 45° reaches x = √2 ≈ 1.414; the other shape's near side is at x - 0.5
        { "sphere", 1.8f, true },
        { "sphere", 2.0f, false },
        { "capsule", 1.8f, true },
        { "capsule", 2.0f, false },
        { "box", 1.8f, true },
        { "box", 2.0f, false },
    };

    /// <summary>
    /// The turn points a corner along x. At 1.8 the other shape begins at 1.3, short of 1.414, so
    /// they touch; at 2.0 it begins at 1.5 and they do not. A box tested without its turn would end
    /// at 1 and miss the 1.8 rows.
    /// </summary>
    [Theory, MemberData(nameof(Overlaps))]
    public void A_turned_box_trigger_senses_shapes_by_their_true_extent(string kind, float x, bool touches)
    {
        using var s = new Scene();
        var zone = s.Zone("zone", Vector3.Zero);
        zone.Transform.EulerAngles = new Vector3(0, 45, 0);
        var other = s.Obj("other", new Vector3(x, 0, 0));
        switch (kind)
        {
            case "sphere": other.AddComponent<SphereCollider>(); break;
            // Tall enough for the straight side, not a rounded end, to be what meets the box,
            // whose top and bottom are at ±1.
            case "capsule": other.AddComponent<CapsuleCollider>().Height = 4; break;
            case "box": other.AddComponent<BoxCollider>(); break;
        }
        Assert.Equal(touches, s.Step().Contains("zone enter other"));
    }
}
