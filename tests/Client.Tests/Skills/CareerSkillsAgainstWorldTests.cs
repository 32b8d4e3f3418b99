/*
 * Drives the first skill button of careers 1 to 4 through the client's controllers and checks what
 * the world answers. The constructor joins the world, then adds listeners that collect sent
 * commands, attack results and cooldown starts in lists. The test enters the map, puts fake roles
 * under the ids the repository holds, presses the key and steps until both sides are hurt, and
 * only then reads the lists. Step moves both clocks by the same frame, so world and client stay
 * level.
 */
using System.Numerics;
using Client.Tests.Control;
using Client.Tests.Core;
using Client.Tests.Net;
using Common;
using ProtoCmd;
using Realm.Engine.Input;
using Realm.Server.World;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Skills;

/// <summary>
/// Each career's first skill button against the embedded world, its clock stepped with the client's: the attack
/// message names the skill, the world's result comes back as a hurt of that skill with its number, the skill
/// cools down, and the monster's blow back shows on the main player.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class CareerSkillsAgainstWorldTests : WorldTestBase
{
    private const double FrameMs = 1000.0 / 30;
    private readonly SteppedTime _time = new();
    private readonly FakeScene _scene = new();
    private readonly List<BaseCmd> _sent = new();
    private readonly List<stRTMagicUserCmd> _results = new();
    private readonly List<object?[]> _cooldowns = new();

    public CareerSkillsAgainstWorldTests(CoreFixture core) : base(core)
    {
        // With no criticals, misses or dodges the blows come out plain, and the large hit points
        // keep both sides alive long enough to answer each other. Passing _time makes the world's
        // clock the one that Step advances.
        JoinWorld("careers", new WorldOptions
        {
            StartX = 38, StartY = 34, MonsterHp = 100_000, CritChance = 0, MissChance = 0, DodgeChance = 0, PlayerHp = 1_000_000u, Time = _time,
        });
        // Step takes this list's growth over a frame as the number of commands the world has to
        // read, so each BaseCmd sent must land here.
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is BaseCmd c) _sent.Add(global::Client.Tests.Net.SentCopy.Of(c)); });
        EventDispatcher.AddEventListener("skill.attack.result", a => _results.Add((stRTMagicUserCmd)a![0]!));
        EventDispatcher.AddEventListener(CDManager.START_SKILL_CD, a => _cooldowns.Add(a!));
        ClientRuntime.Current.Skills.Scene = _scene;
        ClientRuntime.Current.Game.HasPlayer = id => _scene.Players.ContainsKey(id);
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        _ = PlayerController.Instance;
        _ = SkillController.Instance;
        new Realm.Engine.Scene.SceneObject(Host.Engine, "roleinput").AddComponent<RoleInput>();
    }

    /// <summary>
    /// The controllers are static singletons that outlive this instance, and each career's case
    /// gets a new instance, so they are dropped here before the base class takes down its own
    /// set-up.
    /// </summary>
    public override void Dispose()
    {
        PlayerController.Dispose();
        AttackHelper.Dispose();
        SkillController.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Both counts are taken before the frame runs, because the wait needs the difference: two
    /// commands sent in the frame mean two more for the world to read.
    /// </summary>
    private void Step()
    {
        _time.Advance(TimeSpan.FromMilliseconds(FrameMs));
        Core.Clock.GameSeconds += (float)(FrameMs / 1000);
        var sent = _sent.Count;
        var read = World.FramesRead;
        Frame(FrameMs);
        AwaitWorldReading(read, _sent.Count - sent, () => string.Join(", ", _sent.Skip(sent).Select(c => c.GetType().Name)));
    }

    /// <summary>
    /// The limit counts stepped frames of 33.3 ms: 600 are 20 seconds of game time, and the 900
    /// used for the hurts are 30.
    /// </summary>
    private void StepUntil(Func<bool> condition, string what, int frames = 600) =>
        Realm.Tests.Shared.HostRunner.RunUntil(_ => Step(), condition, what, paced: false, maxFrames: frames);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_careers_skill_button_hits_with_that_skill_cools_it_down_and_the_blow_back_hurts(int career)
    {
        EnterMap("careers" + career, career);
        // Skills and position arrive over several frames after the map is entered; the steps below
        // need both.
        StepUntil(() => RoleInput.SkillAt(1) != null && PlayerController.Instance.mainActor.ServerPos != Vector2.Zero, "skills and position");
        Assert.Equal((uint)career, Repo.mainPlayerData.userData!.occupy);

        var me = Repo.mainPlayerData.dwUserTempID;
        var mine = _scene.Players[me] = new FakeRole(me) { isSelf = true };
        _scene.Main = mine;
        // Roles must stand in the scene before the key is pressed, or the hurts would find nobody
        // to record them.
        foreach (var b in Repo.getAllBossStatus().Values) _scene.Bosses[b.id] = new FakeRole(b.id);
        var wolf = AutoFightAI.Nearest(PlayerController.Instance, 30);
        Assert.NotNull(wolf);
        var monster = _scene.Bosses[wolf!.id];
        Repo.curSelection = new TargetSelection(wolf.id, enumMapDataType.MAPDATATYPE_NPC, wolf);

        var skill = RoleInput.SkillAt(1)!;
        // Career 3, for example, must have skill 301 on its first button.
        Assert.Equal((uint)(career * 100 + 1), skill.id);
        // The key is held for exactly one frame, making a single press.
        Host.Engine.Input.SetKey(Key.Alpha1, true);
        Step();
        Host.Engine.Input.SetKey(Key.Alpha1, false);
        StepUntil(() => monster.Calls.Contains("hurt") && mine.Calls.Contains("hurt"), "hurts both ways", 900);

        var attack = _sent.OfType<stAttackMagicUserCmd>().First();
        Assert.Equal((skill.id, me, wolf.id, 1u), (attack.wdMagicType, attack.dwUserTempID, attack.dwDefenceTempID, attack.byAttackType));
        var onWolf = _results.First(r => r.dwUserTempID == wolf.id && r.dwSrcTempID == me);
        // A result's skillId holds the skill in its thousands, so integer division turns anything
        // from 301000 to 301999 into 301.
        Assert.Equal(skill.id, onWolf.skillId / 1000);
        Assert.Equal(skill.id, monster.Hurts.First(h => h.attackerId == me).skillId);
        Assert.StartsWith("-", tq.manager.CombatTextPool.TextOf(-onWolf.sdwHP, tq.manager.CombatTextPool.DAMAGE), StringComparison.Ordinal);
        Assert.Contains(_cooldowns, c => Equals(c[0], skill.cfg!.skillLocation));

        // the blow back: a monster's result on the main player plays as its hurt, with a number
        var onMe = _results.First(r => r.dwUserTempID == me);
        // The striker may be another monster than the wolf, so it only has to be one the
        // repository knows.
        Assert.NotNull(Repo.getBossStatus(onMe.dwSrcTempID));
        Assert.Equal(onMe.skillId / 1000, mine.Hurts.First(h => h.attackerId == onMe.dwSrcTempID).skillId);
        // The equality above would also hold if both sides were zero; this rules that out.
        Assert.True(onMe.skillId / 1000 > 0);
        Assert.True(onMe.sdwHP < 0);
    }
}
