using System.Numerics;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using Xunit;

namespace Realm.Engine.Tests.Animation;

/// <summary>
/// Bodies of one model share what their bones' names and their clips decide (which bone each curve moves), made by
/// the first of them to pose; each keeps its own rests, keys and flags. A body that poses after others of its model
/// (whose controllers played other clips, in another order, or added clips while it played) stands frame by frame as
/// a body that is the first of its model.
/// </summary>
public sealed class SharedSkeletonTests
{
    private static Quaternion Turn(Vector3 axis, float angle) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);

    private static KeyChannel<Quaternion> Rotation(float length, Vector3 axis, float angle) =>
        new([0, length * 0.4f, length], [Quaternion.Identity, Turn(axis, angle), Turn(axis, -angle * 0.5f)]);

    private static KeyChannel<Vector3> Position(float length, Vector3 a, Vector3 b) => new([0, length * 0.7f, length], [a, b, a]);

    private static readonly AnimationClip Idle = new("idle", 1, [
        new BoneCurve("hip") { Rotation = Rotation(1, Vector3.UnitY, 0.3f) },
        new BoneCurve("spine") { Position = Position(1, new(0, 1, 0), new(0, 1.1f, 0)) },
    ], loop: true);

    private static readonly AnimationClip Run = new("run", 0.6f, [
        new BoneCurve("leg") { Rotation = Rotation(0.6f, Vector3.UnitX, 1.2f) },
        new BoneCurve("hip") { Rotation = Rotation(0.6f, new(0, 1, 1), -0.4f) },
        new BoneCurve("spine") { Position = Position(0.6f, new(0, 1, 0.1f), new(0, 0.9f, -0.1f)) },
    ], loop: true);

    private static readonly AnimationClip Attack = new("attack", 0.8f, [
        new BoneCurve("arm")
        {
            Rotation = Rotation(0.8f, new(1, 0, 1), 2.1f),
            Scale = new KeyChannel<Vector3>([0, 0.4f, 0.8f], [Vector3.One, new(1.3f, 1, 1), Vector3.One]),
        },
        // a bone no skeleton here has
        new BoneCurve("sword") { Rotation = Rotation(0.8f, Vector3.UnitZ, 1) },
    ], loop: false);

    // the one clip that moves the hand: until it first plays on a body the hand stands where code puts it
    private static readonly AnimationClip Wave = new("wave", 0.5f, [
        new BoneCurve("hand") { Position = Position(0.5f, new(0, 2, 0), new(0, 3, 0.5f)) },
        new BoneCurve("arm") { Rotation = Rotation(0.5f, Vector3.UnitZ, 0.8f) },
    ], loop: true);

    private static readonly AnimationClip Kick = new("kick", 0.4f, [
        new BoneCurve("leg") { Position = Position(0.4f, new(0.2f, 0, 0), new(0.2f, 0.5f, 0.6f)) },
        new BoneCurve("hip") { Scale = new KeyChannel<Vector3>([0, 0.4f], [Vector3.One, new(1, 0.8f, 1)]) },
    ], loop: false);

    // the transitions between the states the controller has
    private static AnimatorController Controller(string name, params AnimationClip[] clips) => new(name,
        [
            new AnimatorParameter("run", AnimatorParameterType.Bool),
            new AnimatorParameter("attack", AnimatorParameterType.Trigger),
        ],
        [
            new AnimatorLayer("Base", 1, clips[0].Name, clips.Select(c => new AnimatorState(c.Name, c)).ToList(),
                new AnimatorTransition[]
                {
                    new(null, "attack", [new AnimatorCondition("attack", ConditionMode.If)], Duration: 0.15f),
                    new("idle", "run", [new AnimatorCondition("run", ConditionMode.If)], Duration: 0.2f),
                    new("run", "idle", [new AnimatorCondition("run", ConditionMode.IfNot)], Duration: 0.1f),
                    new("attack", "idle", [], HasExitTime: true, ExitTime: 1, Duration: 0.1f),
                }.Where(t => (t.From is null || clips.Any(c => c.Name == t.From)) && clips.Any(c => c.Name == t.To)).ToList()),
        ]);

    // the same clips in another order, fewer, and with one more: the bodies of one model bind them differently
    private static readonly AnimatorController Hero = Controller("hero", Idle, Run, Attack, Wave);
    private static readonly AnimatorController Fighter = Controller("fighter", Wave, Attack);
    private static readonly AnimatorController Kicker = Controller("kicker", Kick, Wave, Attack, Run, Idle);

    /// <summary>The model: a hip with a leg and a spine, an arm on the spine with a hand, and a second "hand" below
    /// the spine (a name met again: no bone of its own). <paramref name="tail"/> makes another model.</summary>
    private static (SceneObject Root, Animator Animator, Transform[] Parts) Body(TestEngine t, AnimatorController controller, bool tail = false)
    {
        var root = t.Make("model");
        if (tail) t.Make("tail", root);
        var hip = t.Make("hip", root);
        var leg = t.Make("leg", hip);
        var spine = t.Make("spine", hip);
        var arm = t.Make("arm", spine);
        var hand = t.Make("hand", arm);
        var other = t.Make("hand", spine);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (root, animator, [hip.Transform, leg.Transform, spine.Transform, arm.Transform, hand.Transform, other.Transform]);
    }

    /// <summary>One body's life: made at its start frame, with what happens to it at frames counted from there.</summary>
    private sealed record Role(string Name, int StartsAt, AnimatorController Controller, bool Tail, Action<int, Animator, Transform[]> At);

    private static readonly Role[] Roles =
    [
        new("fighter first, waving", 0, Fighter, false, (f, a, p) =>
        {
            if (f == 10) a.SetTrigger("attack");
            if (f == 40) a.CrossFade("wave", 0.3f);
        }),
        new("hero after the fighter: the hand put by code, run, attack, wave, and back", 3, Hero, false, (f, a, p) =>
        {
            if (f == 0) p[4].LocalPosition = new Vector3(0.5f, 0.25f, 0);
            if (f == 5) a.SetBool("run", true);
            if (f == 20) a.SetTrigger("attack");
            if (f == 45) a.CrossFade("wave", 0.25f);
            if (f == 52) p[5].LocalPosition = new Vector3(0, 4, 0);
            if (f == 60) a.CrossFadeInFixedTime("idle", 0.2f);
            if (f == 62) a.SetBool("run", false);
            if (f == 75) a.CrossFadeInFixedTime("run", 0.3f);
            if (f == 90) a.SetTrigger("attack");
        }),
        new("kicker after both: its kick adds bones the hero had no slot for", 30, Kicker, false, (f, a, p) =>
        {
            if (f == 8) a.CrossFade("wave", 0.5f);
            if (f == 20) a.Play("kick", 0, 0.1f);
            if (f == 40) a.SetBool("run", true);
            if (f == 45) a.CrossFadeInFixedTime("idle", 0.3f);
            // the attack's arm was bound by the wave: left half-way, its scale goes back to its rest
            if (f == 60) a.SetTrigger("attack");
            if (f == 72) a.CrossFadeInFixedTime("idle", 0.2f);
        }),
        new("a hero of a model with a tail, its tail taken off and bound again: a model of the others then", 6, Hero, true, (f, a, p) =>
        {
            if (f == 4) a.CrossFade("wave", 0.2f);
            if (f == 30) a.SetTrigger("attack");
            if (f == 50)
            {
                p[0].Parent!.Find("tail")!.SetParent(null);
                a.Rebind();
            }
            if (f == 52) a.CrossFade("wave", 0.2f);
            if (f == 70) a.SetBool("run", true);
        }),
    ];

    public static TheoryData<string> Names => new(Roles.Select(r => r.Name));

    private const int Frames = 120;

    [Theory]
    [MemberData(nameof(Names))]
    public void A_body_posing_after_others_of_its_model_stands_as_the_first_of_its_model(string name)
    {
        var role = Roles.Single(r => r.Name == name);
        using var together = new TestEngine();
        using var alone = new TestEngine();
        var bodies = new (SceneObject Root, Animator Animator, Transform[] Parts)?[Roles.Length];
        (SceneObject Root, Animator Animator, Transform[] Parts)? single = null;
        var mine = Array.IndexOf(Roles, role);
        for (var f = 0; f < Frames; f++)
        {
            for (var i = 0; i < Roles.Length; i++)
            {
                var r = Roles[i];
                if (r.StartsAt == f) bodies[i] = Body(together, r.Controller, r.Tail);
                if (bodies[i] is { } b) r.At(f - r.StartsAt, b.Animator, b.Parts);
            }
            if (role.StartsAt == f) single = Body(alone, role.Controller, role.Tail);
            if (single is { } s) role.At(f - role.StartsAt, s.Animator, s.Parts);
            together.Step();
            alone.Step();
            if (single is null) continue;
            Assert.Equal(AnimFixtures.PoseBits(single.Value.Parts), AnimFixtures.PoseBits(bodies[mine]!.Value.Parts));
        }
        // the run went through what it is there for: the hand came back to where code put it after the wave
        if (role.Controller == Hero && !role.Tail) Assert.Equal(new Vector3(0.5f, 0.25f, 0), single!.Value.Parts[4].LocalPosition);
    }



    /// <summary>
    /// The bytes of a new body's first pose, the third of its model (the two before it posed every clip), with a
    /// controller of <paramref name="clips"/> states (each moving the same bones): only the body's own storage (its bones and slots), nothing
    /// for each clip. The body is then given back (off, under a parking root) and taken again, as the scene pool
    /// does, and its pose after that is measured too.
    /// </summary>
    private static (long FirstPose, long TakenAgain) Measure(int clips)
    {
        using var t = new TestEngine();
        var states = Enumerable.Range(0, clips).Select(i => new AnimationClip("c" + i, 0.5f, [
            new BoneCurve("hip") { Rotation = Rotation(0.5f, Vector3.UnitY, i + 1) },
            new BoneCurve("leg") { Rotation = Rotation(0.5f, Vector3.UnitX, -i) },
            new BoneCurve("spine") { Position = Position(0.5f, new(0, i, 0), new(0, i + 1, 0)) },
        ], loop: true)).ToArray();
        var controller = new AnimatorController("many", [], [
            new AnimatorLayer("Base", 1, "c0", states.Select(c => new AnimatorState(c.Name, c)).ToList(), []),
        ]);
        for (var warm = 0; warm < 2; warm++)
        {
            var (_, a, _) = Body(t, controller);
            foreach (var c in states)
            {
                a.Play(c.Name);
                t.Step(2);
            }
        }
        var (root, animator, _) = Body(t, controller);
        var before = AllocationWindow.Begin();
        t.Step();
        var firstPose = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var c in states)
        {
            animator.Play(c.Name);
            t.Step(2);
        }
        var parking = t.Make("parking", active: false);
        var holder = t.Make("holder");
        root.Transform.SetParent(parking.Transform, false);
        root.SetActive(false);
        t.Step(2);
        root.Transform.SetParent(holder.Transform, false);
        root.SetActive(true);
        animator.Play("c0");
        before = AllocationWindow.Begin();
        t.Step();
        return (firstPose, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_new_body_of_a_model_that_posed_makes_its_storage_as_it_comes_and_nothing_at_its_first_pose_nor_taken_again()
    {
        var few = Measure(1);
        var many = Measure(12);
        // the body's storage is made with the body, in the frame that makes its objects: its first pose, a frame of
        // its own in play, makes nothing with one clip or twelve
        Assert.Equal(0, few.FirstPose);
        Assert.Equal(0, many.FirstPose);
        Assert.Equal(0, few.TakenAgain);
        Assert.Equal(0, many.TakenAgain);
    }

    /// <summary>What happens to a new body between its making and its first pose.</summary>
    public static TheoryData<string> Arrivals => new()
    {
        "nothing: it poses in the storage made with it",
        "an effect hung below a bone: its first pose finds a walk of its own",
        "the effect taken off again: its walk is the model's once more",
        "bound again by hand before it posed",
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_body_poses_the_same_frame_by_frame_whatever_came_between_its_making_and_its_first_pose(string arrival)
    {
        using var t = new TestEngine();
        // the model seen before, so its layout and clips' maps stand
        var (_, warm, _) = Body(t, Hero);
        warm.Play("wave");
        t.Step(2);

        var (_, late, lateParts) = Body(t, Hero);
        SceneObject? effect = null;
        if (arrival.StartsWith("an effect", StringComparison.Ordinal) || arrival.StartsWith("the effect", StringComparison.Ordinal))
            effect = t.Make("effect", lateParts[3].SceneObject);
        if (arrival.StartsWith("the effect taken off", StringComparison.Ordinal)) effect!.Transform.SetParent(null);
        if (arrival.StartsWith("bound again", StringComparison.Ordinal)) late.Rebind();
        // the reference: a body made as the late one stands at its first pose, hung or not, and bound at once
        var (_, reference, refParts) = Body(t, Hero);
        if (effect?.Transform.Parent is not null) t.Make("effect", refParts[3].SceneObject);
        reference.Rebind();
        foreach (var a in new[] { late, reference })
        {
            a.SetBool("run", true);
            a.CrossFade("wave", 0.2f);
        }
        for (var f = 0; f < 40; f++)
        {
            if (f == 20) { late.SetTrigger("attack"); reference.SetTrigger("attack"); }
            t.Step();
            Assert.Equal(AnimFixtures.PoseBits(refParts), AnimFixtures.PoseBits(lateParts));
        }
    }

    [Fact]
    public void A_body_that_goes_before_its_first_pose_leaves_its_storage_to_the_next_body_of_its_model()
    {
        using var t = new TestEngine();
        var (_, warm, _) = Body(t, Hero);
        t.Step(2);
        var layout = BoneLayout.Of(warm.Transform);
        var (gone, _, _) = Body(t, Hero);
        t.Engine.Destroy(gone);
        t.Step();
        Assert.Equal(1, layout.SpareCount);
        // the next body makes none of its own and takes it at its first pose
        Body(t, Hero);
        var before = AllocationWindow.Begin();
        t.Step();
        AllocationWindow.AssertNone(before, "the next body's first pose");
        Assert.Equal(0, layout.SpareCount);
    }

    [Fact]
    public void An_engine_keeps_one_layout_a_model_and_a_bounded_number_in_all()
    {
        using var t = new TestEngine();
        for (var i = 0; i < 10; i++) Body(t, Hero);
        t.Step();
        Assert.Equal(1, BoneLayout.KeptCount(t.Engine));
        // bodies with something of their own hung below (an effect named by its instance): a layout each, the
        // oldest let go past the bound, and each still posed as a body of its own
        var hung = new List<Transform[]>();
        for (var i = 0; i < BoneLayout.MaxKept + 10; i++)
        {
            var (_, a, parts) = Body(t, Hero);
            t.Make("effect" + i, parts[3].SceneObject);
            a.Play("wave");
            hung.Add(parts);
        }
        t.Step();
        Assert.Equal(BoneLayout.MaxKept, BoneLayout.KeptCount(t.Engine));
        Assert.All(hung, p => Assert.Equal(AnimFixtures.PoseBits(hung[^1]), AnimFixtures.PoseBits(p)));
    }
}
