using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Scene;

/// <summary>The scripts' jump events as the requests the server receives.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapJumpTests : GameTestBase
{
    public MapJumpTests(CoreFixture core) : base(core, "server.send.cmd", PlayerController.CHANGE_AI)
    {
        Repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = 42 };
        Repo.setMapInfo(new MapInfo { mapid = 1001, lineid = 3, maxPieceX = 100, maxPieceY = 80 });
        // Reading Instance brings the controller into being after the user and map are set; the
        // events recorded up to then are cleared so that the counts start from zero.
        _ = MapController.Instance;
        Events.Clear();
    }

    /// <summary>
    /// The controller is a static instance and must go before the base class cleans up, or it would
    /// outlive this test's set-up.
    /// </summary>
    public override void Dispose()
    {
        MapController.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Every recorded send is cast to the jump command, so an unexpected command of another type
    /// fails the test with a cast error instead of being passed over.
    /// </summary>
    private List<stUserInstantJumpMoveUserCmd> Sent() =>
        Events.Where(e => e.Event == "server.send.cmd").Select(e => (stUserInstantJumpMoveUserCmd)e.Args![0]!).ToList();

    public static TheoryData<string, object?[], uint?, uint, uint, uint> Jumps => new()
    {
        // event, arguments, expected map (null: nothing sent), line, quest id, warp type
        { "map.goto", [1001, new Vector2(10.7f, 20.2f)], 1001u, 3u, 0u, 0u },
        { "map.goto", [1002, new Vector2(10, 20)], 1002u, 0u, 0u, 0u },
        { "map.goto", [1001, new Vector2(101, 20)], null, 0u, 0u, 0u },
        // a position equal to the map's size is inside
        { "map.goto", [1001, new Vector2(100, 80)], 1001u, 3u, 0u, 0u },
        { "map.goto", [1001, new Vector2(100, 81)], null, 0u, 0u, 0u },
        // past this map's size but on another map: sent
        { "map.goto", [1002, new Vector2(500, 500)], 1002u, 0u, 0u, 0u },
        { "jump_to_pos_doingai", [1002.0, new Vector2(5, 6), null, 7.0], 1002u, 0u, 7u, 1u },
        { "jump_to_pos_doingai", [1001.0, new Vector2(5, 6), null, 0.0], 1001u, 3u, 0u, 0u },
        { "goto.pos.lineid", [1001, new Vector2(5, 6)], 1001u, 3u, 0u, 0u },
        { "goto.pos.lineid", [1002, new Vector2(5, 6), 9u], 1002u, 9u, 0u, 0u },
        { "goto.pos.lineid", [1002, new Vector2(5, 6), 0u], 1002u, 0u, 0u, 0u },
        { "goto.pos.lineid", [1001, new Vector2(200, 6), 9u], null, 0u, 0u, 0u },
        // malformed events send nothing
        { "map.goto", [1001], null, 0u, 0u, 0u },
        { "map.goto", ["1001", new Vector2(5, 6)], null, 0u, 0u, 0u },
        { "map.goto", [1001, new Vector2(float.NaN, 6)], null, 0u, 0u, 0u },
    };

    /// <summary>
    /// The expected cell is the position cut down to whole numbers, so (10.7, 20.2) must be sent as
    /// 10 and 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void Jump_events_send_the_request_with_map_cell_line_and_quest(string evt, object?[] args, uint? map, uint line, uint quest, uint warp)
    {
        EventDispatcher.DispatchEvent(evt, args);
        var sent = Sent();
        if (map == null)
        {
            Assert.Empty(sent);
            return;
        }
        var cmd = Assert.Single(sent);
        var pos = (Vector2)args[1]!;
        Assert.Equal((42u, map.Value, line, (uint)pos.X, (uint)pos.Y, quest, warp), (cmd.dwUserTempID, cmd.mapid, cmd.lineid, cmd.x, cmd.y, cmd.questid, cmd.warpType));
    }

    /// <summary>
    /// The behaviour cannot run until the player has arrived. The current one is replaced by a
    /// request with tp 0, the new one waits in Repo.jumpToDoAI as the same object, and a single
    /// jump request is sent.
    /// </summary>
    [Fact]
    public void A_jump_with_a_behaviour_stops_the_current_one_and_keeps_the_behaviour_for_after_the_jump()
    {
        var ai = new PlayerAIRequest(3);
        EventDispatcher.DispatchEvent("jump_to_pos_doingai", [1002.0, new Vector2(5, 6), ai, 0.0]);
        var change = Assert.Single(Events, e => e.Event == PlayerController.CHANGE_AI);
        Assert.Equal(0, ((PlayerAIRequest)change.Args![0]!).tp);
        Assert.Same(ai, Repo.jumpToDoAI);
        Assert.Single(Sent());
    }

    /// <summary>
    /// With x 300 on a map 100 wide no jump is possible, so the behaviour is handed over at once as
    /// the same object. Nothing may stay in Repo.jumpToDoAI, since no arrival will follow to pick
    /// it up.
    /// </summary>
    [Fact]
    public void A_jump_past_this_map_hands_its_behaviour_to_the_player_and_sends_nothing()
    {
        var ai = new PlayerAIRequest(3);
        EventDispatcher.DispatchEvent("map.goto", [1001, new Vector2(300, 6), ai]);
        var change = Assert.Single(Events, e => e.Event == PlayerController.CHANGE_AI);
        Assert.Same(ai, change.Args![0]);
        Assert.Empty(Sent());
        Assert.Null(Repo.jumpToDoAI);
    }
}
