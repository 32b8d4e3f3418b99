using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Net;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Engine.Input;
using Realm.Server.World;
using tq.game;
using tq.game.ai;

namespace Client.Tests.Control;

/// <summary>
/// A minute of automatic fighting against the embedded world, the world's clock moved in step with the client's:
/// the player kills monster after monster on its own and never stands idle while one is near.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class AutoFightAgainstWorldTests : WorldTestBase
{
    private const double FrameMs = 1000.0 / 30;
    /// <summary>Cells within which a living monster counts as in reach of the automatic fight.</summary>
    private const int NearCells = 6;
    /// <summary>The longest a fighter may go without a step or a blow while a monster is in reach.</summary>
    private const double IdleLimitMs = 1500;

    private readonly SteppedTime _time = new();
    private readonly List<BaseCmd> _sent = new();
    private readonly List<stNpcDeathUserCmd> _deaths = new();
    private double _now;
    private readonly List<uint> _refused = new();

    public AutoFightAgainstWorldTests(CoreFixture core) : base(core)
    {
        JoinWorld("grinder", new WorldOptions
            {
                StartX = 38, StartY = 34, CritChance = 0, MissChance = 0, DodgeChance = 0, PlayerHp = 1_000_000u, Time = _time,
            },
            l => l.SetMinimumLevel(LogLevel.Information));
        EventDispatcher.AddEventListener("server.send.cmd", a => { if (a?[0] is BaseCmd c) _sent.Add(global::Client.Tests.Net.SentCopy.Of(c)); });
        EventDispatcher.AddEventListener(tq.game.evt.SkillEventType.NPC_DEATH, a => { if (a?[0] is stNpcDeathUserCmd d) _deaths.Add(d); });
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        var clear = ClientRuntime.Current.Game.ClearSkillCD;
        ClientRuntime.Current.Game.ClearSkillCD = id => { _refused.Add(id); clear(id); };
        _ = PlayerController.Instance;
        // the world's map is open: so is the walker's
        var open = Scene.GridFixture.OpenMap(200, 200);
        WalkHelper.Instance.PathFinder = () => open;
        _ = SkillController.Instance;
        new Realm.Engine.Scene.SceneObject(Host.Engine, "roleinput").AddComponent<RoleInput>();
    }

    private static PlayerController Ctrl => PlayerController.Instance;

    public override void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        AttackHelper.Dispose();
        SkillController.Dispose();
        base.Dispose();
    }

    /// <summary>One frame: the world's clock and the client's move on together.</summary>
    private void Step()
    {
        _time.Advance(TimeSpan.FromMilliseconds(FrameMs));
        _now += FrameMs;
        Core.Clock.GameSeconds += (float)(FrameMs / 1000);
        var sent = _sent.Count;
        var read = World.FramesRead;
        Frame(FrameMs);
        // the world reads what was sent on its own threads: a frame that sent something waits until the world has
        // read it, so a blow or a step reaches it at the game time it was sent
        AwaitWorldReading(read, _sent.Count - sent, () => string.Join(", ", _sent.Skip(sent).Select(c => c.GetType().Name)));
    }

    private void StepUntil(Func<bool> condition, string what, int frames = 600) =>
        Realm.Tests.Shared.HostRunner.RunUntil(_ => Step(), condition, what, paced: false, maxFrames: frames);

    [Fact]
    public void A_minute_of_automatic_fighting_kills_on_and_never_idles_beside_a_monster()
    {
        EnterMap("grinder");
        StepUntil(() => Repo.getSkillByIndex(0) != null && Ctrl.mainActor.ServerPos != Vector2.Zero, "skills and position");

        var me = Repo.mainPlayerData.dwUserTempID;
        Host.Engine.Input.SetKey(Key.G, true);
        Step();
        Host.Engine.Input.SetKey(Key.G, false);
        Step();
        Assert.Equal(PlayerAIType.AUTO_ATTACK, Repo.aiType);

        var lastActive = _now;
        var worstIdle = 0.0;
        var seen = 0;
        var start = _now;
        while (_now - start < 60_000)
        {
            Step();
            for (; seen < _sent.Count; seen++)
                if (_sent[seen] is stAttackMagicUserCmd or stUserMoveMoveUserCmd { byStep: > 0 }) lastActive = _now;
            var near = AutoFightAI.Nearest(Ctrl, NearCells) != null;
            if (near) worstIdle = Math.Max(worstIdle, _now - lastActive);
            else lastActive = _now;
        }

        var kills = _deaths.Count(d => d.dwSrcTempID == me);
        var why = $"kills {kills}, attacks {_sent.OfType<stAttackMagicUserCmd>().Count()} refused {_refused.Count}, world: "
            + string.Join(" | ", WorldLines.Where(l => l.Contains("refused", StringComparison.Ordinal)));
        Assert.True(kills >= 5, why);
        Assert.True(worstIdle <= IdleLimitMs, $"stood {worstIdle:0} ms beside a monster");
        Assert.Equal(PlayerAIType.AUTO_ATTACK, Repo.aiType);
        // the strategy plays the whole basic combo in turn, and only skills the world taught
        var used = _sent.OfType<stAttackMagicUserCmd>().Select(a => (uint)a.wdMagicType).ToHashSet();
        var taught = Enumerable.Range(0, Repo.SkillListCount).Select(i => (uint)Repo.getSkillByIndex(i)!.id).ToHashSet();
        Assert.Subset(used, Repo.basicSkillArray!.Select(s => (uint)s!.id).ToHashSet());
        Assert.Subset(taught, used);

        // each new target is told to the world once, naming the one it replaces, before the first blow at it
        var told = new HashSet<uint>();
        uint lastTold = 0;
        foreach (var c in _sent)
        {
            if (c is stSelectPropertyUserCmd sel)
            {
                // a target taken again after the selection was cleared is told again, with no old one
                Assert.NotEqual(sel.dwOldTempID, sel.dwTempID);
                Assert.True(sel.dwOldTempID == lastTold || sel.dwOldTempID == 0, $"select {sel.dwTempID} after {lastTold} names {sel.dwOldTempID}");
                lastTold = sel.dwTempID;
                told.Add(sel.dwTempID);
            }
            else if (c is stAttackMagicUserCmd { dwDefenceTempID: var target } && target != me)
                Assert.True(told.Contains(target), $"a blow at {target} before it was selected");
        }
        // a blow may kill others round its target too: some kills were never selected
        Assert.True(told.Count >= 2, why);
    }
}
