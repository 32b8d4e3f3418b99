/*
 * Drives skill handlers with hand-chosen frame times and compares the events they raise, the stage
 * they reach and what onFrame returns. xUnit makes a new instance for each test case, and the
 * constructor resets the shared client state, records six event names in _raised and supplies show
 * rows for skills 1 and 3. Started hands a test a handler that is already initialised and started.
 * The controller and dispatcher are static and outlive the instance, so Dispose takes them down,
 * and the shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.skill;

namespace Client.Tests.Skills;

/// <summary>The staged skill timeline: held results released in order when the show ends.</summary>
[Collection(CoreCollection.Name)]
public sealed class SkillHandlerTests : IDisposable
{
    /// <summary>
    /// Event names in the order they were raised. The listeners drop the payloads, so an assertion
    /// on this list proves order and count, not content.
    /// </summary>
    private readonly List<string> _raised = new();

    private readonly CoreFixture _core;

    public SkillHandlerTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        foreach (var e in new[] { "skill.show.attack.result", "skill.show.death.result", "skill.show.backoff", "data.show.fury.change", "collect_close", "collect_skill_end" })
        {
            var name = e;
            EventDispatcher.AddEventListener(name, _ => _raised.Add(name));
        }
        // Skill 1 has three different times, so a mixed-up stage shows in the numbers. An id other
        // than 1 or 3 gives null, which is how the tests get a skill without a show row.
        ClientRuntime.Current.Skills.SkillShow = id => id switch
        {
            1 => new SkillShowInfo(1) { selfTm = 300, flyTm = 200, effectTm = 400 },
            3 => new SkillShowInfo(3) { guaRole = 3 },
            _ => null,
        };
    }

    public void Dispose()
    {
        SkillController.Dispose();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// The caller picks the handler type through T; kind only goes into the skill's data. Frame
    /// times in the tests are absolute, so with the default start of 1000 a frame at 1100 is 100 ms
    /// in.
    /// </summary>
    private static T Started<T>(int skill, int kind = 1, int at = 1000) where T : ISkillHandler, new()
    {
        var h = new T();
        h.init(new SkillInfo(skill, 1, 0, 0) { kind = kind }, 1, new FakeScene());
        h.start(at, new stAttackMagicUserCmd { wdMagicType = (uint)skill });
        return h;
    }

    /// <summary>
    /// The items go in as the exact reverse of the order they must come out in, so a handler that
    /// released them by arrival would fail. The end stage begins at 1000 + 300 + 200 = 1500, and
    /// the frame at 1100 must release nothing.
    /// </summary>
    [Fact]
    public void Held_items_come_out_at_the_end_in_a_fixed_order_and_later_ones_at_once()
    {
        var h = Started<NormalSkillHandler>(1);
        var calls = 0;
        h.addFuryChange(new stFuryChangePropertyUserCmd());
        h.addBackoff(new stBackOffMagicUserCmd());
        h.addBossDeathCallback(() => { calls++; _raised.Add("callback"); });
        h.addBossDeath(new stNpcDeathUserCmd());
        h.onAttackResult(new stRTMagicUserCmd());
        Assert.True(h.onFrame(1100));
        Assert.Empty(_raised);
        Assert.True(h.onFrame(1500));                      // self 300 + fly 200 over: the end stage releases
        Assert.Equal(["skill.show.attack.result", "skill.show.death.result", "callback", "skill.show.backoff", "data.show.fury.change"], _raised);

        _raised.Clear();
        h.onAttackResult(new stRTMagicUserCmd());
        h.addBossDeath(new stNpcDeathUserCmd());
        h.addFuryChange(new stFuryChangePropertyUserCmd());  // kept, never raised
        Assert.Equal(["skill.show.attack.result", "skill.show.death.result"], _raised);
        Assert.True(h.onFrame(3499));
        Assert.False(h.onFrame(3500));                        // 2000 after the end stage began
        Assert.Equal(["skill.show.attack.result", "skill.show.death.result"], _raised);
        // Still one: the callback ran at the release, and neither the second boss death nor the
        // closing frames run it again.
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Entries are absolute times: the fifth is where the end stage begins and the sixth is 2000
    /// later. Kind 1 leaves out the 400 ms effect time, so 1500 repeats; kind 7 adds it, giving
    /// 1900 and 3900.
    /// </summary>
    [Theory]
    // skill (show row), kind, timeline
    [InlineData(2, 1, new[] { 1000, 1000, 1000, 1000, 1000, 3000 })]      // no show row: every stage time 0
    [InlineData(1, 1, new[] { 1000, 1000, 1300, 1500, 1500, 3500 })]
    [InlineData(1, 7, new[] { 1000, 1000, 1300, 1500, 1900, 3900 })]      // a collect skill waits for its effect
    public void The_timeline_is_built_from_the_show_times_and_zero_times_count_as_over(int skill, int kind, int[] timeline)
    {
        var h = Started<NormalSkillHandler>(skill, kind);
        Assert.Equal(timeline, ((StageSkillHandler)h).timeline);
        h.onAttackResult(new stRTMagicUserCmd());
        // The first frame lands right on the end stage's start, so one call has to pass through
        // the earlier stages and still release the held result.
        Assert.True(h.onFrame(timeline[4]));
        Assert.Equal(StageSkillHandler.STAGE_END, ((StageSkillHandler)h).curStage);
        Assert.Single(_raised);
        Assert.False(h.onFrame(timeline[5]));
    }

    [Fact]
    public void A_stopped_collect_closes_twice_unless_its_show_row_says_flying()
    {
        var h = Started<CollectSkillHandler>(2, 7);
        h.stop();
        Assert.Equal(["collect_close", "collect_skill_end"], _raised);
        Assert.False(h.onFrame(1001));
        Assert.Equal(["collect_close", "collect_skill_end", "collect_close", "collect_skill_end"], _raised);

        _raised.Clear();
        var flying = Started<CollectSkillHandler>(3, 7);
        flying.stop();
        Assert.False(flying.onFrame(1001));
        Assert.Equal(["collect_close", "collect_skill_end"], _raised);
    }

    /// <summary>
    /// Skill 2 has no show row, so when started at 0 it enters its end stage at 0 and is over at
    /// 2000. FrameUpdate is given seconds: 1.0 leaves the handler running and 2.0 ends it.
    /// </summary>
    [Fact]
    public void The_controller_runs_pooled_handlers_until_they_end_and_pools_them_by_type()
    {
        var c = SkillController.Instance;
        Assert.Null(c.getHandler(5));
        var h = c.getHandler(1)!;
        Assert.IsType<NormalSkillHandler>(h);
        Assert.IsType<CollectSkillHandler>(c.getHandler(7));
        h.init(new SkillInfo(2, 1, 0, 0), 1, new FakeScene());
        h.key = "a";
        h.start(0, new stAttackMagicUserCmd());
        c.AddRunning(h);
        c.FrameUpdate(1.0);
        Assert.Single(c.runningSkills);
        c.FrameUpdate(2.0);
        Assert.Empty(c.runningSkills);
        // The ended handler leaves a null slot behind in the array, so code that walks
        // runningSkillsArr must expect gaps.
        Assert.Null(c.runningSkillsArr.Single());
        Assert.Same(h, c.getHandler(1));
        var fly = c.getFlyHandler();
        c.disposeHandler(fly);
        Assert.Same(fly, c.getFlyHandler());
    }

    /// <summary>Where the main player's projectile node stands, by frame time, on a flight of 20 units at a monster.</summary>
    public static TheoryData<int, float?> FlightSteps => new()
    {
        { 1000, 0f },
        { 1050, 5f },
        { 1100, 10f },
        // the flight's time (200 ms at the least) is over: the node is gone
        { 1250, null },
    };

    /// <summary>
    /// The node covers 20 units in 200 ms, or 5 units per 50 ms frame, although the row's flyTm is
    /// 1000. That flyTm puts the end stage at 2000, so a node gone by 1250 was removed by its own
    /// flight time, not by the stage change.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlightSteps))]
    public void The_projectile_node_flies_at_the_target_and_goes_when_its_time_is_over(int tm, float? x)
    {
        using var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions { EchoLogToConsole = false, MakeCurrent = true,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-skills-" + Guid.NewGuid().ToString("N")) });
        ClientRuntime.Current.Skills.SkillShow = id => id == 4 ? new SkillShowInfo(4) { flyId = "fx_fly_test", flyTm = 1000 } : null;
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        try
        {
            var scene = new FakeScene();
            scene.Players[7] = new FakeRole(7) { isSelf = true, ServerPosVec3 = Vector3.Zero };
            scene.Bosses[9] = new FakeRole(9) { ServerPosVec3 = new Vector3(20, 0, 0) };
            var h = new NormalSkillHandler();
            h.init(new SkillInfo(4, 1, 0, 0) { kind = 1 }, 1, scene);
            h.start(1000, new stAttackMagicUserCmd { wdMagicType = 4, dwUserTempID = 7, dwDefenceTempID = 9, byAttackType = 1 });
            var node = new tq.anim.AnimNode();
            // The test puts in its own node, so it can read the position and still hold the node
            // after the handler lets go of it.
            h._flyNode = node;
            for (var t = 1000; t <= tm; t += 50) h.onFrame(t);
            if (x is null)
            {
                Assert.Null(h._flyNode);
                // The engine runs one step before the check, so destruction may take effect within
                // that frame.
                host.Step(1, 0.01);
                Assert.True(node.gameObject!.IsDestroyed);
                return;
            }
            Assert.Same(node, h._flyNode);
            Assert.Equal(x.Value, node.x, 3);
        }
        finally
        {
            // Dispose does not cover the repository, so the player id set above is dropped here.
            DataRepository.DisposeClass();
        }
    }

    [Fact]
    public void The_skill_trigger_makes_its_damage_volume_and_leaves_its_step_unwritten()
    {
        using var host = _core.NewHost();
        var trigger = new BindSkillTrigger();
        trigger.Init(host.Engine);
        // The trailing space is part of the name being compared.
        Assert.Equal(("Damage ", BindSkillTrigger.DamageLayer), (trigger.trigger!.Name, trigger.trigger.Layer));
        Assert.True(trigger.collider!.IsTrigger);
        trigger.Setup();
        Assert.Throws<NotImplementedException>(trigger.FrameStep);
        Assert.Throws<NotImplementedException>(() => trigger.OnTrigger = _ => { });
    }
}
