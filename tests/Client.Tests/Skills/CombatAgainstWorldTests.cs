using Client.Tests.Core;
using Client.Tests.Net;
using Client.Tests.Script;
using Common;
using Microsoft.Extensions.Logging;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Server;
using Realm.Server.Login;
using Realm.Server.World;
using tq.game;
using tq.game.model;

namespace Client.Tests.Skills;

/// <summary>
/// The combat display against the local world over loopback: the main player's hits on a monster and the
/// monster's blows on the main player come back as results the controller plays as hurts, with the texts the
/// scripts would show; the skill's cooldown runs from its use.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class CombatAgainstWorldTests : NetTestBase
{
    private readonly LuaWorld _config;
    private readonly LocalServices _services;
    private readonly FakeScene _scene = new();
    private readonly List<stRTMagicUserCmd> _results = new();
    private bool _ready;

    public CombatAgainstWorldTests(CoreFixture core) : base(core)
    {
        _config = new(LuaWorld.ContentPack);
        GameProcessors.Reset();
        Realm.Boot.ClientComposition.GameConnection(ClientRuntime.Current.Net);
        Scripts.CsCmd = GameProcessors.Routing;
        _services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(), new WorldModule(new WorldOptions
            {
                // beside the first wolf, which lives long enough to answer
                TablesDir = Path.Combine(LuaHost.RepoRoot, "content", "tables"), StartX = 38, StartY = 34, MonsterHp = 100_000,
                CritChance = 0, MissChance = 0, DodgeChance = 0,
            })]);
        _services.StartAsync().GetAwaiter().GetResult();
        var p = Repo.paramConfig;
        p.uid = "fighter";
        p.server = "127.0.0.1";
        p.port = _services.LoginEndPoint.Port;
        p.sendpxg = false;
        EventDispatcher.AddEventListener("scene.all.ready", _ => _ready = true);
        EventDispatcher.AddEventListener("skill.attack.result", a => _results.Add((stRTMagicUserCmd)a![0]!));
        EventDispatcher.AddEventListener("map.enter", _ => tq.util.TimerManager2.CallNextFrame(() => Repo.mapReady()));
        EventDispatcher.AddEventListener("player.add", a =>
        {
            if (a?[0] is t_MapUserDataPos d && Repo.isSelf(d.parentfield!.parentfield!.dwUserTempID))
            {
                Repo.mainPlayerData.mapData = d.parentfield;
                Repo.playerReady();
            }
        });
        var hooks = ClientRuntime.Current.Skills;
        hooks.Scene = _scene;
        ClientRuntime.Current.Game.HasPlayer = id => _scene.Players.ContainsKey(id);
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        _ = SkillController.Instance;
    }

    private static DataRepository Repo => DataRepository.Instance;

    public override void Dispose()
    {
        SkillController.Dispose();
        base.Dispose();
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _config.Dispose();
        GameProcessors.Reset();
    }

    private static void Send(BaseCmd cmd) => EventDispatcher.DispatchEvent("server.send.cmd", [cmd]);

    [Fact]
    public void Hits_both_ways_play_as_hurts_with_their_numbers_and_the_skill_cools_down()
    {
        LoginHandler.Instance.start();
        FramesUntil(() => ServerHandler.Instance.Stage == 2 && ServerHandler.Instance.GatewayPending, "login success");
        Frame(1001);
        FramesUntil(() => ServerHandler.Instance.Stage == 3, "character list");
        Send(new stCreateSelectUserCmd { strUserName = "fighter", charType = 1 });
        Send(new stLoginSelectUserCmd { charNo = 0 });
        FramesUntil(() => _ready, "scene.all.ready");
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
