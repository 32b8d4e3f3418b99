using System.Numerics;
using Client.Tests.Control;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using Realm.Tests.Shared;
using tq.game;
using tq.game.model;

namespace Client.Tests.Scene;

/// <summary>
/// The main player's walk as the play sees it for most of its time: a leg under way, a step report every 200 ms.
/// The reports go out in messages the connection gives back once written, so a walk under way makes nothing.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class WalkStepTests : GameTestBase
{
    private readonly StubMainActor _me = new() { MoveSpeed = 400 };
    // the steps as the connection would write them, kept as values: the listener keeps no message and makes nothing
    private readonly (uint X, uint Y, uint FromX, uint FromY, uint ToX, uint ToY)[] _heard = new (uint, uint, uint, uint, uint, uint)[256];
    private int _count;

    public WalkStepTests(CoreFixture core) : base(core)
    {
        PlayerController.Install(_me);
        Repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7, movespeed = 400 };
        Repo.mainPlayerData.mapData = new t_MapUserData { parentfield = new t_UserData { dwUserTempID = 7 } };
        Repo.setMapInfo(new MapInfo { mapid = 1, maxPieceX = 100, maxPieceY = 100 });
        var grid = GridFixture.Map(Enumerable.Repeat(new string('.', 60), 50).ToArray());
        WalkHelper.Instance.PathFinder = () => grid;
        EventDispatcher.AddEventListener(Common.ServerHandler.SEND_CMD, a =>
        {
            if (a![0] is not stUserMoveMoveUserCmd c) return;
            if (_count < _heard.Length) _heard[_count++] = (c.x, c.y, c.fromx, c.fromy, c.toX, c.toY);
            // written at once, as a connection's writer would soon
            Common.SentRing.Written(c);
        });
    }

    public override void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        base.Dispose();
    }

    public static TheoryData<int, int, int, int> Walks => new()
    {
        // from cell, to cell: straight walks on an open grid, one leg each
        { 2, 2, 40, 2 },
        { 30, 40, 30, 3 },
        { 5, 5, 35, 35 },
        { 50, 10, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_under_way_reports_its_steps_along_its_leg_and_makes_nothing(int fromX, int fromY, int toX, int toY)
    {
        _me.ServerPos = WalkHelper.CentreOf(new IntPoint(fromX, fromY));
        WalkHelper.Instance.moveTo(WalkHelper.CellCentre(new IntPoint(toX, toY)), 0);
        Assert.Single(_me.Legs);
        // the first reports: the clock's tables and the bus sized, the ring's message written once
        WalkHelperTests.FramesUntil(Core, () => _count >= 3, "three step reports");
        var start = _count;
        var before = AllocationWindow.Begin();
        WalkHelperTests.Frames(Core, 1000);
        AllocationWindow.AssertNone(before, "a second of a walk under way");
        Assert.Single(_me.Legs);
        Assert.True(_count - start >= 4, "reports in a second of walking: " + (_count - start));

        // each report names the leg, from where the player stood to the goal's centre, and where it has come to:
        // on the leg, a little further each time
        // (the walker's cell centres are a unit short of the grid's exact ones)
        var begin = WalkHelper.CentreOf(new IntPoint(fromX, fromY));
        var end = WalkHelper.CentreOf(new IntPoint(toX, toY));
        var (fromLeg, toLeg) = (new Vector2(_heard[0].FromX, _heard[0].FromY), new Vector2(_heard[0].ToX, _heard[0].ToY));
        Assert.Equal(begin, fromLeg);
        Assert.True(Vector2.Distance(end, toLeg) <= 1.5f, $"the leg ends at {toLeg}, the goal's centre is {end}");
        var walked = 0f;
        for (var i = start; i < _count; i++)
        {
            var h = _heard[i];
            Assert.Equal(((uint)fromLeg.X, (uint)fromLeg.Y, (uint)toLeg.X, (uint)toLeg.Y), (h.FromX, h.FromY, h.ToX, h.ToY));
            var at = new Vector2(h.X, h.Y);
            var along = Vector2.Distance(begin, at);
            Assert.True(along > walked, $"report {i - start} at {along} after {walked}");
            Assert.True(DistanceToLine(at, begin, end) <= 1.5f, $"report {i - start} off the leg at {at}");
            walked = along;
        }
    }

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        var v = p - a;
        return Math.Abs(v.X * d.Y - v.Y * d.X);
    }
}
