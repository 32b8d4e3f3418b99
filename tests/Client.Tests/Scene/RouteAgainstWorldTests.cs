using System.Numerics;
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
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Scene;

/// <summary>
/// A walk to a cell of the next map against the local world over loopback: the route walks to the town's way
/// point, the world carries the player over, and the walk goes on to the target on the second map.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class RouteAgainstWorldTests : NetTestBase
{
    private readonly LuaWorld _config;
    private readonly LocalServices _services;
    private readonly List<uint> _maps = new();
    private bool _ready;

    public RouteAgainstWorldTests(CoreFixture core) : base(core)
    {
        _config = new(LuaWorld.ContentPack);
        GameProcessors.Reset();
        Realm.Boot.ClientComposition.GameConnection(ClientRuntime.Current.Net);
        Scripts.CsCmd = GameProcessors.Routing;
        // the town's way point to the second map stands at (48, 10)
        _services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(LogLevel.None) },
            [new LoginModule(), new WorldModule(new WorldOptions
            {
                TablesDir = Path.Combine(LuaHost.RepoRoot, "content", "tables"), StartX = 48, StartY = 15, PlayerHp = 1_000_000u,
            })]);
        _services.StartAsync().GetAwaiter().GetResult();
        var p = Repo.paramConfig;
        p.uid = "traveller";
        p.server = "127.0.0.1";
        p.port = _services.LoginEndPoint.Port;
        p.sendpxg = false;
        EventDispatcher.AddEventListener("scene.all.ready", _ => _ready = true);
        EventDispatcher.AddEventListener("map.enter", a =>
        {
            if (a?[0] is MapInfo m) _maps.Add(m.mapid);
            tq.util.TimerManager2.CallNextFrame(() => Repo.mapReady());
        });
        EventDispatcher.AddEventListener("player.add", a =>
        {
            if (a?[0] is t_MapUserDataPos d && Repo.isSelf(d.parentfield!.parentfield!.dwUserTempID))
            {
                Repo.mainPlayerData.mapData = d.parentfield;
                Repo.playerReady();
            }
        });
        _ = PlayerController.Instance;
    }

    private static DataRepository Repo => DataRepository.Instance;
    private static PlayerController Ctrl => PlayerController.Instance;

    public override void Dispose()
    {
        PlayerController.Dispose();
        base.Dispose();
        _services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _config.Dispose();
        GameProcessors.Reset();
    }

    private void Send(BaseCmd cmd) => EventDispatcher.DispatchEvent("server.send.cmd", [cmd]);

    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();

    // frames at the pace of real time: the world checks steps on its own clock
    private void PlayUntil(Func<bool> condition, string what, int seconds = 30) =>
        Realm.Tests.Shared.HostRunner.RunUntil(_ =>
        {
            var ms = _pace.Elapsed.TotalMilliseconds;
            while (ms < 15)
            {
                Thread.Sleep(1);
                ms = _pace.Elapsed.TotalMilliseconds;
            }
            _pace.Restart();
            ms = Math.Min(ms, 100);
            Core.Clock.GameSeconds += (float)(ms / 1000);
            Frame(ms);
        }, condition, what, paced: true, patience: TimeSpan.FromSeconds(seconds));

    private IntPoint MyCell => MainWalker.CellOf(Ctrl.mainActor.ServerPos);

    [Fact]
    public void A_walk_to_the_next_map_goes_through_the_way_point_and_arrives_on_that_map()
    {
        LoginHandler.Instance.start();
        FramesUntil(() => ServerHandler.Instance.Stage == 2 && ServerHandler.Instance.GatewayPending, "login success");
        Frame(1001);
        FramesUntil(() => ServerHandler.Instance.Stage == 3, "character list");
        Send(new stCreateSelectUserCmd { strUserName = "traveller", charType = 1 });
        Send(new stLoginSelectUserCmd { charNo = 0 });
        FramesUntil(() => _ready, "scene.all.ready");
        PlayUntil(() => Ctrl.mainActor.ServerPos != Vector2.Zero, "position");
        Assert.Equal(1001u, Repo.getMapInfo()!.mapid);

        using var route = new MapRoute { PathFinder = () => null };
        var arrived = false;
        string? failed = null;
        var goal = new IntPoint(23, 80);
        route.moveTo(goal, 1002, () => arrived = true, w => failed = w);
        Assert.Equal(new WayPointRow(1001, 48, 10, 20, 80, 1002, "前往青云城"), route.getWaypoint(1001, 1002));
        PlayUntil(() => arrived || failed != null, "arrival on the second map");
        Assert.Null(failed);
        Assert.Equal(1002u, Repo.getMapInfo()!.mapid);
        Assert.Equal([1001u, 1002u], _maps);
        Assert.Equal(goal, MyCell);
    }
}
