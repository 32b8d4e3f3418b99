using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>
/// The main player's body as the game ships it (the first career's controller, its clips' lengths and events) at the
/// end of a fight: the walk up to the monster ends, the attack loop asks its next attack while the body still
/// cross-fades from its run, the monster falls, and the player taps the ground. A tap in the middle of a skill that
/// roots puts its walk off until the skill's show ends; whatever replaces that walk before then calls it off.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class WalkAfterFightTests : IDisposable
{
    // the clips' lengths in the career's model
    private static readonly Dictionary<string, float> Lengths = new(StringComparer.Ordinal)
    {
        ["idle"] = 2, ["walk"] = 1, ["run"] = 0.6f, ["injured"] = 0.4f, ["death"] = 1.2f, ["corpse"] = 1, ["attack1"] = 0.8f, ["attack2"] = 0.8f,
        ["attack3"] = 1, ["skill1"] = 1.2f, ["skill2"] = 1.4f, ["skill3"] = 1.6f, ["sit"] = 2, ["meditate"] = 2, ["collect"] = 1.5f,
        ["jump"] = 0.8f, ["fly"] = 1, ["ride"] = 1, ["swim"] = 1.2f,
    };

    private static readonly IntPoint Start = new(10, 10), Goal = new(20, 10);

    private readonly AvatarWorld _w = new("body_a");
    private readonly Player _me;
    private readonly Animator _body;
    private readonly RoleInput _input;
    private readonly Transform _root;

    private static readonly Quaternion Lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    private static BoneCurve LaysDown(float length) => new("j_root")
    {
        Rotation = new KeyChannel<Quaternion>([0, length], [Quaternion.Identity, Lying]),
    };

    public WalkAfterFightTests()
    {
        global::Client.Tests.Control.StubMainActor.ReadyRepository();
        _me = _w.NewPlayer(DataRepository.Instance.mainPlayerData.userData!.dwUserTempID);
        var json = File.ReadAllText(Path.Combine(Realm.Tests.Render.FieldStage.RepoRoot(), "content", "bundles", "res", "model", "role_qimen", "role_qimen.controller.json"));
        var clips = AnimatorControllerCodec.ParseClipSettings("role_qimen", json);
        var body = new SceneObject(_w.Engine, "body_a");
        _body = body.AddComponent<Animator>();
        _body.Controller = AnimatorControllerCodec.Parse("role_qimen", json,
            n => new AnimationClip(n, Lengths[n], n is "death" or "corpse" ? [LaysDown(Lengths[n])] : [], clips.TryGetValue(n, out var c) ? c.Events : null,
                !clips.TryGetValue(n, out var l) || l.Loop));
        // the root only the fall moves, as in the career's model: it lays the body on its back
        _root = new SceneObject(_w.Engine, "j_root").Transform;
        _root.SetParent(body.Transform, false);
        // the career's bodies carry their binds: the clip's effect moments reach the attack message
        body.AddComponent<tq.scene.model.RoleData>();
        _me.setBody("body_a", body);
        _me.MainServerPos = WalkHelper.CentreOf(Start);
        PlayerController.Install(_me).walker.PathFinder = () => global::Client.Tests.Scene.GridFixture.OpenMap(40, 40);
        _input = new SceneObject(_w.Engine, "input").AddComponent<RoleInput>();
        _input.OnInterface = _ => false;
        _input.BodyAt = _ => null;
        var ground = tq.util.PathUtil.LogicCenter2Real(Goal);
        _input.GroundAt = _ => ground;
        _w.World.Frame(5);
    }

    public void Dispose()
    {
        _lua?.Dispose();
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        DataRepository.DisposeClass();
        _w.Dispose();
    }

    private IMainActor Me => _me;

    private string State() => $"ready {_me.ready}, attacking {_me.attacking}, body in {_body.GetCurrentAnimatorStateInfo(0).Name}, " +
                              $"attack asked {_body.IsTriggerSet("attackState")}, walker: {WalkHelper.Instance.NotWalking ?? "walking"}";

    [Theory]
    // the tap in the frame after the attack was asked, or once its clip has played out
    [InlineData(true)]
    [InlineData(false)]
    public void A_ground_tap_right_after_the_fights_last_attack_walks(bool tapAtOnce)
    {
        // the walk up to the monster, and its end by it: the body cross-fades from its run to standing
        Me.SetStandState(false);
        _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("run") && !_body.IsInTransition(0));
        Me.SetStandState(true);
        _w.World.Assets.StepUntil(() => _body.IsInTransition(0));
        // the attack loop's next attack, asked in that cross-fade; the monster falls to the one before
        _me.PlaySkill(1, null);
        _w.World.Frame();
        Assert.True(_body.IsTriggerSet("attackState"), "the attack began at once: " + State());
        // the attack plays out when nothing calls it off, and the player stands ready after it
        if (!tapAtOnce) _w.World.Assets.StepUntil(() => _me.ready);
        _input.OnSimpleTap(new Vector2(640, 300));
        Assert.True(WalkHelper.Instance.moving, "the tap did not walk: " + State());
        Assert.Equal(PlayerAIType.WALK, PlayerController.Instance.CurrentAIData?.tp);
    }

    private Realm.Client.Tests.Config.LuaWorld? _lua;

    /// <summary>A skill row of the first career as the tables give it (the test pack's).</summary>
    private Config2.SkillConfig Row(int id)
    {
        _lua ??= new(Realm.Client.Tests.Config.LuaWorld.ContentPack);
        return Config2.ConfigAsset2.Instance.GetById<Config2.SkillConfig>(id) ?? throw new InvalidOperationException("no skill row " + id + " in the pack");
    }

    // the walker's retry of a walk put off runs on the time control, here on a clock the test moves
    private DateTime _now;

    private void OnMovedClock(Action play)
    {
        var core = ClientRuntime.Current.Core;
        var utc = core.UtcNow;
        _now = utc();
        core.UtcNow = () => _now;
        try
        {
            play();
        }
        finally
        {
            core.UtcNow = utc;
        }
    }

    /// <summary>The time of the walker's retry passes.</summary>
    private void UntilTheRetry()
    {
        _now += TimeSpan.FromMilliseconds(WalkHelper.GOTO_DELAY);
        tq.util.TimeCtrl.Tick();
    }

    [Fact]
    public void A_walk_asked_while_a_skill_follows_a_basic_attack_cut_short_starts_after_the_skill_and_goes_on() => OnMovedClock(() =>
    {
        TapDuringRootingSkill();

        // the skill's effect moment (its attack goes out) and its stand; then the walk starts and goes on toward the tap
        _w.World.Assets.StepUntil(() => _me.ready);
        Assert.False(WalkHelper.Instance.moving, "walking before the retry: " + State());
        UntilTheRetry();
        Assert.True(WalkHelper.Instance.moving, "the walk put off did not start once the player stood ready: " + State());
        Assert.Equal(Goal, WalkHelper.Instance.Goal);
        _w.World.Assets.StepUntil(() => !_body.GetCurrentAnimatorStateInfo(0).IsName("skill1") && !_body.IsInTransition(0));
        Assert.True(WalkHelper.Instance.moving, "the walk stopped after the skill: " + State());
    });

    // the fight's basic attack (it moves on from its effect moment) and a skill that roots, asked on top of it before
    // the basic attack's stand, as the attack loop does every 600 ms; the player holds both. Bitten in the middle of
    // the skill, the player taps the ground: the walk waits for the skill's show
    private void TapDuringRootingSkill()
    {
        var (basic, skill) = (Row(101), Row(104));
        Assert.Equal((1, 1, 4, 0), (basic.skillPos, basic.moveStyle, skill.skillPos, skill.moveStyle));
        ClientRuntime.Current.Tables.Skill = id => id switch { 101 => basic, 104 => skill, _ => null };
        DataRepository.Instance.addSkill(new MainPlayerSkill { id = 101 });
        DataRepository.Instance.addSkill(new MainPlayerSkill { id = 104 });
        _me.PlaySkill(basic);
        _w.World.Assets.StepUntil(() => _me.moveAttacking);
        _me.PlaySkill(skill);
        _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("skill1"));
        Assert.False(_me.ready, "the basic attack stood before the skill was asked: " + State());

        _input.OnSimpleTap(new Vector2(640, 300));
        Assert.Equal(PlayerAIType.WALK, PlayerController.Instance.CurrentAIData?.tp);
        Assert.False(WalkHelper.Instance.moving, "a walk started in the middle of a skill that roots: " + State());
        Assert.True(WalkHelper.Instance.PutOff, "the walk was not put off: " + State());
    }

    /// <summary>What comes after a tap whose walk was put off, before the walker's retry.</summary>
    public enum Then { StickLetGo, EveryBehaviourStopped, AutomaticFightingOnAndOff, AnotherTap }

    [Theory]
    // the scripts' stick let go: a stop
    [InlineData(Then.StickLetGo)]
    // a dialog or a story stops whatever the player does
    [InlineData(Then.EveryBehaviourStopped)]
    // the automatic-fight key twice: fighting started and ended again
    [InlineData(Then.AutomaticFightingOnAndOff)]
    // the tap the player meant after all: the walk goes there, not to the first
    [InlineData(Then.AnotherTap)]
    public void A_walk_put_off_during_a_skill_does_not_start_after_what_replaced_it(Then then) => OnMovedClock(() =>
    {
        TapDuringRootingSkill();
        var other = new IntPoint(10, 20);
        switch (then)
        {
            case Then.StickLetGo:
                _input.StopMoveJoystick(null);
                break;
            case Then.EveryBehaviourStopped:
                EventDispatcher.DispatchEvent(PlayerController.STOP_ALL_AI, null);
                break;
            case Then.AutomaticFightingOnAndOff:
                for (var i = 0; i < 2; i++)
                {
                    _w.Engine.Input.SetKey(Realm.Engine.Input.Key.G, true);
                    _w.World.Frame();
                    _w.Engine.Input.SetKey(Realm.Engine.Input.Key.G, false);
                    _w.World.Frame();
                }
                Assert.NotEqual(PlayerAIType.AUTO_ATTACK, DataRepository.Instance.aiType);
                break;
            case Then.AnotherTap:
                var ground = tq.util.PathUtil.LogicCenter2Real(other);
                _input.GroundAt = _ => ground;
                _input.OnSimpleTap(new Vector2(200, 300));
                break;
        }
        _w.World.Assets.StepUntil(() => _me.ready);
        UntilTheRetry();
        if (then == Then.AnotherTap)
        {
            Assert.True(WalkHelper.Instance.moving, "the second tap did not walk: " + State());
            Assert.Equal(other, WalkHelper.Instance.Goal);
            return;
        }
        Assert.False(WalkHelper.Instance.moving, "the walk put off started after it was replaced: " + State());
        Assert.False(WalkHelper.Instance.PutOff, "the walk put off still waits: " + State());
    });

    public enum CutOff { Hurt, BodyHidden, SlotWithoutState, LeapLanded, KilledAndRelived }

    [Theory]
    // an attack whose clip never says it stood up again: the player is ready once its body shows no attack
    [InlineData(CutOff.Hurt)]
    [InlineData(CutOff.BodyHidden)]
    [InlineData(CutOff.SlotWithoutState)]
    [InlineData(CutOff.LeapLanded)]
    // killed in the middle of an attack and brought back to life: the body gets up from the death pose
    [InlineData(CutOff.KilledAndRelived)]
    public void A_ground_tap_walks_after_an_attack_cut_off_before_its_stand(CutOff how)
    {
        var core = ClientRuntime.Current.Core;
        var clock = core.RealtimeSinceStartup;
        var now = 100f;
        core.RealtimeSinceStartup = () => now;
        try
        {
            switch (how)
            {
                case CutOff.Hurt:
                    _me.PlaySkill(1, null);
                    _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("attack1") && !_body.IsInTransition(0));
                    // while its clip plays the attack holds the walk back
                    _input.OnSimpleTap(new Vector2(640, 300));
                    Assert.False(WalkHelper.Instance.moving, "a tap walked in the middle of an attack: " + State());
                    _body.SetTrigger("injure");
                    _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("idle") && !_body.IsInTransition(0));
                    break;
                case CutOff.BodyHidden:
                    _me.PlaySkill(1, null);
                    _w.World.Frame();
                    _body.SceneObject.SetActive(false);
                    break;
                case CutOff.SlotWithoutState:
                    // the body has no state for the gathering slot
                    // the ask stays with nobody to take it: the held stick's walk waits on it a moment, no longer
                    _me.PlaySkill(7, null);
                    _w.World.Frame();
                    Assert.False(Me.Ready, "ready the moment an attack was asked: " + State());
                    now += Player.AttackAskBound;
                    break;
                case CutOff.LeapLanded:
                    _me.startJump(new Vector2(_me.trans.Position.X + 2, _me.trans.Position.Z), 100);
                    Assert.False(Me.Ready, "ready in the middle of a leap: " + State());
                    _me.jumping = false;
                    _me._jumpFly = false;
                    break;
                case CutOff.KilledAndRelived:
                    _me.PlaySkill(1, null);
                    _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("attack1") && !_body.IsInTransition(0));
                    _me.death = true;
                    _w.World.Assets.StepUntil(() => _body.GetCurrentAnimatorStateInfo(0).IsName("death") && !_body.IsInTransition(0));
                    // fallen far enough that a body left lying shows
                    _w.World.Assets.StepUntil(() => MathF.Abs(Quaternion.Dot(_root.LocalRotation, Quaternion.Identity)) < 0.95f);
                    now += Player.AttackAskBound;
                    Assert.False(Me.Ready, "a dead player stood ready: " + State());
                    _me.death = false;
                    _w.World.Assets.StepUntil(() => !_body.GetCurrentAnimatorStateInfo(0).IsName("death") && !_body.IsInTransition(0));
                    Assert.True(_body.GetCurrentAnimatorStateInfo(0).IsName("idle"), "the living body did not get up: " + State());
                    // the stand does not move the root: it would have left the body lying in its stand
                    Assert.True(MathF.Abs(Quaternion.Dot(_root.LocalRotation, Quaternion.Identity)) > 0.999f, "the body still lies: root at " + _root.LocalRotation);
                    break;
            }
            // the attack began longer ago than the moment it counts as playing whatever the body shows
            if (how != CutOff.SlotWithoutState) now += Player.AttackAskBound;
            // (coming back to life stands the player ready at once)
            if (how != CutOff.KilledAndRelived) Assert.False(_me.ready, "the case did not leave the player waiting: " + State());
            Assert.True(Me.Ready, "the held stick's walk still waits: " + State());
            _input.OnSimpleTap(new Vector2(640, 300));
            Assert.True(WalkHelper.Instance.moving, "the tap did not walk: " + State());
            Assert.True(_me.ready);
        }
        finally
        {
            core.RealtimeSinceStartup = clock;
        }
    }
}
