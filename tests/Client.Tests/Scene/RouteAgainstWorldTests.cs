using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Net;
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
public sealed class RouteAgainstWorldTests : WorldTestBase
{
    private readonly List<uint> _maps = new();

    public RouteAgainstWorldTests(CoreFixture core) : base(core)
    {
        // the town's way point to the second map stands at (48, 10)
        JoinWorld("traveller", new WorldOptions { StartX = 48, StartY = 15, PlayerHp = 1_000_000u });
        EventDispatcher.AddEventListener("map.enter", a =>
        {
            if (a?[0] is MapInfo m) _maps.Add(m.mapid);
        });
        _ = PlayerController.Instance;
    }

    private static PlayerController Ctrl => PlayerController.Instance;

    public override void Dispose()
    {
        PlayerController.Dispose();
        base.Dispose();
    }

    private IntPoint MyCell => MainWalker.CellOf(Ctrl.mainActor.ServerPos);

    [Fact]
    public void A_walk_to_the_next_map_goes_through_the_way_point_and_arrives_on_that_map()
    {
        EnterMap("traveller");
        PlayUntil(() => Ctrl.mainActor.ServerPos != Vector2.Zero, "position", 30);
        Assert.Equal(1001u, Repo.getMapInfo()!.mapid);

        using var route = new MapRoute { PathFinder = () => null };
        var arrived = false;
        string? failed = null;
        var goal = new IntPoint(23, 80);
        route.moveTo(goal, 1002, () => arrived = true, w => failed = w);
        Assert.Equal(new WayPointRow(1001, 48, 10, 20, 80, 1002, "前往青云城"), route.getWaypoint(1001, 1002));
        PlayUntil(() => arrived || failed != null, "arrival on the second map", 30);
        Assert.Null(failed);
        Assert.Equal(1002u, Repo.getMapInfo()!.mapid);
        Assert.Equal([1001u, 1002u], _maps);
        Assert.Equal(goal, MyCell);
    }
}
