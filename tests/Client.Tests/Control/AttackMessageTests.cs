using Client.Tests.Core;
using Realm.Tests.Shared;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.Control;

/// <summary>
/// The main player's attack message as a skill show's effect event sends it through the attack routine: at the
/// show's ground point when no attack runs, once only while the routine's own attack waits for its effect moment,
/// and never for a skill the player does not hold.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class AttackMessageTests : IDisposable
{
    private const uint Skill = 101;
    private readonly CoreFixture _core;
    private readonly LuaWorld _config;
    private readonly PlayerController _ctrl;
    private readonly StubMainActor _actor = new() { ServerPos = WalkHelper.CentreOf(new IntPoint(10, 10)) };
    private readonly List<stAttackMagicUserCmd> _sent = new();

    public AttackMessageTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        var repo = DataRepository.Instance;
        repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new t_MapUserData();
        repo.addSkill(new MainPlayerSkill { id = Skill });
        _ctrl = PlayerController.Install(_actor);
        _ctrl.walker.PathFinder = () => null;
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is stAttackMagicUserCmd c) _sent.Add(c); });
    }

    public void Dispose()
    {
        PlayerController.Dispose();
        // the walker is the game's one, not the controller's: it goes with the bus it listens on
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    private static AttackHelper Attack => AttackHelper.Instance;

    public static TheoryData<uint, bool, bool> Shows => new()
    {
        // skill, the show has its record, sent
        { Skill, true, true },
        { Skill, false, false },   // no request and no record: nowhere to aim
        { 999, true, false },      // a skill the main player does not hold
        { 0, true, false },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_in_place_aims_at_its_ground_point_from_the_main_players_cell(uint skill, bool record, bool sent)
    {
        var data = record ? new SkillShowData { skillId = skill, attackerId = 7, hasAktPos = true, xDes = PathUtil.Logic2RealX(14), yDes = PathUtil.Logic2RealZ(12) } : null;
        Assert.Equal(sent, Attack.onSendAttackSkillCmd(skill, data));
        Assert.Equal(sent ? [(7u, 0u, skill, 14u, 12u, 10u, 10u)] : [],
            _sent.Select(c => (c.dwUserTempID, c.dwDefenceTempID, c.wdMagicType, c.xDes, c.yDes, c.attackPosX, c.attackPosY)));
        Assert.Equal(0u, Attack.GetTargetID());
    }

    // a wolf beside the main player, in reach of every skill
    private static void WolfBeside()
    {
        var wolf = new BossStatus(null, null) { id = 60 };
        wolf.updateData(null, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001));
        var at = WalkHelper.CentreOf(new IntPoint(11, 10));
        (wolf.x, wolf.y, wolf.gridPt) = ((uint)at.X, (uint)at.Y, new IntPoint(11, 10));
        DataRepository.Instance.addBossStatus(wolf);
    }

    [Fact]
    public void The_routines_own_attack_goes_out_once_at_its_effect_moment_at_its_target()
    {
        WolfBeside();
        Attack.start(new PlayerAIRequest(PlayerAIType.COLLECT) { targetId = 60, data = DataRepository.Instance.getSkill(Skill) }, new SingleSkillStrategy(), null);
        for (var t = 0; t < 1000 && _actor.PendingFx is null; t += 100) _core.Clock.Play(100);
        Assert.NotNull(_actor.PendingFx);
        Assert.Equal(60u, Attack.GetTargetID());

        // the show's effect event comes first: the routine sends its own attack at its effect moment only
        Assert.Equal(false, Attack.onSendAttackSkillCmd(Skill, new SkillShowData { skillId = Skill, attackerId = 7 }));
        Assert.Empty(_sent);
        _actor.PendingFx!();
        Assert.Equal([(7u, 60u, Skill, 1u)], _sent.Select(c => (c.dwUserTempID, c.dwDefenceTempID, c.wdMagicType, c.byAttackType)));
    }

    /// <summary>A strategy whose skill is always ready: as the real one sees a skill whose cooldown starts with its attack.</summary>
    private sealed class Always(MainPlayerSkill skill) : IChooseSkillStrategy
    {
        public MainPlayerSkill? getNextSkill(int tm) => skill;
        public void Dispose() { }
    }

    [Fact]
    public void The_loop_does_not_play_a_skill_again_while_its_last_attack_waits_for_its_effect_moment()
    {
        WolfBeside();
        _actor.Played = new List<uint>();
        var skill = DataRepository.Instance.getSkill(Skill)!;
        Attack.start(new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = 60 }, new Always(skill), _ => false);
        for (var t = 0; t < 1000 && _actor.PendingFx is null; t += 100) _core.Clock.Play(100);
        Assert.NotNull(_actor.PendingFx);

        // the clip's effect moment is late: turn after turn passes, and the skill is not played (nor sent) twice
        _core.Clock.Play(3 * AttackHelper.ATTACK_TIME);
        Assert.Equal([Skill], _actor.Played);
        Assert.Empty(_sent);

        // its moment sends it; then the loop plays on
        _actor.PendingFx!();
        Assert.Single(_sent);
        for (var t = 0; t < 2000 && _actor.Played.Count < 2; t += 100) _core.Clock.Play(100);
        Assert.Equal([Skill, Skill], _actor.Played);
        Assert.Single(_sent);
    }

    /// <summary>A strategy that hands whatever skill the test put in it.</summary>
    private sealed class Given : IChooseSkillStrategy
    {
        public MainPlayerSkill? Skill;
        public MainPlayerSkill? getNextSkill(int tm) => Skill;
        public void Dispose() { }
    }

    private void PlayUntilPlayed()
    {
        _actor.PendingFx = null;
        for (var t = 0; t < 3000 && _actor.PendingFx is null; t += 100) _core.Clock.Play(100);
        Assert.NotNull(_actor.PendingFx);
    }

    [Fact]
    public void Two_attacks_played_before_either_moment_each_go_out_once_with_their_own_skill_and_target()
    {
        WolfBeside();
        var second = new BossStatus(null, null) { id = 61 };
        second.updateData(null, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(20001));
        var at = WalkHelper.CentreOf(new IntPoint(10, 11));
        (second.x, second.y, second.gridPt) = ((uint)at.X, (uint)at.Y, new IntPoint(10, 11));
        DataRepository.Instance.addBossStatus(second);
        DataRepository.Instance.addSkill(new MainPlayerSkill { id = 102 });
        var strategy = new Given { Skill = DataRepository.Instance.getSkill(Skill) };
        var request = new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = 60 };
        Attack.start(request, strategy, _ => false);
        PlayUntilPlayed();
        var first = _actor.PendingFx!;

        // the next turn plays another skill at another target while the first still waits for its moment
        strategy.Skill = DataRepository.Instance.getSkill(102);
        request.targetId = 61;
        PlayUntilPlayed();
        var next = _actor.PendingFx!;
        Assert.NotSame(first, next);
        first();
        next();
        // a moment reported twice sends nothing more
        first();
        Assert.Equal([(60u, Skill), (61u, 102u)], _sent.Select(c => (c.dwDefenceTempID, c.wdMagicType)));

        // the later plays take the delegates that have run, each with the values of its own play
        strategy.Skill = DataRepository.Instance.getSkill(Skill);
        request.targetId = 60;
        PlayUntilPlayed();
        _actor.PendingFx!();
        Assert.Equal((60u, Skill), (_sent[^1].dwDefenceTempID, _sent[^1].wdMagicType));
    }

    // the loop at a wolf beside the player, through two plays and their moments: the loop's spares and the timers'
    // tables are made then
    private void LoopPlayedTwice()
    {
        WolfBeside();
        var strategy = new Given { Skill = DataRepository.Instance.getSkill(Skill) };
        Attack.start(new PlayerAIRequest(PlayerAIType.ATTACK) { targetId = 60 }, strategy, _ => false);
        PlayUntilPlayed();
        _actor.PendingFx!();
        PlayUntilPlayed();
        _actor.PendingFx!();
    }

    [Fact]
    public void The_loops_turns_up_to_and_with_a_play_allocate_nothing()
    {
        LoopPlayedTwice();

        _actor.PendingFx = null;
        var before = AllocationWindow.Begin();
        for (var t = 0; t < 3000 && _actor.PendingFx is null; t += 100) _core.Clock.Play(100);
        AllocationWindow.AssertNone(before, "the turns up to a play");
        Assert.NotNull(_actor.PendingFx);
        _actor.PendingFx!();
        Assert.Equal(3, _sent.Count);
    }

    [Fact]
    public void An_attack_message_filled_again_after_its_write_goes_out_as_a_new_message_of_its_send_would()
    {
        // what each way of sending put into a new message, and the same values through a written message
        var cases = new (stAttackMagicUserCmd Fresh, Func<stAttackMagicUserCmd> Filled)[]
        {
            // a show in place: its ground point and the player's cell, no target
            (new() { dwUserTempID = 7, wdMagicType = 101, xDes = 14, yDes = 12, attackPosX = 10, attackPosY = 10, byDirect = 3 },
                () => AttackHelper.AttackMessage(7, 0, 101, 0, 14, 12, 10, 10, 3)),
            // at a monster
            (new() { dwUserTempID = 7, dwDefenceTempID = 60, wdMagicType = 102, byAttackType = 1, xDes = 900, yDes = 450, byDirect = 5 },
                () => AttackHelper.AttackMessage(7, 60, 102, 1, 900, 450, 0, 0, 5)),
            // a self skill
            (new() { dwUserTempID = 7, dwDefenceTempID = 7, wdMagicType = 103, xDes = 10, yDes = 10 },
                () => AttackHelper.AttackMessage(7, 7, 103, 0, 10, 10, 0, 0, 0)),
        };
        // one the connection wrote comes back holding every field away from a new message's
        var first = AttackHelper.AttackMessage(1, 2, 3, 1, 4, 5, 6, 7, 8);
        (first.dwTimestamp, first.level, first.step, first.pad, first.sceneUId, first.aPosX, first.aPosY, first.useByServer) = (9, 9, 9, 9, 9, 9, 9, 9);
        Common.SentRing.Written(first);
        foreach (var i in new[] { 0, 1, 2, 0, 2, 1, 0 })
        {
            var m = cases[i].Filled();
            Assert.Same(first, m);
            Assert.Equal(ProtoCodec.ToArray(cases[i].Fresh), ProtoCodec.ToArray(m));
            Common.SentRing.Written(m);
        }
    }

    [Fact]
    public void The_loops_attack_at_its_effect_moment_fills_a_written_message_and_makes_nothing()
    {
        // the connection's writer: every attack message is written at once and given back
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a![0] is stAttackMagicUserCmd c) Common.SentRing.Written(c); });
        _sent.Capacity = 16;
        LoopPlayedTwice();
        PlayUntilPlayed();

        var before = AllocationWindow.Begin();
        _actor.PendingFx!();
        AllocationWindow.AssertNone(before, "the loop's attack at its effect moment");
        Assert.Equal(3, _sent.Count);
        Assert.Equal((7u, 60u, Skill, 1u), (_sent[^1].dwUserTempID, _sent[^1].dwDefenceTempID, _sent[^1].wdMagicType, _sent[^1].byAttackType));
    }
}
