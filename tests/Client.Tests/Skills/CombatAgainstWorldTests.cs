using Client.Tests.Core;
using Client.Tests.Net;
using ProtoCmd;
using Realm.Server.World;
using tq.game;

namespace Client.Tests.Skills;

/// <summary>
/// The combat display against the local world over loopback: the main player's hits on a monster and the
/// monster's blows on the main player come back as results the controller plays as hurts, with the texts the
/// scripts would show; the skill's cooldown runs from its use.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class CombatAgainstWorldTests : WorldTestBase
{
    private readonly FakeScene _scene = new();
    private readonly List<stRTMagicUserCmd> _results = new();

    public CombatAgainstWorldTests(CoreFixture core) : base(core)
    {
        // beside the first wolf, which lives long enough to answer
        JoinWorld("fighter", new WorldOptions { StartX = 42, StartY = 38, MonsterHp = 100_000, CritChance = 0, MissChance = 0, DodgeChance = 0 });
        EventDispatcher.AddEventListener("skill.attack.result", a => _results.Add((stRTMagicUserCmd)a![0]!));
        var hooks = ClientRuntime.Current.Skills;
        hooks.Scene = _scene;
        ClientRuntime.Current.Game.HasPlayer = id => _scene.Players.ContainsKey(id);
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        _ = SkillController.Instance;
    }

    public override void Dispose()
    {
        SkillController.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Hits_both_ways_play_as_hurts_with_their_numbers_and_the_skill_cools_down()
    {
        EnterMap("fighter");
        Advance(200, 20);

        var me = Repo.mainPlayerData.dwUserTempID;
        var wolf = Repo.getAllBossStatus().Values.First(b => b.cfg?.type == 1);
        var mine = _scene.Players[me] = new FakeRole(me) { isSelf = true };
        var monster = _scene.Bosses[wolf.id] = new FakeRole(wolf.id);
        var texts = new List<string>();
        foreach (var role in new[] { mine, monster })
            role.Calls.Clear();

        // the skill's row as the attack loop reads it: its cooldown starts when the attack is sent
        var skill = ClientRuntime.Current.Tables.Skill(101);
        Assert.NotNull(skill);
        var cdEvents = new List<object?[]>();
        EventDispatcher.AddEventListener(CDManager.START_SKILL_CD, a => cdEvents.Add(a!));
        CDManager.Instance.useSkill(skill!);
        Send(new stAttackMagicUserCmd { dwUserTempID = me, dwDefenceTempID = wolf.id, wdMagicType = 101, byAttackType = 1 });
        Assert.False(CDManager.Instance.checkSkillCD(101) && skill!.cdtime > 0);
        Assert.Equal(skill!.skillLocation, cdEvents.Single()[0]);

        // the wolf answers; each result reaches its actor as a hurt
        FramesUntil(() => monster.Calls.Contains("hurt") && mine.Calls.Contains("hurt"), "hurts both ways");
        foreach (var r in _results)
            texts.Add(tq.manager.CombatTextPool.TextOf(-r.sdwHP, tq.manager.CombatTextPool.DAMAGE));
        var onWolf = _results.First(r => r.dwUserTempID == wolf.id);
        var onMe = _results.First(r => r.dwUserTempID == me);
        Assert.Equal(me, onWolf.dwSrcTempID);
        Assert.NotNull(Repo.getBossStatus(onMe.dwSrcTempID));          // a monster (the wolf or one beside it)
        Assert.Contains(_results, r => r.dwUserTempID == me && r.dwSrcTempID == mine.Last!.attackerId);
        Assert.Contains(texts, t => t.StartsWith('-') && t.Length > 1);
    }
}
