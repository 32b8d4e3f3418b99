using System.Numerics;
using Client.Tests.Login;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.game;
using tq.game.ai;
using tq.game.model;
using tq.util;

namespace Client.Tests.UI;

/// <summary>
/// What lies on the ground shows where it lies: the item's icon on its cell, its name from the item table in its
/// quality's colour above it; it goes when it is picked up, taken, leaves the screen or the map changes, and a tap on
/// it (the icon or the name) picks it up.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class DropViewTests : ScriptedHud
{
    private const uint Drop = 7, Self = 4001;
    private readonly MapScreenUserCmdProcessor screen = new();

    protected override void RegisterMore()
    {
        tq.util.CoreExports.Register();
        tq.game.play.PlayExports.Register();
        tq.game.ControlExports.Register();
    }

    // the item table, as the client's start binds its configuration layer to the game's own state
    protected override void Started()
    {
        Config2.LuaManagerConfigHost.Attach(M);
        Config2.ConfigAsset2.Dispose();
        Config2.ConfigAsset2.Instance.Init();
        Assert.Equal(true, LoginScreenTests.Eval(M, "ConfigAsset2.Open(" + LuaWorld.Lua(LuaWorld.ContentPack) + ")"));
    }

    private object? Value(string expression) => LoginScreenTests.Eval(M, expression);

    private bool Shown(uint id) => Value($"DropView.shown[{id}] ~= nil") is true;

    // the point on the ground the drop's interface follows
    private SceneObject? Point(uint id) => Value($"DropView.shown[{id}] and DropView.shown[{id}].point") as SceneObject;

    private static t_MapObjectData Record(uint id, uint item, uint x, uint y, uint owner = 0, uint number = 1) =>
        new() { dwMapObjectTempID = id, dwObjectID = item, x = x, y = y, dwOwner = owner, wdNumber = number };

    private void Lay(t_MapObjectData record) => Assert.True(screen.process(new stAddMapObjectMapScreenUserCmd { data = record }));

    [Fact]
    public void A_drop_shows_its_table_name_in_its_quality_colour_on_its_cell()
    {
        using var heard = new Heard("hud.drop.shown");
        Lay(Record(Drop, 10002, 10, 12));
        Assert.True(Shown(Drop));
        Assert.Equal([(object)(long)Drop, "大还丹"], heard.Of("hud.drop.shown").Single());
        // quality 2 of the table, in the colour the obtained item's tip uses for it
        Assert.Equal("#56B0FC", Value($"DropView.shown[{Drop}].color"));
        var label = (SceneObject)Value($"DropView.shown[{Drop}].label")!;
        Assert.Equal("大还丹", label.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(new Color(0x56 / 255f, 0xB0 / 255f, 0xFC / 255f, 1), label.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color);
        Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint(10, 12)), Point(Drop)!.Transform.Position);

        // several of one item say how many; an item the table lacks still shows, by its number
        Lay(Record(8, 10001, 3, 4, number: 5));
        Assert.Equal("小还丹×5", Value("DropView.shown[8].name"));
        Lay(Record(9, 99999, 3, 5));
        Assert.Equal("物品99999", Value("DropView.shown[9].name"));
        Assert.Equal("#FFFFFF", Value("DropView.shown[9].color"));
    }

    public static TheoryData<string, Action<DropViewTests>> Leavings => new()
    {
        { "picked up by the main player", t => Assert.True(t.screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = Drop, dwToUsrTempId = Self })) },
        { "taken by another player", t => Assert.True(t.screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = Drop, dwToUsrTempId = 999 })) },
        // the removal names the drop by its id when the client holds no record of it
        {
            "taken by another player, its record gone before", t =>
            {
                Assert.True(DataRepository.Instance.removeDropItemStatus(Drop));
                Assert.True(t.screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = Drop, dwToUsrTempId = 999 }));
            }
        },
        { "off the screen", t => Assert.True(t.screen.process(new stBatchRemoveMapObjectMapScreenUserCmd { id = { 55, Drop } })) },
        { "the map changes", _ => EventDispatcher.DispatchEvent("map.enter.begin", null) },
    };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void A_drop_goes_with_what_takes_it_from_the_ground(string how, Action<DropViewTests> leave)
    {
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Self };
        Lay(Record(Drop, 10002, 10, 12));
        Lay(Record(8, 10001, 30, 30));
        var root = (SceneObject)Value($"DropView.shown[{Drop}].root")!;
        var point = Point(Drop)!;
        M.DoString($"__label = DropView.shown[{Drop}].label");
        using var heard = new Heard("hud.drop.hidden", "lua_player.change.ai");
        leave(this);
        Assert.False(Shown(Drop), how);
        // the drop's interface and its point on the ground are put away for the next drop, out of sight, and a press
        // on its name picks nothing up
        f.Frame();
        Assert.False(root.ActiveInHierarchy, how);
        Assert.False(point.ActiveInHierarchy, how);
        M.DoString("tq.ui.UIKit.Click(__label)");
        Assert.Empty(heard.Of("lua_player.change.ai"));
        Assert.Contains([(object)(long)Drop], heard.Of("hud.drop.hidden"));
        // the other drop stays unless the whole map went
        Assert.Equal(how != "the map changes", Shown(8));
    }

    [Fact]
    public void A_drop_kept_for_another_shows_once_it_is_free_and_only_once()
    {
        Lay(Record(Drop, 10002, 10, 12, owner: 999));
        Assert.False(Shown(Drop));
        Assert.True(screen.process(new stClearObjectOwnerMapScreenUserCmd { dwMapObjectTempID = Drop }));
        Assert.True(Shown(Drop));
        var first = Point(Drop)!;
        Assert.True(screen.process(new stClearObjectOwnerMapScreenUserCmd { dwMapObjectTempID = Drop }));
        f.Frame();
        // shown again on its own point, still standing on its cell
        Assert.Same(first, Point(Drop));
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint(10, 12)), first.Transform.Position);
        M.DoString("__n = 0 for _ in pairs(DropView.shown) do __n = __n + 1 end");
        Assert.Equal(1L, M.GetObject("__n"));
    }

    private SceneObject Root(uint id) => (SceneObject)Value($"DropView.shown[{id}].root")!;

    private Text LabelText(uint id) => ((SceneObject)Value($"DropView.shown[{id}].label")!).Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

    /// <summary>
    /// A drop shown after others went takes the interface one of them put away and shows as a drop of its own: its
    /// name, colour, icon, cell and name, drawn over those before it, its name picking it up; no more are kept than
    /// the view keeps, and none outlive their canvas.
    /// </summary>
    [Fact]
    public void A_drop_shown_after_others_went_takes_a_put_away_interface_and_shows_as_its_own()
    {
        Lay(Record(Drop, 10002, 10, 12));
        Lay(Record(8, 10001, 30, 30, number: 5));
        var kept = new[] { Root(Drop), Root(8) };
        Assert.True(screen.process(new stBatchRemoveMapObjectMapScreenUserCmd { id = { Drop, 8 } }));
        f.Frame();

        Lay(Record(9, 99999, 3, 4));
        Lay(Record(10, 10001, 5, 6));
        Assert.Contains(Root(9), kept);
        Assert.Contains(Root(10), kept);
        Assert.NotSame(Root(9), Root(10));
        // drawn over what came before it, as a new one is
        Assert.Equal(Root(10).Transform.Parent!.ChildCount - 1, Root(10).Transform.GetSiblingIndex());
        var fresh = (SceneObject)Value("tq.ui.HudKit.Image(DropView.Canvas(), 'Probe', 'icons', 'item_0', 0, 0, 40, 40)")!;
        foreach (var (id, name, color, cell) in new[] { (9u, "物品99999", "#FFFFFF", new IntPoint(3, 4)), (10u, "小还丹", "#59FD43", new IntPoint(5, 6)) })
        {
            var root = Root(id);
            Assert.True(root.ActiveInHierarchy);
            Assert.Equal(name, LabelText(id).Value);
            Assert.Equal(tq.ui.UIKit.ParseColor(color), LabelText(id).Color);
            Assert.Equal(PathUtil.LogicCenter2Real(cell), Point(id)!.Transform.Position);
            Assert.Same(root.Transform, Point(id)!.GetComponent<SceneDropItemTween>()!.NameUI!.Transform);
        }
        // the icons are those a new drop of each item gets
        Assert.Same(fresh.GetComponent<Image>()!.Sprite, Root(9).Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);
        var itemIcon = (SceneObject)Value("tq.ui.HudKit.Image(DropView.Canvas(), 'Probe', 'icons', 'item_10001', 0, 0, 40, 40)")!;
        Assert.Same(itemIcon.GetComponent<Image>()!.Sprite, Root(10).Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite);

        using (var heard = new Heard("lua_player.change.ai"))
        {
            M.DoString("tq.ui.UIKit.Click(DropView.shown[9].label)");
            var pick = Assert.IsType<PlayerAIRequest>(heard.Of("lua_player.change.ai").Single()[0]);
            Assert.Equal((PlayerAIType.PICK, 9u), (pick.tp, pick.targetId));
        }

        // forty drops gone at once: their interfaces are all put away for the next ones, their points out of sight
        var many = Enumerable.Range(100, 40).Select(i => (uint)i).ToArray();
        foreach (var id in many) Lay(Record(id, 10001, id % 50, 7));
        var points = many.Select(id => Point(id)!).ToList();
        var removal = new stBatchRemoveMapObjectMapScreenUserCmd();
        foreach (var id in many) removal.id.Add(id);
        Assert.True(screen.process(removal));
        f.Frame();
        var drops = DropRoots();
        Assert.Equal(2, drops.Count(o => o.ActiveSelf));
        Assert.All(points, p => Assert.False(p.IsDestroyed || p.ActiveSelf));
        Assert.Equal((long)drops.Count(o => !o.ActiveSelf), Value("#DropView.spare"));

        // a canvas made again holds none of the old one's: the next drop is made on it
        M.DoString("tq.ui.UIKit.Destroy(DropView.canvas)");
        f.Frame();
        Lay(Record(11, 10002, 8, 8));
        Assert.False(Root(11).IsDestroyed);
        Assert.Same(((SceneObject)Value("DropView.canvas")!).Transform, Root(11).Transform.Parent);
    }

    // the drop view's interfaces on its canvas, not destroyed
    private List<SceneObject> DropRoots()
    {
        var canvas = (SceneObject)Value("DropView.Canvas()")!;
        return Enumerable.Range(0, canvas.Transform.ChildCount).Select(i => canvas.Transform.GetChild(i).SceneObject)
            .Where(o => o.Name == "Drop" && !o.IsDestroyed).ToList();
    }

    // one frame of the scripts' beats, where the view makes its interfaces ahead
    private void Beat() => M.loop!.Update(0.016f, 0.016f);

    private bool Spreading => Value("DropView.beat ~= nil") is true;

    // the beats until the view has made all it makes ahead; it makes a few a frame, so a bound of frames far above
    // what it needs only catches one that never ends
    private void Settle()
    {
        for (var i = 0; i < 1000 && Spreading; i++) Beat();
        Assert.False(Spreading, "the interfaces made ahead were never done");
    }

    // the first drop, and a few coming and going, so that each call on the way has been made once
    private void FirstDropsComeAndGo()
    {
        for (var id = 1u; id <= 3; id++)
        {
            Lay(Record(id, 10001, 30, 30, number: id % 3));
            Remove([id]);
            f.Frame();
        }
    }

    private void Remove(IEnumerable<uint> ids)
    {
        var removal = new stBatchRemoveMapObjectMapScreenUserCmd();
        foreach (var id in ids) removal.id.Add(id);
        Assert.True(screen.process(removal));
    }

    /// <summary>
    /// Drops gather on the ground when many fight on one map: each one more than were ever in sight made a new
    /// interface (about 5 KB). The first drop makes interfaces ahead, so that more drops in sight at once than ever
    /// before come and go without making anything, each shown as its own.
    /// </summary>
    [Fact]
    public void Drops_coming_and_going_in_greater_numbers_than_ever_before_make_nothing()
    {
        FirstDropsComeAndGo();
        Settle();
        Assert.DoesNotContain(DropRoots(), o => o.ActiveSelf);
        // the game state's table of drops, the canvas's list of what is shown on it and the engine's lists of what
        // starts in the next frame (two, used by turns) have held as many before (they grow once to what they hold):
        // sixty drops kept for another player, not shown, sixty other elements, and ten elements each of sixty drops
        // first shown in each of two frames
        var others = Enumerable.Range(500, 60).Select(i => (uint)i).ToArray();
        foreach (var id in others) Lay(Record(id, 10001, id % 50, 9, owner: 999));
        Assert.DoesNotContain(DropRoots(), o => o.ActiveSelf);
        var canvas = (SceneObject)Value("DropView.Canvas()")!;
        var probes = new List<SceneObject>();
        for (var turn = 0; turn < 2; turn++)
        {
            probes.AddRange(Enumerable.Range(0, 60 * 10).Select(_ => tq.ui.UIKit.Panel(canvas, "Probe", 0, 0, 4, 4, "#00000000")));
            f.Frame();
        }
        Remove(others);
        probes.ForEach(tq.ui.UIKit.Destroy);
        f.Frame();
        M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        try
        {
            // sixty at once, where at most one lay before, then all of them taken by others
            var ids = Enumerable.Range(100, 60).Select(i => (uint)i).ToArray();
            var comings = ids.Select(id => new stAddMapObjectMapScreenUserCmd { data = Record(id, 10001, id % 50, 9, number: id % 3) }).ToArray();
            var goings = ids.Select(id => new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = id, dwToUsrTempId = 999 }).ToArray();
            var before = AllocationWindow.Begin();
            foreach (var cmd in comings) Assert.True(screen.process(cmd));
            AllocationWindow.AssertNone(before, "sixty drops coming");
            foreach (var id in ids)
            {
                Assert.True(Shown(id), $"drop {id}");
                Assert.Equal("小还丹" + (id % 3 > 1 ? "×2" : ""), LabelText(id).Value);
                Assert.True(Root(id).ActiveInHierarchy);
                Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint((int)(id % 50), 9)), Point(id)!.Transform.Position);
            }
            Assert.Equal(60, DropRoots().Count(o => o.ActiveSelf));
            before = AllocationWindow.Begin();
            foreach (var cmd in goings) Assert.True(screen.process(cmd));
            AllocationWindow.AssertNone(before, "sixty drops going");
            Assert.DoesNotContain(DropRoots(), o => o.ActiveSelf);
        }
        finally
        {
            M.DoString("collectgarbage('restart')");
        }
    }

    /// <summary>
    /// A crowd's fight leaves its drops on the ground for the two minutes the world keeps them, so those in sight pile
    /// up, a few a frame, to well past a hundred before the first go. Once the scene is ready and the view has made
    /// its interfaces ahead, two hundred drops coming that way make nothing, frame by frame (the view, its canvas's
    /// list of what the pointer hits), and each shows as its own.
    /// </summary>
    [Fact]
    public void A_crowds_drops_piling_up_past_two_hundred_make_nothing_frame_by_frame()
    {
        FirstDropsComeAndGo();
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Settle();
        f.Frame();
        var made = DropRoots().Count;
        // the game state's table of drops and the engine's lists of what starts in the next frame have held as many
        // before: two hundred drops kept for another player, not shown, and forty elements made in each of two frames
        var others = Enumerable.Range(500, 200).Select(i => (uint)i).ToArray();
        foreach (var id in others) Lay(Record(id, 10001, id % 50, 9, owner: 999));
        var canvas = (SceneObject)Value("DropView.Canvas()")!;
        var probes = new List<SceneObject>();
        for (var turn = 0; turn < 2; turn++)
        {
            probes.AddRange(Enumerable.Range(0, 40).Select(_ => tq.ui.UIKit.Panel(canvas, "Probe", 0, 0, 4, 4, "#00000000")));
            f.Frame();
        }
        Remove(others);
        probes.ForEach(tq.ui.UIKit.Destroy);
        f.Frame();
        var ids = Enumerable.Range(100, 200).Select(i => (uint)i).ToArray();
        var comings = ids.Select(id => new stAddMapObjectMapScreenUserCmd { data = Record(id, 10001, id % 50, id / 50 + 5, number: id % 3) }).ToArray();
        M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        try
        {
            var before = AllocationWindow.Begin();
            for (var i = 0; i < comings.Length; i += 4)
            {
                for (var k = i; k < i + 4; k++) Assert.True(screen.process(comings[k]));
                f.Frame();
            }
            AllocationWindow.AssertNone(before, "two hundred drops coming, four a frame");
        }
        finally
        {
            M.DoString("collectgarbage('restart')");
        }
        Assert.Equal(made, DropRoots().Count);
        Assert.Equal(200, DropRoots().Count(o => o.ActiveSelf));
        foreach (var id in ids)
        {
            Assert.Equal("小还丹" + (id % 3 > 1 ? "×2" : ""), LabelText(id).Value);
            Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint((int)(id % 50), (int)(id / 50 + 5))), Point(id)!.Transform.Position);
        }
    }

    public static TheoryData<string, bool, int> FirstDrops => new()
    {
        { "the first drop before the scene is ready", false, 0 },
        { "the first drop in the frame the scene is ready", true, 0 },
        { "the first drop a few frames after the scene is ready", true, 3 },
    };

    /// <summary>
    /// The interfaces made ahead are made a few a frame once the scene is ready (or from the first drop, if it comes
    /// first), not all in the frame of the first drop: made at once they took a frame of 8 to 10 ms at a player's first
    /// kill. The first drop shows at once all the same, as its own, on an interface made ahead or one made for it;
    /// then, as more drops lie in sight than were made ahead, more are made ahead of them, a few a frame, so that no
    /// drop waits on a batch of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstDrops))]
    public void Interfaces_are_made_ahead_a_few_a_frame_and_the_first_drop_shows_at_once(string how, bool ready, int beatsBefore)
    {
        var step = (int)(long)Value("DropView.STEP")!;
        Assert.InRange(step, 1, 16);
        var made = DropRoots().Count;
        // the interfaces made in the frame since the last look, no more than a frame's share
        void Frame(string what)
        {
            Beat();
            var now = DropRoots().Count;
            Assert.True(now - made <= step, $"{how}, {what}: {now - made} interfaces made in one frame");
            made = now;
        }

        if (ready) EventDispatcher.DispatchEvent("scene.all.ready", null);
        for (var i = 0; i < beatsBefore; i++) Frame("before the first drop");
        Lay(Record(Drop, 10001, 10, 12, number: 2));
        Assert.True(Shown(Drop), how);
        Assert.True(Root(Drop).ActiveSelf, how);
        Assert.Equal("小还丹×2", LabelText(Drop).Value);
        Assert.Equal(tq.ui.UIKit.ParseColor("#59FD43"), LabelText(Drop).Color);
        Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint(10, 12)), Point(Drop)!.Transform.Position);
        Assert.True(Point(Drop)!.ActiveSelf, how);
        // its icon, on an interface made with none
        Assert.Equal("item_10001", Value($"DropView.shown[{Drop}].sprite"));
        Frame("the first drop");
        for (var i = 0; i < 1000 && Spreading; i++) Frame("making ahead");
        Assert.False(Spreading, how);
        var ahead = made;
        Assert.True(ahead >= 100, $"{how}: {ahead} made ahead");

        // far more drops come into sight than were made ahead, a few a frame: each finds one made ahead
        var id = 1000u;
        for (var frame = 0; DropRoots().Count(o => o.ActiveSelf) < ahead + 100; frame++)
        {
            Assert.True(frame < 1000, how);
            for (var k = 0; k < 4; k++, id++)
            {
                Lay(Record(id, 10002, id % 60, id / 60 % 60));
                Assert.True(Shown(id), $"{how}: drop {id}");
            }
            Assert.True(DropRoots().Count == made, $"{how}: an interface made for drop {id - 1}, none was ready");
            Frame("more drops than ever in sight");
        }
    }

    /// <summary>
    /// As more drops lie in sight than ever, the view finds its spares running low and makes more ahead of the next
    /// drops: all of them in the next frame, a frame's share, not the last of them in a frame of their own.
    /// </summary>
    [Fact]
    public void Interfaces_made_ahead_when_the_spares_run_low_are_made_in_the_next_frame()
    {
        Lay(Record(1, 10001, 30, 30));
        Settle();
        var made = DropRoots().Count;
        var id = 1000u;
        while (!Spreading)
        {
            Assert.True(id < 1000 + made, $"{id - 1000} drops in sight and no more made ahead");
            Lay(Record(id, 10002, id % 60, id / 60 % 60));
            id++;
        }
        Assert.Equal(made, DropRoots().Count);
        Beat();
        Assert.False(Spreading, $"{DropRoots().Count - made} made in the first frame, more to come");
        Assert.InRange(DropRoots().Count - made, 1, (int)(long)Value("DropView.STEP")!);
    }

    /// <summary>
    /// What the view keeps is bounded: no more than the most drops in sight at once on the map and a few over them, nor
    /// more than a cap however many lay there; a map change lets go of all but the reserve, and once the new scene is
    /// ready (the old scene's points on the ground went with it) the next drop is shown on what was kept, making
    /// nothing, and a tap on its name picks it up.
    /// </summary>
    [Fact]
    public void What_is_kept_is_bounded_and_let_go_on_a_map_change()
    {
        Lay(Record(1, 10001, 30, 30));
        Settle();
        var reserve = DropRoots().Count;
        Assert.True(reserve > 16, $"{reserve} made ahead");

        // far more than the reserve in sight at once, then gone: kept up to a cap
        var field = Enumerable.Range(1000, 500).Select(i => (uint)i).ToArray();
        foreach (var id in field) Lay(Record(id, 10002, id % 60, id / 60 % 60));
        Assert.Equal(501, DropRoots().Count(o => o.ActiveSelf));
        var points = field.Select(id => Point(id)!).ToList();
        Remove(field);
        f.Frame();
        var kept = DropRoots();
        Assert.Single(kept, o => o.ActiveSelf);
        var spares = kept.Count(o => !o.ActiveSelf);
        Assert.InRange(spares, reserve, 400);
        Assert.Equal((long)spares, Value("#DropView.spare"));
        // the points of those let go went with them
        Assert.Equal(spares, points.Count(p => !p.IsDestroyed));

        // the map changes: the reserve stays, the rest goes, with their points
        EventDispatcher.DispatchEvent("map.enter.begin", null);
        f.Frame();
        Assert.Equal(reserve, DropRoots().Count);
        Assert.All(DropRoots(), o => Assert.False(o.ActiveSelf));
        M.DoString("__n = 0 for _, e in ipairs(DropView.spare) do if not e.point:IsDestroyed() then __n = __n + 1 end end");
        Assert.Equal((long)reserve, M.GetObject("__n"));

        // the new scene: the old one's objects went with it, the kept points among them
        M.DoString("for _, e in ipairs(DropView.spare) do tq.ui.UIKit.Destroy(e.point) end");
        f.Frame();
        EventDispatcher.DispatchEvent("scene.all.ready", null);
        Settle();
        M.DoString("__n = 0 for _, e in ipairs(DropView.spare) do if not e.point:IsDestroyed() and not e.point.activeSelf then __n = __n + 1 end end");
        Assert.Equal((long)reserve, M.GetObject("__n"));
        Lay(Record(2, 10001, 31, 30));
        Remove([2]);
        f.Frame();
        M.DoString("collectgarbage('collect'); collectgarbage('stop')");
        try
        {
            var record = new stAddMapObjectMapScreenUserCmd { data = Record(Drop, 10001, 12, 14) };
            var before = AllocationWindow.Begin();
            Assert.True(screen.process(record));
            AllocationWindow.AssertNone(before, "a drop on the new map");
        }
        finally
        {
            M.DoString("collectgarbage('restart')");
        }
        Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint(12, 14)), Point(Drop)!.Transform.Position);
        Assert.True(Point(Drop)!.ActiveInHierarchy);
        Assert.Equal(reserve, DropRoots().Count);
        using var heard = new Heard("lua_player.change.ai");
        M.DoString($"tq.ui.UIKit.Click(DropView.shown[{Drop}].label)");
        var pick = Assert.IsType<PlayerAIRequest>(heard.Of("lua_player.change.ai").Single()[0]);
        Assert.Equal((PlayerAIType.PICK, Drop), (pick.tp, pick.targetId));
    }

    public static TheoryData<string, Func<DropViewTests, uint, object>> Steps => new()
    {
        { "a drop coming", (_, id) => new stAddMapObjectMapScreenUserCmd { data = Record(id, 10001, 30, id % 40, number: id % 3) } },
        { "a drop shown again as its owner is cleared", (_, id) => new stClearObjectOwnerMapScreenUserCmd { dwMapObjectTempID = id } },
        { "a drop taken by another player", (_, id) => new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = id, dwToUsrTempId = 999 } },
    };

    /// <summary>
    /// In steady play (interfaces put away before, the item seen before, one or several of it by turns, so that the
    /// interface taken shows another name than it showed last; an icon found again is the sprite tests') a drop's
    /// coming, its owner cleared and its going make nothing on the client's way through the game state, the bus and
    /// the drop view, and the drop shows as a new one does, on its cell.
    /// </summary>
    [Fact]
    public void A_drops_coming_showing_again_and_going_make_nothing()
    {
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Self };
        // the first of each call on the way and the first interfaces taken again, not measured
        for (var id = 1u; id <= 4; id++)
        {
            Lay(Record(id, 10001, 30, 30, number: id % 3));
            Assert.True(screen.process(new stClearObjectOwnerMapScreenUserCmd { dwMapObjectTempID = id }));
            Assert.True(screen.process(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = id, dwToUsrTempId = 999 }));
            f.Frame();
        }
        for (var id = 5u; id <= 10; id++)
        {
            foreach (var row in Steps)
            {
                var (what, step) = ((string)row[0], (Func<DropViewTests, uint, object>)row[1]);
                var cmd = step(this, id);
                M.DoString("collectgarbage('collect'); collectgarbage('stop')");
                var before = AllocationWindow.Begin();
                Assert.True(Process(cmd));
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                M.DoString("collectgarbage('restart')");
                Assert.True(made == 0, $"{what}, drop {id}: {made} B");
                if (cmd is stRemoveMapObjectMapScreenUserCmd) Assert.False(Shown(id), what);
                else
                {
                    Assert.Equal("小还丹" + (id % 3 > 1 ? "×2" : ""), LabelText(id).Value);
                    Assert.True(Root(id).ActiveInHierarchy, what);
                    Assert.Equal(PathUtil.LogicCenter2Real(new IntPoint(30, (int)(id % 40))), Point(id)!.Transform.Position);
                }
            }
            f.Frame();
        }
    }

    private bool Process(object cmd) => cmd switch
    {
        stAddMapObjectMapScreenUserCmd c => screen.process(c),
        stClearObjectOwnerMapScreenUserCmd c => screen.process(c),
        stRemoveMapObjectMapScreenUserCmd c => screen.process(c),
        _ => throw new ArgumentException(cmd.GetType().Name),
    };

    [Fact]
    public void The_icon_stands_over_its_cell_on_screen_and_its_name_picks_it_up()
    {
        var o = new SceneObject(f.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var cell = PathUtil.LogicCenter2Real(new IntPoint(10, 12));
        o.Transform.Position = cell + new Vector3(0, 8, -9);
        o.Transform.LookAt(cell);
        ClientRuntime.Current.Skills.MainCamera = () => cam;
        Lay(Record(Drop, 10002, 10, 12));
        f.Frame();

        // where the icon is drawn, the camera's ray meets the ground on the drop's cell: a tap there finds the drop
        var icon = ((SceneObject)Value($"DropView.shown[{Drop}].root")!).Transform.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        icon.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var ray = cam.ScreenPointToRay(new Vector3(centre.X, centre.Y, 0));
        var ground = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        Assert.Equal(new IntPoint(10, 12), new IntPoint(PathUtil.Real2LogicX(ground.X), PathUtil.Real2LogicZ(ground.Z)));

        using var heard = new Heard("lua_player.change.ai");
        M.DoString($"tq.ui.UIKit.Click(DropView.shown[{Drop}].label)");
        var pick = Assert.IsType<PlayerAIRequest>(heard.Of("lua_player.change.ai").Single()[0]);
        Assert.Equal((PlayerAIType.PICK, Drop), (pick.tp, pick.targetId));
    }
}
