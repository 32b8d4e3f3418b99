/*
 * Exercises MapObjectLayer and the door, trigger and safe-area records through a headless engine,
 * with no map files involved. A test fills the row lists, calls Build so the layer reads them,
 * then drives it by Tick with a player position, by dispatched events or by door status. Results
 * are read from the layer itself, from the path finder's grid, and from the events and log lines
 * gathered by the base fixture. Loaders, pools and the path origin are static state, so the
 * constructor sets them up and Dispose takes them down again around each test.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Game;
using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.scene.view;
using tq.util;

namespace Client.Tests.Scene;

/// <summary>Trigger boxes, safe areas, doors and gates of a map, with the main player placed by hand.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapObjectTests : GameTestBase
{
    /// <summary>
    /// The layer reads its rows from these lists only through the delegates set in the constructor,
    /// so a test must add its records before it calls Build.
    /// </summary>
    private readonly MapObjectLayer _layer = new();
    private readonly List<TriggerBoxData> _triggers = new();
    private readonly List<MapSafeAreaData> _areas = new();
    private readonly List<DoorData> _doors = new();

    private readonly Realm.Engine.Hosting.HeadlessHost _host;

    /// <summary>
    /// The event names handed to the base are the ones the tests later look for in Events and
    /// Count.
    /// </summary>
    public MapObjectTests(CoreFixture core) : base(core, TriggerBox.DUP_TRIGGER_EVENT, MapSafeArea.SAFE_AREA_CHANGE, MessageBox.SHOW_TIPS)
    {
        // doors are scene objects made by the node loader
        _host = core.NewHost();
        tq.view.GameNodeLoader.instance.Engine = () => _host.Engine;
        tq.res.AssetEnv.EngineOverride = _host.Engine;
        // The delegates ignore the map id and hand out the live lists, so whatever a test has
        // added by the time of Build is seen, whichever map number is built. Gates stay empty
        // here; the gate tests create a Door directly.
        _layer.Rows = new MapObjectRows { Triggers = _ => _triggers, SafeAreas = _ => _areas, Doors = _ => _doors, Gates = _ => [] };
        // Cell and world coordinates are converted through this static origin, so a value left by
        // another test would shift the positions AtCell computes.
        PathUtil.origin_x = 0;
        PathUtil.origin_z = 0;
    }

    /// <summary>
    /// The layer is cleared while the loaders, pool and engine still exist, and the host goes last
    /// because the objects being released belong to its engine.
    /// </summary>
    public override void Dispose()
    {
        _layer.Clear();
        tq.view.GameNodeLoader.Dispose();
        tq.res.AssetLoader2.Dispose();
        tq.res.SceneObjectPool.Dispose();
        tq.res.AssetEnv.EngineOverride = null;
        base.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives the world position of a cell's centre on the ground. The two-dimensional result's Y
    /// becomes world Z.
    /// </summary>
    private static Vector3 AtCell(int x, int y)
    {
        var p = PathUtil.logicCenter2Real(x, y);
        return new Vector3(p.X, 0, p.Y);
    }

    /// <summary>
    /// Without rows the grid is an open 8 by 2 field. Tests that only look at positions can use it
    /// even for cells such as (10, 10) that lie beyond it.
    /// </summary>
    private void Build(params string[] rows) => _layer.Build(1, GridFixture.Finder(rows.Length > 0 ? rows : ["........", "........"]));

    /// <summary>
    /// The ticks start outside at column 3, enter at 7, stay inside at 8, leave to 3 and re-enter
    /// at 9. The stay and the second entry are there to show that neither fires again.
    /// </summary>
    [Fact]
    public void A_collider_trigger_fires_once_when_the_main_player_enters_and_never_again()
    {
        // 4 x 2 world units round the centre of cell (10, 10): cells 6 to 13 across
        _triggers.Add(new TriggerBoxData { triggerId = 5, triggerType = TriggerBox.COLLIDER_TRIGGER, x = 10, y = 10, width = 4, height = 2, triggerParam = "story_1" });
        Build();
        var fired = new List<TriggerBoxData>();
        _layer.TriggerFired += fired.Add;
        _layer.Tick(AtCell(3, 10));
        Assert.Empty(fired);
        _layer.Tick(AtCell(7, 10));
        _layer.Tick(AtCell(8, 10));
        _layer.Tick(AtCell(3, 10));
        _layer.Tick(AtCell(9, 10));
        // One firing is reported twice over, as a global event carrying the record and through
        // TriggerFired, and both must have happened exactly once.
        var hit = Assert.Single(Events, e => e.Event == TriggerBox.DUP_TRIGGER_EVENT);
        Assert.Equal(5, ((TriggerBoxData)hit.Args![0]!).triggerId);
        Assert.Equal("story_1", Assert.Single(fired).triggerParam);
        Assert.False(_layer.Triggers[0].colliderEnabled);
    }

    /// <summary>
    /// The trigger's parameter is text while the event carries a uint, so "3" must match 3u, and
    /// "x", which is no number, must simply not match instead of throwing.
    /// </summary>
    [Theory]
    // trigger parameter, wave event argument, fires
    [InlineData("3", 3u, true)]
    [InlineData("3", 4u, false)]
    [InlineData("x", 3u, false)]
    public void A_wave_trigger_fires_on_its_wave_only(string param, uint wave, bool fires)
    {
        _triggers.Add(new TriggerBoxData { triggerId = 2, triggerType = TriggerBox.DUP_FENTIAN_ZONE_OVER, triggerParam = param });
        Build();
        EventDispatcher.DispatchEvent(TriggerBox.DUP_WAVE_OVER, [wave]);
        // The same wave is announced a second time so that a trigger which failed to disarm itself
        // would count 2 instead of 1.
        EventDispatcher.DispatchEvent(TriggerBox.DUP_WAVE_OVER, [wave]);
        Assert.Equal(fires ? 1 : 0, Count(TriggerBox.DUP_TRIGGER_EVENT));
    }

    /// <summary>
    /// The rows pin the admission rule by example: flags 0 and 7 both let country 5 in, while flag
    /// 2 lets in 102 but not 103. A change to the country check has to keep all four outcomes.
    /// </summary>
    [Theory]
    // area's country flag, main player's country, greeted
    [InlineData(0, 5u, true)]
    [InlineData(7, 5u, true)]
    [InlineData(2, 102u, true)]
    [InlineData(2, 103u, false)]
    public void A_safe_area_greets_only_the_players_it_admits_and_says_goodbye_on_leaving(int flag, uint country, bool greeted)
    {
        // Admission depends on the main player's country, so the repository must hold it before
        // the first tick is judged.
        Repo.mainPlayerData.mapData = new t_MapUserData { parentfield = new t_UserData { country = country }, state = new byte[12] };
        // from the centre of cell (4, 4) the area reaches 6 cells toward +x and 4 toward +y (down the map)
        _areas.Add(new MapSafeAreaData { zoneid = 9, countryflag = flag, x = 4, y = 4, width = 6, height = 4 });
        Build();
        _layer.Tick(AtCell(2, 6));
        Assert.False(_layer.InSafeArea);
        // With the area spanning x 4 to 10 and y 4 to 8, (2, 6) misses on x and (9, 7) is inside.
        _layer.Tick(AtCell(9, 7));
        Assert.Equal(greeted, _layer.InSafeArea);
        // Column 9 is still within reach, but row 9 is one past 4 + 4 = 8, so the player leaves
        // through the y side alone.
        _layer.Tick(AtCell(9, 9));
        Assert.False(_layer.InSafeArea);
        var tips = Events.Where(e => e.Event == MessageBox.SHOW_TIPS).Select(e => (string)e.Args![0]!).ToList();
        // A refused player gets neither tip: the farewell depends on having been admitted, not
        // just on having crossed the boundary.
        Assert.Equal(greeted ? [MapSafeArea.ENTER_TIP, MapSafeArea.LEAVE_TIP] : [], tips);
        Assert.Equal(greeted ? [true, false] : [], Events.Where(e => e.Event == MapSafeArea.SAFE_AREA_CHANGE).Select(e => (bool)e.Args![0]!));
    }

    [Fact]
    public void A_closed_door_blocks_its_cells_in_the_grid_and_an_opened_one_lets_paths_through()
    {
        // a wall with a two-cell gap at (4,1)-(4,2), a closed door of width 1 and height 2 in it
        var finder = GridFixture.Finder(
            "....#....",
            ".........",
            ".........",
            "....#....");
        _doors.Add(new DoorData { doorid = 1, x = 4, y = 1, width = 1, height = 2, state = Door.CLOSE });
        _layer.Build(1, finder);
        // Door cells (4,1) and (4,2) fill the whole gap in column 4, so blocking them cuts the
        // left half off from the right and find has no path from (0,1) to (8,1).
        Assert.False(finder.canWalk(4, 1, 1));
        Assert.Null(finder.find(0, 1, 8, 1, 1, true, null));
        _layer.SetDoorStatus(1, Door.OPEN);
        Assert.True(finder.canWalk(4, 2, 1));
        Assert.NotNull(finder.find(0, 1, 8, 1, 1, true, null));
        // Closing again must put the block back on the same finder, which shows that the status is
        // applied on each change and not just at build time.
        _layer.SetDoorStatus(1, Door.CLOSE);
        Assert.Null(finder.find(0, 1, 8, 1, 1, true, null));
        // the next map's build unbinds the door from the finder
        _doors.Clear();
        // The door was left closed and the finder is reused, so a path can only exist now if the
        // build removed the old door's cells from it.
        _layer.Build(2, finder);
        Assert.NotNull(finder.find(0, 1, 8, 1, 1, true, null));
    }

    [Fact]
    public void Door_records_from_rows_state_model_and_gate_columns()
    {
        // Row state 0 is open and 1 is closed, and active is the opposite of closed. The first
        // record has no res and so falls back to the default model path.
        var open = Door.Create(new DoorData { state = 0, width = 2, height = 1 });
        var closed = Door.Create(new DoorData { state = 1, res = "scene/door_stone", width = 2, height = 1 });
        Assert.Equal((Door.OPEN, true, Door.CLOSE, false), (open.status, open.active, closed.status, closed.active));
        Assert.Equal("model/b_sishen", open.ModelPath);
        Assert.Equal("scene/door_stone", closed.ModelPath);

        var gate = new DoorData { isBarrierGate = true, state = 1 };
        // Each pair is a row number and its comma-separated columns. Row 9 with "4,x,6" yields
        // (4,9) and (6,9), the unreadable x being skipped, and " 7 " is read despite its spaces.
        gate.ResetPts([(9, "4,x,6"), (10, " 7 ")]);
        Assert.Equal([new IntPoint(4, 9), new IntPoint(6, 9), new IntPoint(7, 10)], gate.pts);
        var g = Door.Create(gate);
        g.status = Door.OPEN;
        // a gate keeps blocking whatever its status is set to
        Assert.True(g.Blocks);
        // A gate blocks the cells listed in pts, so (6, 9) has a node although no width or height
        // was given.
        Assert.NotNull(g.getNode(6, 9));
        Assert.Equal(1, g.getNode(6, 9)!.walkLevel);
    }

    // a door model as the content pack makes it: a frame with a leaf of its own, or a barrier without one
    private Realm.Engine.Scene.SceneObject Model(bool withLeaf)
    {
        // The model starts without a parent; handing it to setBody is what attaches it to a door.
        var m = new Realm.Engine.Scene.SceneObject(_host.Engine, "b_sishen");
        new Realm.Engine.Scene.SceneObject(_host.Engine, "body").Transform.SetParent(m.Transform, false);
        if (withLeaf) new Realm.Engine.Scene.SceneObject(_host.Engine, Door.LeafName).Transform.SetParent(m.Transform, false);
        return m;
    }

    /// <summary>
    /// The third case has no leaf, so the whole model takes the leaf's part and is hidden on
    /// opening. The last is a gate, which stays shown even when told to open.
    /// </summary>
    [Theory]
    // gate, row state, leaf in the model, then told to open: the shown part before and after
    [InlineData(false, Door.CLOSE, true, true, false)]
    [InlineData(false, Door.OPEN, true, false, false)]
    [InlineData(false, Door.CLOSE, false, true, false)]
    [InlineData(true, 1, true, true, true)]
    public void A_door_shows_its_state_once_its_model_is_in_the_leaf_standing_exactly_while_it_blocks(bool gate, int state, bool leaf, bool shownBefore, bool shownAfter)
    {
        var data = new DoorData { doorid = 1, x = 10, y = 20, width = 2, height = 1, state = state, isBarrierGate = gate, eulerangles = new Vector3(0, 90, 0) };
        var door = Door.Create(data);
        // before the model arrives nothing of it is applied, but the cells already block as the world's do
        Assert.Equal(Vector3.Zero, door.trans.LocalEulerAngles);
        // Cell (11, 20) is the second of the door's two cells, so a node there shows that the
        // width is counted from x = 10 upward.
        Assert.Equal(state == Door.CLOSE || gate, door.getNode(11, 20) != null);
        var model = Model(leaf);
        door.setBody("b_sishen", model);
        var part = leaf ? model.Transform.Find(Door.LeafName)!.SceneObject : model;
        // The 90 degree turn from the record was zero until setBody ran, so the angles are applied
        // along with the model.
        Assert.Equal(90, door.trans.LocalEulerAngles.Y, 3);
        Assert.Equal(shownBefore, part.ActiveSelf);
        // Opening a door that has a leaf may hide only the leaf; the frame around it keeps its own
        // active flag.
        Assert.True(model.Transform.Find("body")!.SceneObject.ActiveSelf);
        door.status = Door.OPEN;
        Assert.Equal(shownAfter, part.ActiveSelf);
        door.status = Door.CLOSE;
        Assert.True(part.ActiveSelf);
        // it stands between its two cells, on the ground
        var a = PathUtil.logicCenter2Real(10, 20);
        var b = PathUtil.logicCenter2Real(11, 20);
        // Width 2 puts x halfway between the two cell centres, while height 1 leaves the other
        // axis on the row's centre. That axis is world Z, hence its comparison with a.Y.
        Assert.Equal(new Vector2((a.X + b.X) / 2, a.Y), new Vector2(door.trans.Position.X, door.trans.Position.Z));
    }

    [Fact]
    public void Door_models_go_under_the_door_root_and_leave_with_the_next_map()
    {
        var root = new Realm.Engine.Scene.SceneObject(_host.Engine, "door");
        // The parent is supplied before Build, because that is when doors are created and placed.
        _layer.DoorParent = () => root.Transform;
        _doors.Add(new DoorData { doorid = 1, x = 2, y = 1, width = 1, height = 1, state = Door.CLOSE, res = "scene/door_stone" });
        Build();
        var door = Assert.Single(_layer.Doors);
        Assert.Same(root.Transform, door.trans.Parent);
        Assert.Equal("scene/door_stone", door.ModelPath);
        door.setBody("door_stone", Model(true));
        _doors.Clear();
        // The map number is 1 again, so doors are cleared by every build and not just when the
        // number changes.
        Build();
        // An engine step runs before the checks so that removals completed during a frame are
        // counted.
        _host.Step();
        Assert.False(Realm.Engine.Scene.SceneObjectExtensions.IsAlive(door.SceneObject));
        Assert.Equal(0, root.Transform.ChildCount);
    }

    /// <summary>
    /// Spaces and signs are accepted, and a text without three parts gives zero angles: "0,90" does
    /// not become a 90 degree turn. Three parts with one that is no number are a different case,
    /// which throws.
    /// </summary>
    [Theory]
    [InlineData("0,90,0", 0f, 90f, 0f)]
    [InlineData("1.5, 2, -3", 1.5f, 2f, -3f)]
    [InlineData("0,90", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void Euler_angle_texts(string text, float x, float y, float z)
    {
        var d = new MapObjectData();
        d.ResetEulerAngle(text);
        Assert.Equal(new Vector3(x, y, z), d.eulerangles);
    }

    [Fact]
    public void Configuration_rows_become_records_and_a_bad_one_is_refused_alone()
    {
        using var lua = new Realm.Client.Tests.Config.LuaWorld(init: false);
        // Turns a Lua table text into a configuration row the way a real table row is read, so
        // column names and types are covered too.
        Config2.MapTriggerConfig Row(string text)
        {
            var row = new Config2.MapTriggerConfig();
            row.SetData(lua.Row(new Config2.ConfigLuaState(lua.Host), text));
            return row;
        }
        var rows = new[]
        {
            Row("{ id = 3, type = 1, triggerid = 1, x = 5, y = 6, width = 2, height = 1, triggerType = 1, eulerangles = '0,x,0' }"),
            Row("{ id = 3, type = 1, triggerid = 2, x = 7, y = 8, width = 4, height = 2, triggerType = 2, triggerParam = '3', targetType = 0, targetParam = 'a', eulerangles = '0,90,0' }"),
        };
        // The first row's angles '0,x,0' make the conversion throw. Each has to log that and go on
        // to the second row, and ToList drives the whole sequence before the log is checked.
        var records = MapObjectRows.Each(3, "trigger", rows, TriggerBoxData.From).ToList();
        var t = Assert.Single(records);
        Assert.Equal((2, 7, 8, 4, 2, 2, "3", "a", new Vector3(0, 90, 0)), (t.triggerId, t.x, t.y, t.width, t.height, t.triggerType, t.triggerParam, t.targetParam, t.eulerangles));
        Assert.Contains(Core.Lines(), l => l.Contains("map 3: a trigger row is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_with_unreadable_angles_is_refused_with_a_line_and_the_other_rows_stay()
    {
        var d = new MapObjectData();
        Assert.Throws<FormatException>(() => d.ResetEulerAngle("0,a,0"));
        // Bad is an iterator, so calling it runs nothing. Its exception surfaces while Build
        // enumerates the triggers, and must not stop the safe areas from being read.
        _layer.Rows.Triggers = _ => Bad();
        _areas.Add(new MapSafeAreaData { x = 1, y = 1, width = 2, height = 2 });
        Build();
        Assert.Single(_layer.SafeAreas);
        Assert.Contains(Core.Lines(), l => l.Contains("trigger row is refused", StringComparison.Ordinal));

        static IEnumerable<TriggerBoxData> Bad()
        {
            var t = new TriggerBoxData();
            t.ResetEulerAngle("0,a,0");
            // Not reached, since the line above throws, but the yield is what makes the method an
            // iterator and delays that throw.
            yield return t;
        }
    }
}
