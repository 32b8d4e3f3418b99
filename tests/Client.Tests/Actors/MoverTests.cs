/*
 * Checks components that move on their own with the engine clock: a test attaches one to a scene
 * object, sets its fields, advances time with Host.Step and compares the transform. Fields are set
 * before the start call (startFly or ReStart), which reads them. Flight and Companion build the
 * common setups for flying effects and companions. The static-model tests instead run frames until
 * a requested body has arrived. The class shares the AssetStatics collection, so xUnit does not
 * run it in parallel with other classes of that collection.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>Scene NPC patrols, flying skill effects and static-model actors, on the driven clock.</summary>
[Collection(AssetStatics.Name)]
public sealed class MoverTests
{
    /// <summary>
    /// The default tolerance is wide because motion advances in frames: at 2 units a second, one
    /// 0.05 s frame is already 0.1 units.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void A_patrol_npc_pauses_at_each_point_and_walks_the_loop_round()
    {
        using var w = new ActorWorld();
        var o = new SceneObject(w.Engine, "villager");
        var anim = o.AddComponent<LegacyAnimation>();
        // The patrol needs these clips on its object in order to walk; the next test shows that it
        // stays at its first point without them.
        anim.AddClip(new AnimationClip("run", 1, []));
        anim.AddClip(new AnimationClip("idle", 1, []));
        var patrol = o.AddComponent<NpcPlayCtr>();
        patrol.MovePos = [new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2)];
        patrol.Speed = 2;
        var seen = new List<Vector3>();
        void Run(double seconds)
        {
            // The 1e-9 absorbs rounding from adding 0.05 repeatedly, which could otherwise add a
            // step, such as a seventh one for 0.3 s. Each call continues from the last, so the
            // samples lie at 0.3, 1.0, 2.0, 2.6, 3.5 and 6.5 s.
            for (var t = 0.0; t < seconds - 1e-9; t += 0.05) w.Assets.Host.Step(1, 0.05);
            seen.Add(o.Transform.Position);
        }
        Run(0.3);  // pausing at A
        Run(0.7);  // 0.5 s into the walk to B (2 units at 2 a second)
        Run(1.0);  // at B, pausing
        Run(0.6);  // walking to C
        Run(0.9);  // at C
        Run(3.0);  // back past A round to B again
        Near(new Vector3(0, 0, 0), seen[0]);
        // Half a second at 2 units a second is nominally 1 unit. The wider tolerance accepts 0.7
        // to 1.1, which covers a frame or so lost when the pause ends.
        Near(new Vector3(0.9f, 0, 0), seen[1], 0.2f);
        Near(new Vector3(2, 0, 0), seen[2]);
        Assert.True(seen[3].Z is > 0.1f and < 1.9f && Math.Abs(seen[3].X - 2) < 0.05f, "on the way to C: " + seen[3]);
        Near(new Vector3(2, 0, 2), seen[4]);
        Assert.True(anim.IsPlaying("run") || anim.IsPlaying("idle"));
    }

    [Fact]
    public void A_patrol_npc_without_clips_stays_at_its_first_point()
    {
        using var w = new ActorWorld();
        var o = new SceneObject(w.Engine, "statue");
        var patrol = o.AddComponent<NpcPlayCtr>();
        patrol.MovePos = [new Vector3(1, 0, 1), new Vector3(5, 0, 1)];
        // Three seconds are enough for a pause and the start of a walk. The object is created at
        // the origin, so the check also shows that the patrol still places it on its first point.
        w.Assets.Host.Step(60, 0.05);
        Near(new Vector3(1, 0, 1), o.Transform.Position);
    }

    private static (FlySkillCtrl Fly, SceneObject Fx, List<string> Ends) Flight(ActorWorld w, (float, float)? rows)
    {
        var fx = new SceneObject(w.Engine, "fx_fly");
        var fly = fx.AddComponent<FlySkillCtrl>();
        // The pair holds the skill's speed and its range, and null stands for a skill without
        // rows. The same answer is given for any skill id.
        fly.SkillRows = _ => rows;
        // Both callbacks write to one list, so a test can check their order as well as their
        // number.
        var ends = new List<string>();
        fly.disposeCallback = o => ends.Add("back:" + o.Name);
        fly.flySkillEnd = (u, s) => ends.Add("end:" + u + ":" + s);
        fly.userID = 5;
        return (fly, fx, ends);
    }

    [Fact]
    public void A_flying_effect_eases_off_and_reaches_its_target()
    {
        using var w = new ActorWorld();
        var (fly, fx, ends) = Flight(w, (20, 0));
        fly.startFly(new Vector3(0, 1, 0), new Vector2(10, 0), 201, 0);
        // 10 units at 20 units a second make 500 ms. As the speed drops the total is worked out
        // again: at about 16.8 units a second the same 10 units take about 595 ms, which is the
        // middle of the range below.
        Assert.Equal(500, fly.totalTm);
        for (var i = 0; i < 8; i++) w.Assets.Host.Step(1, 0.01);
        Assert.InRange(fly.speed, 16.6f, 17.0f);
        Assert.InRange(fly.totalTm, 585, 605);
        // The limit of 100 steps, one second of flight, makes an effect that does not arrive fail
        // the test instead of looping forever.
        for (var i = 0; i < 100 && ends.Count == 0; i++) w.Assets.Host.Step(1, 0.01);
        Near(new Vector3(10, 1, 0), fx.Transform.Position);
        Assert.Equal(["back:fx_fly", "end:5:201"], ends);
    }

    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void A_flight_without_a_target_goes_the_skills_range_along_the_casters_facing(float facing, float dx, float dz)
    {
        using var w = new ActorWorld();
        var (fly, _, _) = Flight(w, (20, 8));
        // A zero vector means that no target was given, so the end point is built from the facing:
        // 90 degrees and range 8 take (3, 1, 3) to (11, 1, 3). Height is kept.
        fly.startFly(new Vector3(3, 1, 3), Vector2.Zero, 201, facing);
        Near(new Vector3(3 + 8 * dx, 1, 3 + 8 * dz), fly.endVec3);
        Assert.Equal(8f, fly.attackDis);
    }

    [Fact]
    public void A_flight_with_no_speed_in_its_rows_lands_at_once_instead_of_hanging()
    {
        using var w = new ActorWorld();
        var (fly, fx, ends) = Flight(w, null);
        fly.flySkillEnd = null; // never set: ends without error
        fly.startFly(new Vector3(0, 1, 0), new Vector2(4, 0), 999, 0);
        // Without a speed no flight time can be worked out, so the effect goes straight to its
        // target within these few frames, and the dispose callback still runs once.
        w.Assets.Host.Step(3, 0.02);
        Assert.Equal(["back:fx_fly"], ends);
        Near(new Vector3(4, 1, 0), fx.Transform.Position);
        Assert.True(w.Assets.Logged("fly effect of skill 999 has no speed"));
    }

    [Fact]
    public void A_static_model_takes_its_body_and_a_pending_request_dies_with_it()
    {
        using var w = new ActorWorld("res_lingcao");
        var m = w.NewActor<ResModel>("resModel", 40);
        Assert.Equal(10, m.SceneObject.Layer);
        var called = 0;
        // The callback is registered before the body is requested and runs once, when the body is
        // there.
        m.DelayCallback(() => called++);
        m.updateBody("res_lingcao");
        w.Frame(3);
        Assert.NotNull(m.body);
        Assert.Equal(1, called);
        var body = m.body!;
        m.setBody("res_lingcao", body); // the same object again stays
        Assert.True(body.ActiveSelf);

        var late = w.NewActor<ResModel>("resModel", 41);
        // The gate goes up before the request and comes down after toDestroy, so the read finishes
        // for an actor that is already gone. Its result must not be attached.
        w.Assets.Reader.Gate = true;
        late.updateBody("res_lingcao");
        late.toDestroy();
        w.Assets.Reader.Gate = false;
        w.Assets.Reader.FinishReads();
        w.Frame(3);
        Assert.Null(late.body);
    }

    [Fact]
    public void A_body_effect_comes_from_the_effect_bundle_named_by_its_id_in_lower_case()
    {
        using var w = new ActorWorld(["pet_01"], ["Pet_JueXing_A"]);
        var m = w.NewActor<ResModel>("resModel", 42);
        m.updateBody("model/", "pet_01", "Pet_JueXing_A");
        w.Frame(3);
        Assert.NotNull(m.body);
        // Only the start of the name is compared, which allows for a suffix on the created object.
        // The effect hangs on the actor's own transform, not on the body.
        Assert.StartsWith("Pet_JueXing_A", m.bodyeffect?.Name, StringComparison.Ordinal);
        Assert.Same(m.trans, m.bodyeffect!.Transform.Parent);
    }

    [Fact]
    public void A_spring_follower_settles_on_its_point_with_the_owners_turn_and_never_overshoots()
    {
        using var w = new ActorWorld();
        var world = new SceneObject(w.Engine, "world");
        var owner = new SceneObject(w.Engine, "owner");
        owner.Transform.SetParent(world.Transform, false);
        owner.Transform.LocalPosition = new Vector3(4, 0, 4);
        owner.Transform.EulerAngles = new Vector3(0, 90, 0);
        var joint = new SceneObject(w.Engine, "joint");
        var pet = new SceneObject(w.Engine, "fabao");
        var follow = pet.AddComponent<SpringFollow>();
        follow.connect2Target = owner.Transform;
        follow.fabao_joint = joint;
        follow.ReStart();
        // RelativePostion is local to the owner, so TransformPoint includes the owner's position
        // and its 90 degree turn. ReStart puts the follower there at once and makes it a sibling
        // of the owner, not its child.
        var point = owner.Transform.TransformPoint(follow.RelativePostion);
        Near(point, pet.Transform.Position, 1e-3f);
        Assert.Same(world.Transform, pet.Transform.Parent);
        Assert.Equal(new Vector3(2.5f), pet.Transform.LocalScale);

        owner.Transform.LocalPosition += new Vector3(0, 0, 3);
        var target = owner.Transform.TransformPoint(follow.RelativePostion);
        var last = Vector3.Distance(pet.Transform.Position, target);
        for (var i = 0; i < 120; i++)
        {
            w.Assets.Host.Step(1, 0.05);
            var d = Vector3.Distance(pet.Transform.Position, target);
            // The owner stands still during the loop, so the distance has to shrink or hold in
            // each frame; 1e-4 allows for float noise. A spring that swung out past its point
            // would make it grow.
            Assert.True(d <= last + 1e-4f, "closing in, never past");
            last = d;
        }
        Assert.True(last < 0.01f, "settled: " + last);
        // A dot product near 1 means equal rotations; 0.9999 allows a difference of about 1.6
        // degrees.
        Assert.True(Quaternion.Dot(pet.Transform.Rotation, owner.Transform.Rotation) > 0.9999f);

        w.Engine.Destroy(pet);
        w.Frame();
        // The follower owns its joint object: destroying the pet takes the joint with it, seen
        // here after one frame.
        Assert.True(joint.IsDestroyed);
    }

    [Fact]
    public void A_spring_follower_without_a_target_stays_put()
    {
        using var w = new ActorWorld();
        var pet = new SceneObject(w.Engine, "fabao");
        pet.Transform.Position = new Vector3(1, 2, 3);
        pet.AddComponent<SpringFollow>().ReStart();
        w.Assets.Host.Step(10, 0.05);
        Assert.Equal(new Vector3(1, 2, 3), pet.Transform.Position);
    }

    private static (NPCFollow Follow, SceneObject Owner) Companion(ActorWorld w, Vector3 ownerAt)
    {
        var owner = new SceneObject(w.Engine, "owner");
        owner.Transform.Position = ownerAt;
        var npc = new SceneObject(w.Engine, "follow_npc");
        var follow = npc.AddComponent<NPCFollow>();
        follow.RelativePostion = new Vector3(-1, 0, 0);
        follow.connect2Target = owner.Transform;
        follow.ReStart();
        return (follow, owner);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.0f, true)]
    public void A_companion_stands_near_its_actor_and_moves_once_it_is_left_behind(float distance, bool moves)
    {
        using var w = new ActorWorld();
        var (follow, owner) = Companion(w, new Vector3(10, 0, 10));
        // The distance is measured to the actor itself, not to the companion's offset point. The
        // limit is inclusive: 2.9 leaves the companion standing, exactly 3.0 sets it moving with
        // nowState 1.
        follow.Transform.Position = owner.Transform.Position - new Vector3(distance, 0, 0);
        var before = follow.Transform.Position;
        w.Assets.Host.Step(1, 0.05);
        Assert.Equal(moves, follow.Transform.Position != before);
        Assert.Equal(moves ? 1 : 0, follow.nowState);
    }

    [Fact]
    public void A_companion_runs_the_path_found_for_it_and_glides_straight_without_one()
    {
        using var w = new ActorWorld();
        tq.util.PathUtil.origin_x = 0;
        tq.util.PathUtil.origin_z = 100;
        var (follow, owner) = Companion(w, new Vector3(10, 0, 90));
        var asked = 0;
        var cells = new List<tq.game.model.IntPoint> { new(4, 20), new(10, 20), new(18, 20) };
        // The stub counts searches and returns the same cells whatever it is asked. One search for
        // two ticks shows that a path is not requested again while the actor stands still.
        follow.FindPath = (_, _) => { asked++; return cells; };
        owner.Transform.Position = new Vector3(20, 0, 90); // walks off
        follow.OnTick();
        Assert.Equal(1, asked);
        follow.OnTick(); // the actor stands: no new search
        Assert.Equal(1, asked);
        var legs = new List<int>();
        // Stops as soon as the path is cleared, with ten seconds as the upper limit. The indices
        // are collected on the way to prove that the companion got past the first leg.
        for (var i = 0; i < 200 && follow.path is not null; i++)
        {
            w.Assets.Host.Step(1, 0.05);
            legs.Add(follow.pathIndex);
        }
        Assert.Contains(1, legs);
        Assert.Null(follow.path); // walked to its end
        var end = tq.util.PathUtil.LogicCenter2Real(cells[^1]);
        // Compares x and z only, since height plays no part in the cell path. The margin accepts a
        // companion that ends its walk short of the last cell's centre.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(follow.Transform.Position.X, follow.Transform.Position.Z)) < 3.5f);
    }
}
