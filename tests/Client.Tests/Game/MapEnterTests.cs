using Client.Tests.Core;
using Config2;
using ProtoCmd;
using Realm.Client.Tests.Config;
using tq.game;

namespace Client.Tests.Game;

/// <summary>The map-screen-size message: a full load or a switch within the loaded scene, over map rows made in a Lua state.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapEnterTests : GameTestBase
{
    private static readonly string[] Watched =
    [
        "uilayer.show.map.laoding", "remove.all.children", "map.enter.begin", "map.enter", "map.load_map", "start.camera.blur",
        "enter.map.same.model", "remove_target_selection", "ui.show.main",
    ];

    private readonly LuaWorld _lua = new();
    private readonly ConfigLuaState _side;

    public MapEnterTests(CoreFixture core) : base(core, Watched) => _side = new ConfigLuaState(_lua.Host);

    private MapConfig Row(int id, string res, string tile, int blur)
    {
        var row = new MapConfig();
        row.SetData(_lua.Row(_side, $"{{ mapid = {id}, mapResId = '{res}', mapTileId = '{tile}', blureffect = {blur} }}"));
        return row;
    }

    public static TheoryData<string, bool, string, int, string, int, string[], bool> Entries => new()
    {
        // active scene, a previous map, its tile and blur, the new map's tile and blur, the events, the grid reloaded
        { "", false, "", 0, "t1", 0, ["uilayer.show.map.laoding", "remove.all.children", "map.enter.begin", "map.enter", "remove_target_selection"], false },
        { "other", true, "t1", 0, "t1", 0, ["uilayer.show.map.laoding", "remove.all.children", "map.enter.begin", "map.enter", "remove_target_selection"], false },
        // the same scene: no loading screen and no load, the walk grid again only when the tile differs
        { "town", true, "t1", 0, "t1", 0, ["remove.all.children", "map.enter.begin", "enter.map.same.model", "remove_target_selection"], false },
        { "town", true, "t1", 0, "t2", 0, ["remove.all.children", "map.enter.begin", "enter.map.same.model", "remove_target_selection"], true },
        // the first map after start-up has no tile to keep
        { "town", false, "", 0, "t1", 0, ["remove.all.children", "map.enter.begin", "enter.map.same.model", "remove_target_selection"], true },
        // leaving a blurring map blurs the switch, as entering one does
        { "town", true, "t1", 1, "t1", 0, ["remove.all.children", "map.enter.begin", "start.camera.blur", "enter.map.same.model", "remove_target_selection"], false },
        { "town", true, "t1", 0, "t1", 1, ["remove.all.children", "map.enter.begin", "start.camera.blur", "enter.map.same.model", "remove_target_selection"], false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_map_enter_loads_the_scene_or_switches_within_it(string scene, bool hasOld, string oldTile, int oldBlur, string newTile, int newBlur,
        string[] events, bool reload)
    {
        var rows = new Dictionary<int, MapConfig> { [1] = Row(1, "town", oldTile, oldBlur), [2] = Row(2, "town", newTile, newBlur) };
        ClientRuntime.Current.Tables.Map = id => rows.GetValueOrDefault(id);
        ClientRuntime.Current.Game.ActiveSceneName = () => scene;
        if (hasOld) Repo.setMapInfo(new MapInfo { mapid = 1, cfg = rows[1] });
        Repo.lastSceneMapId = 77;

        var enter = new stMapScreenSizeDataUserCmd { mapid = 2, width = 100, height = 1024, mainRoleX = 149, mainRoleY = 50, mapSetting = 65536 };
        Assert.True(new DataUserCmdProcessor().process(enter));

        Assert.Equal(events, Names());
        var info = Repo.getMapInfo()!;
        Assert.Equal((2u, 5, 50, 2u, 1u), (info.mapid, info.maxBlockX, info.maxBlockY, info.roleX, info.roleY));
        Assert.True(Repo.isUnionServer);
        Assert.Equal(hasOld ? 1 : 77, Repo.lastSceneMapId);
        if (Events.FirstOrDefault(e => e.Event == "enter.map.same.model") is { Args: { } same })
        {
            Assert.Same(info, same[0]);
            Assert.Equal(reload, same[1]);
        }

        // the queued load goes before the main screen's return
        Events.Clear();
        EventDispatcher.OnUpdate();
        Assert.Equal(scene == "town" ? ["ui.show.main"] : ["map.load_map", "ui.show.main"], Names());
    }

    public override void Dispose()
    {
        base.Dispose();
        _lua.Dispose();
    }
}
