/*
 * Drives walk requests through PlayerWalkAI and the walker of a PlayerController installed over a
 * stub actor, and checks the stick's direction arithmetic by calling JoystickWalkAI directly. The
 * constructor resets the shared runtime, opens a 60 by 60 grid without walls for path finding, and
 * listens on the event bus for sent commands and for STOP_WALK_AI. A test then starts or stops a
 * walk and reads the walker's state and those two records. No clock is ticked here, so the actor
 * stays at its starting point and the results come from the calls themselves.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>Walk requests: where they lead, when they announce their end, and how the stick finds its way round walls.</summary>
[Collection(CoreCollection.Name)]
public sealed class WalkRequestTests : IDisposable
{

    /// <summary>
    /// Filled by the "server.send.cmd" listener, in sending order. It also holds what a walk sends
    /// on starting, so a test notes the count before the step it checks.
    /// </summary>
    private readonly List<BaseCmd> _sent = new();
    private int _stopWalk;
    private readonly PlayerController _ctrl;

    /// <summary>
    /// The reset comes first because it disposes the event bus: listeners added before it would be
    /// dropped. The player data is set before the controller is installed.
    /// </summary>
    public WalkRequestTests(CoreFixture core)
    {
        core.Reset();
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 7, movespeed = 400 };
        DataRepository.Instance.setMapInfo(new MapInfo { mapid = 1 });
        _ctrl = PlayerController.Install(new StubMainActor { ServerPos = new(1025, 1025) });
        var open = Scene.GridFixture.OpenMap(60, 60);
        _ctrl.walker.PathFinder = () => open;
        EventDispatcher.AddEventListener("server.send.cmd", a => _sent.Add((BaseCmd)a![0]!));
        EventDispatcher.AddEventListener(PlayerWalkAI.STOP_WALK_AI, _ => _stopWalk++);
    }

    /// <summary>
    /// The walker and the bus are static, so both are taken down here, or a walk left moving and
    /// the two listeners would reach the next test.
    /// </summary>
    public void Dispose()
    {
        PlayerController.Dispose();
        WalkHelper.DisposeClass();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// A ground point becomes a cell by doubling it, flipping y and dropping the fraction: (15.25,
    /// -10.25) gives 30.5 and 20.5, so cell (30, 20). The third row has a logicPt with x = 0, which
    /// counts as no cell, so its ground point decides: (10, 10).
    /// </summary>
    public static TheoryData<string, PlayerAIRequest, int, int> Destinations => new()
    {
        { "a grid cell wins", new PlayerAIRequest(1) { logicPt = new Vector2(30, 12), targetPt = new Vector2(100, -100) }, 30, 12 },
        { "a ground point without a cell", new PlayerAIRequest(1) { targetPt = new Vector2(15.25f, -10.25f) }, 30, 20 },
        { "a cell with a zero coordinate is unset", new PlayerAIRequest(1) { logicPt = new Vector2(0, 12), targetPt = new Vector2(5.25f, -5.25f) }, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Destinations))]
    public void A_walk_goes_to_its_cell(string name, PlayerAIRequest act, int x, int y)
    {
        var cell = PlayerWalkAI.Destination(act);
        Assert.True((x, y) == (cell.x, cell.y), name + ": " + cell);
    }

    [Theory]
    // click ground, next type, raised
    [InlineData(false, 3, 1)]
    [InlineData(false, 1, 0)]
    [InlineData(true, 3, 0)]
    public void Stopping_a_point_walk_announces_it_unless_a_tap_or_another_walk(bool click, int next, int raised)
    {
        var walk = new PlayerWalkAI(_ctrl);
        walk.start(new PlayerAIRequest(1) { logicPt = new Vector2(25, 20), isClickGround = click });
        Assert.True(_ctrl.walker.moving);
        // The type of the request that follows has to be known before the stop, since stop decides
        // from it whether to raise the event: 3 raises it, 1 does not.
        walk.SetNextTp(next);
        walk.stop(false);
        Assert.Equal(raised, _stopWalk);
        Assert.False(_ctrl.walker.moving);
    }

    [Fact]
    public void An_open_path_display_is_handed_every_walk_found()
    {
        var steps = new List<WalkStep>();
        var ends = 0;
        EventDispatcher.AddEventListener(ShowMapPath.CREATE_PATH, a =>
        {
            // The same event carries two messages: with an argument it is one step of the path,
            // without any it marks the path's end.
            if (a is { Length: > 0 }) steps.Add((WalkStep)a[0]!);
            else ends++;
        });
        // With the display closed the walk starts all the same, but no step is announced.
        new PlayerWalkAI(_ctrl).start(new PlayerAIRequest(1) { logicPt = new Vector2(25, 20) });
        Assert.Empty(steps);
        _ctrl.walker.stop(false);
        ShowMapPath.Instance.isOpen = true;
        try
        {
            new PlayerWalkAI(_ctrl).start(new PlayerAIRequest(1) { logicPt = new Vector2(25, 20) });
            Assert.True(_ctrl.walker.moving);
            Assert.True(steps.Count >= 2, "the path's steps, start cell and destination at least: " + steps.Count);
            Assert.Equal(1, ends);
            Assert.Contains(steps, s => (s.pt.x, s.pt.y) == (25, 20));
            // The steps go out as events alone; the display's own list stays empty.
            Assert.Empty(ShowMapPath.Instance.path);
        }
        finally
        {
            // The display is shared, so it is closed even when an assertion fails.
            ShowMapPath.Instance.isOpen = false;
            ShowMapPath.Instance.Clear();
        }
    }

    /// <summary>
    /// The rows stand on both sides of the limit: with a stop distance of 4 the walk sets out, with
    /// 5 the player is near enough, so callback_end runs inside start and the walker does not move.
    /// </summary>
    [Theory]
    // stop distance, moving after the request
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_walk_already_within_its_stop_distance_ends_at_once(int stopDistance, bool moving)
    {
        var ended = 0;
        new PlayerWalkAI(_ctrl).start(new PlayerAIRequest(1) { logicPt = new Vector2(25, 20), targetMapId = 1, stopDistance = stopDistance, callback_end = () => ended++ });
        Assert.Equal(moving, _ctrl.walker.moving);
        Assert.Equal(moving ? 0 : 1, ended);
    }

    [Fact]
    public void A_stopped_walk_tells_the_server_where_it_stands_unless_the_map_is_left()
    {
        var to = WalkHelper.CellCentre(new IntPoint(25, 20));
        _ctrl.walker.moveTo(to, 0);
        // Counted after moveTo, so that commands sent by the start of the walk are left out and
        // the difference is what stop alone sends.
        var started = _sent.Count;
        _ctrl.walker.stop(false);
        Assert.Equal(started, _sent.Count);
        _ctrl.walker.moveTo(to, 0);
        started = _sent.Count;
        _ctrl.walker.stop(true);
        var m = Assert.IsType<stUserMoveMoveUserCmd>(Assert.Single(_sent.Skip(started)));
        // Position and goal are the same point: the message says the player stands still at 1025,
        // 1025, where the walk began, as no time has passed.
        Assert.Equal((1025u, 1025u, 1025u, 1025u), (m.x, m.y, m.toX, m.toY));
    }

    /// <summary>
    /// NaN stands for no direction found. In the -35 row the search has already tried 35 and been
    /// refused.
    /// </summary>
    public static TheoryData<string, float[], float> Walls => new()
    {
        // open bearings (degrees from the stick), expected turn
        { "open ahead", [0], 0 },
        { "positive turn first", [10, -10], 10 },
        { "negative when only that is open", [-35], -35 },
        { "the widest turn", [95], 95 },
        { "nothing past 95", [100], float.NaN },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void The_stick_turns_by_five_degree_steps_round_a_wall(string name, float[] open, float turn)
    {
        // The stick points along the x axis, bearing 0, so the bearing of a tried direction is
        // also its turn from the stick.
        var stick = new Vector2(1, 0);
        var tried = new List<float>();
        var found = JoystickWalkAI.OpenDirection(stick, d =>
        {
            // Rounded to whole degrees because the rotated vector comes back from Atan2 with float
            // error, and the tried list is compared exactly below.
            var deg = MathF.Round(MathF.Atan2(d.Y, d.X) * 180 / MathF.PI);
            tried.Add(deg);
            return open.Any(o => MathF.Abs(o - deg) < 0.5f);
        });
        if (float.IsNaN(turn))
        {
            Assert.Null(found);
            // Straight ahead once, then both signs of 5 to 95 in steps of 5: 1 + 2 * 19 = 39
            // tries.
            Assert.Equal(39, tried.Count);
            Assert.Equal([0f, 5f, -5f, 10f, -10f], tried.Take(5));
            Assert.Equal(95f, tried.Max());
            return;
        }
        Assert.NotNull(found);
        Assert.True(MathF.Abs(MathF.Atan2(found!.Value.Y, found.Value.X) * 180 / MathF.PI - turn) < 0.5f, name);
    }

    public static TheoryData<string, Vector2, Vector2> Sticks => new()
    {
        // the stick (screen up negative) without a camera: right is server x, up is up the map (server y falls)
        { "right", new Vector2(1, 0), new Vector2(1, 0) },
        { "up", new Vector2(0, -1), new Vector2(0, -1) },
        { "down left", Vector2.Normalize(new Vector2(-1, 1)), Vector2.Normalize(new Vector2(-1, 1)) },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_maps_onto_the_ground(string name, Vector2 stick, Vector2 ground)
    {
        // The null is the absent camera, so the stick is not turned by any view. The tolerance
        // covers rounding in the normalized diagonal.
        var g = JoystickWalkAI.GroundDirection(stick, null);
        Assert.True(Vector2.Distance(g, ground) < 1e-4f, name + ": " + g);
    }
}
