using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Net;
using ProtoCmd;
using Realm.Engine.Input;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Server.World;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>
/// The main player played through the engine's input against the local world over loopback: the stick walks it,
/// a ground click walks it there, a click on a monster and a skill key fight it to its death, and the automatic
/// fight kills one on its own. Frames follow real time, as the world's move and cooldown checks do.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class PlayAgainstWorldTests : WorldTestBase
{
    private readonly List<BaseCmd> _sent = new();
    private readonly List<stRTMagicUserCmd> _results = new();
    private readonly List<string> _events = new();

    public PlayAgainstWorldTests(CoreFixture core) : base(core)
    {
        JoinWorld("walker", new WorldOptions { StartX = 38, StartY = 34, MonsterHp = 300, CritChance = 0, MissChance = 0, DodgeChance = 0, PlayerHp = 1_000_000u });
        EventDispatcher.AddEventListener("skill.attack.result", a => _results.Add((stRTMagicUserCmd)a![0]!));
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is BaseCmd c) _sent.Add(global::Client.Tests.Net.SentCopy.Of(c)); });
        foreach (var name in new[] { "player.click.boss", "scene.selectionChange", JoystickWalkAI.ON_MAINPLAYER_MOVE, "player.move.error" })
            EventDispatcher.AddEventListener(name, a => _events.Add(name + ":" + (a is { Length: > 0 } ? a[0] is TargetSelection sel ? sel.id : a[0] : null)));
        EventDispatcher.AddEventListener(PlayerController.CHANGE_AI, a => _events.Add("ai:" + (a?[0] as PlayerAIRequest)?.tp));
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        _ = PlayerController.Instance;
        // the world's map is open: so is the walker's
        var open = Scene.GridFixture.OpenMap(200, 200);
        WalkHelper.Instance.PathFinder = () => open;
        new SceneObject(Host.Engine, "roleinput").AddComponent<RoleInput>();
    }

    private static PlayerController Ctrl => PlayerController.Instance;
    private InputState Input => Host.Engine.Input;

    public override void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        base.Dispose();
    }

    private void PlayFor(double ms)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        PlayUntil(() => watch.Elapsed.TotalMilliseconds >= ms, "time");
    }

    private IntPoint MyCell => WalkHelper.CellOf(Ctrl.mainActor.ServerPos);

    private Camera TopCamera()
    {
        var o = new SceneObject(Host.Engine, "camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var me = tq.util.PathUtil.LogicCenter2Real(MyCell);
        o.Transform.Position = me + new Vector3(0, 20, -8);
        o.Transform.LookAt(me);
        return cam;
    }

    private void Click(Camera cam, IntPoint cell)
    {
        var screen = cam.WorldToScreenPoint(tq.util.PathUtil.LogicCenter2Real(cell));
        var at = new Vector2(screen.X, screen.Y);
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        PlayFor(30);
        Input.SetMouseButton(0, false);
        PlayFor(100);
    }

    [Fact]
    public void The_player_walks_by_stick_and_click_then_kills_with_a_skill_key_and_by_automatic_fighting()
    {
        EnterMap("walker");
        PlayUntil(() => Repo.getSkillByIndex(0) != null && Ctrl.mainActor.ServerPos != Vector2.Zero, "skills and position");
        var cam = TopCamera();

        // the stick: D walks right with steps the world accepts; the release stops once
        var start = Ctrl.mainActor.ServerPos;
        _sent.Clear();
        Input.SetKey(Key.D, true);
        var pressed = Core.Clock.Ms;
        PlayFor(1000);
        Input.SetKey(Key.D, false);
        // the stick steps once a tick of the client's clock while held; a loaded machine's frames make that time
        // differ from the wall's second
        var held = Core.Clock.Ms - pressed;
        PlayFor(200);
        var moves = _sent.OfType<stUserMoveMoveUserCmd>().ToList();
        var steps = moves.Where(m => m.x != m.toX || m.y != m.toY).ToList();
        Assert.True(Math.Abs(steps.Count - held / JoystickWalkAI.INTERVAL) <= 1.5, $"held {held:0} ms: steps {steps.Count} moves {moves.Count} ai {Ctrl.CurrentAIData?.tp} ready {Repo.allReady()} events {string.Join(" ", _events)} sent {string.Join(" ", _sent.Select(s => s.GetType().Name))}");
        Assert.Equal(1000, steps[0].dirX);
        Assert.Equal(0, steps[0].dirY);
        // the release: one message where the player stands, heading nowhere
        var stop = moves[^1];
        Assert.Equal((stop.x, stop.y, stop.dirX, stop.dirY), (stop.toX, stop.toY, 0, 0));
        Assert.Single(moves, m => m.x == m.toX && m.y == m.toY);
        Assert.Contains(JoystickWalkAI.ON_MAINPLAYER_MOVE + ":False", _events);
        Assert.True(Ctrl.mainActor.ServerPos.X > start.X + 50, "the stick did not walk right");
        PlayFor(300);
        Assert.DoesNotContain(_events, e => e.StartsWith("player.move.error", StringComparison.Ordinal));

        // a ground click walks there
        var goal = new[] { (0, 3), (0, -3), (-3, 0), (3, 3), (-3, -3), (3, -3), (-3, 3) }
            .Select(o => new IntPoint(MyCell.x + o.Item1, MyCell.y + o.Item2))
            .First(c => Repo.getAllBossStatus().Values.All(b => WalkHelper.Chebyshev(c, WalkHelper.CellOf(new Vector2(b.x, b.y))) > RoleInput.PICK_CELLS + 1));
        Click(cam, goal);
        Assert.True(PlayerAIType.WALK == Ctrl.CurrentAIData!.tp, "requests: " + string.Join(" ", _events));
        Assert.True(Ctrl.CurrentAIData.isClickGround);
        PlayUntil(() => MyCell == goal && !Ctrl.walker.moving, "walk to the clicked cell");
        PlayFor(300);
        Assert.Equal(goal, MyCell);

        // a click on a monster selects it; each press of the skill key attacks it once with that skill, so the key
        // is pressed again, its cooldown over, until it dies
        var wolf = AutoFightAI.Nearest(Ctrl, 30);
        Assert.NotNull(wolf);
        Click(cam, WalkHelper.CellOf(new Vector2(wolf!.x, wolf.y)));
        Assert.Contains("player.click.boss:" + wolf.id, _events);
        Assert.True(_events.IndexOf("player.click.boss:" + wolf.id) < _events.IndexOf("scene.selectionChange:" + wolf.id));
        Assert.Equal(wolf.id, Repo.curSelection?.id);
        var key = RoleInput.SkillAt(1)!;
        bool WolfDead() => AttackHelper.TargetPos(wolf.id, 0) == null;
        for (var presses = 1; !WolfDead(); presses++)
        {
            Assert.True(presses <= 30, "the wolf lives after 30 presses");
            Input.SetKey(Key.Alpha1, true);
            PlayFor(100);
            Input.SetKey(Key.Alpha1, false);
            PlayUntil(() => WolfDead() || !AttackHelper.Instance.running && !Ctrl.isAtking && CDManager.Instance.checkSkillCD(key.cfg!.skillid), "the press's one attack", 10);
        }
        var first = key.id;
        Assert.Contains(_sent.OfType<stAttackMagicUserCmd>(), a => a.dwDefenceTempID == wolf.id && a.wdMagicType == first);
        Assert.Contains(_results, r => r.dwUserTempID == wolf.id && r.dwSrcTempID == Repo.mainPlayerData.dwUserTempID);

        // its drop: a click walks there and picks it up into the package
        PlayUntil(() => Repo.getAllDrops().Any(), "the wolf's drop", 10);
        var drop = Repo.getDropItemStatus(Repo.getAllDrops().First())!;
        Click(cam, WalkHelper.CellOf(drop));
        Assert.Equal(PlayerAIType.PICK, Ctrl.CurrentAIData!.tp);
        Assert.Equal(WalkHelper.CellOf(drop), new IntPoint(Ctrl.CurrentAIData.targetX, Ctrl.CurrentAIData.targetY));
        PlayUntil(() => Repo.getItemByObjId((int)drop.dwObjectID) != null, "the drop in the package", 15);

        // an NPC: a click walks up to it and asks to talk
        var npc = Repo.getAllBossStatus().Values.Where(b => b.cfg != null && b.cfg.type != 1)
            .OrderBy(b => WalkHelper.Chebyshev(MyCell, WalkHelper.CellOf(new Vector2(b.x, b.y)))).First();
        cam.Transform.Position = tq.util.PathUtil.LogicCenter2Real(WalkHelper.CellOf(new Vector2(npc.x, npc.y))) + new Vector3(0, 20, -8);
        cam.Transform.LookAt(tq.util.PathUtil.LogicCenter2Real(WalkHelper.CellOf(new Vector2(npc.x, npc.y))));
        Click(cam, WalkHelper.CellOf(new Vector2(npc.x, npc.y)));
        Assert.Equal(PlayerAIType.TALK, Ctrl.CurrentAIData!.tp);
        PlayUntil(() => _sent.OfType<stVisitNpcUserCmd>().Any(v => v.dwNpcTempID == npc.id), "the visit", 40);
        Assert.True(WalkHelper.Chebyshev(MyCell, WalkHelper.CellOf(new Vector2(npc.x, npc.y))) <= TalkAI.MIN_TALK_DISTANCE);

        // automatic fighting finds the next one on its own
        Input.SetKey(Key.G, true);
        PlayFor(100);
        Input.SetKey(Key.G, false);
        Assert.Equal(PlayerAIType.AUTO_ATTACK, Repo.aiType);
        PlayUntil(() => Ctrl.CurrentAIData?.targetId is > 0 and var t && t != wolf.id, "a new target");
        var next = Ctrl.CurrentAIData!.targetId;
        PlayUntil(() => AttackHelper.TargetPos(next, 0) == null, "the automatic fight's kill", 40);
        Assert.Contains(_results, r => r.dwUserTempID == next);
    }
}
