/*
 * Checks when the scene root reports a map as ready and what it does with grids or names it cannot
 * use. The constructor records three events in Events, and the tests judge the scene by what
 * arrives there. Grid bytes go straight into LoadPathDataTextAsset, and the flags pathDataLoaded
 * and mapResLoaded are set by hand to stand at a chosen point of loading. Both flags and the path
 * finder belong to the GameScene instance, which is disposed after each test.
 */
using System.Buffers.Binary;
using Client.Tests.Core;
using Client.Tests.Game;
using tq.game;

namespace Client.Tests.Scene;

/// <summary>The scene root's readiness and its handling of grids, on a headless engine.</summary>
[Collection(CoreCollection.Name)]
public sealed class SceneRootTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;

    public SceneRootTests(CoreFixture core) : base(core, GameScene.MAP_LOAD_ERROR, "ADD_LODING", GameScene.QUAD_TREE_BUILD)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // A listener receives only the arguments, so each closure carries its event's name and
        // stores the two together.
        foreach (var e in new[] { GameScene.MAP_LOAD_ERROR, "ADD_LODING", GameScene.QUAD_TREE_BUILD })
        {
            var name = e;
            EventDispatcher.AddEventListener(name, a => Events.Add((name, a)));
        }
    }

    public override void Dispose()
    {
        GameScene.DisposeClass();
        _lua?.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    private Realm.Client.Tests.Config.LuaWorld? _lua;

    /// <summary>
    /// Builds a config row from a Lua table. The names are pasted between single quotes, so they
    /// must not contain a quote. The Lua world is made on first use and shared by the rows of one
    /// test.
    /// </summary>
    private Config2.MapConfig Row(string tile, string scene)
    {
        _lua ??= new Realm.Client.Tests.Config.LuaWorld(init: false);
        var row = new Config2.MapConfig();
        row.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), "{ mapTileId = '" + tile + "', mapResId = '" + scene + "' }"));
        return row;
    }

    /// <summary>
    /// The scene name is the tile with an "s" in front, so a test that needs an independent scene
    /// name calls Row itself.
    /// </summary>
    private MapInfo Map(uint id, string tile, uint version = 1) => new() { mapid = id, version = version, cfg = Row(tile, "s" + tile) };

    [Fact]
    public void The_map_is_ready_once_scene_and_grid_are_both_in()
    {
        var scene = GameScene.Instance;
        scene.onLoadMapSameModel(Map(7, "t7"), reloadGrid: false);
        Assert.Equal(1, Events.Count(e => e.Event == "ADD_LODING" && e.Args?[0] as string == "mapReady"));
        // a grid applied on its own (the scene still loading) is not enough
        scene.onLoadMap(Map(8, "t8"));
        // Both flags are cleared by hand, so the grid applied next completes only one of the two
        // halves.
        scene.pathDataLoaded = false;
        scene.mapResLoaded = false;
        Assert.True(scene.LoadPathDataTextAsset("t8", GridFixture.File(1, "....", "....")));
        // The count is still the one from map 7, so the grid alone announced nothing, although it
        // is already in use.
        Assert.Equal(1, Events.Count(e => e.Event == "ADD_LODING"));
        Assert.Equal(4, scene.pathFinder.mapWidth);
    }

    public static TheoryData<string, byte[]> BadGrids()
    {
        var good = GridFixture.File(1, "...", "...");
        byte[] Counts(int c, int r)
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), c);
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), r);
            return b;
        }
        // Negative counts multiply to 6, the true cell count, and 2^20 times 2^20 wraps to 0 in 32
        // bits, so the product alone would let both through. Ten bytes end in the middle of the
        // column count.
        return new()
        {
            { "short header", good[..10] },
            { "negative counts", Counts(-3, -2) },
            { "huge counts", Counts(1 << 20, 1 << 20) },
            { "cell area past the blob", Counts(3, 9) },
        };
    }

    [Theory]
    [MemberData(nameof(BadGrids))]
    public void A_refused_grid_names_the_map_keeps_the_old_grid_and_keeps_the_map_not_ready(string why, byte[] file)
    {
        var scene = GameScene.Instance;
        scene.onLoadMapSameModel(Map(7, "t7"), reloadGrid: false);
        // This 5 by 2 grid is the one that has to survive the refusal.
        Assert.True(scene.LoadPathDataTextAsset("t7", GridFixture.File(1, ".....", ".....")));
        scene.onLoadMapSameModel(Map(9, "bad"), reloadGrid: false);
        scene.pathDataLoaded = false;
        // Loading map 7 and switching to map 9 have raised events of their own; they are dropped
        // so that only those of the refusal are counted.
        Events.Clear();
        Assert.False(scene.LoadPathDataTextAsset("bad", file), why);
        var error = Assert.Single(Events, e => e.Event == GameScene.MAP_LOAD_ERROR);
        // The event carries the map id first and a message naming the tile third.
        Assert.Equal(9, error.Args![0]);
        Assert.Contains("bad", (string)error.Args[2]!, StringComparison.Ordinal);
        Assert.DoesNotContain(Events, e => e.Event == "ADD_LODING" || e.Event == GameScene.QUAD_TREE_BUILD);
        Assert.False(scene.pathDataLoaded);
        Assert.Equal((5, 2), (scene.pathFinder.mapWidth, scene.pathFinder.mapHeight));
    }

    [Fact]
    public void A_map_without_a_usable_tile_or_scene_name_is_refused_with_an_error_event()
    {
        var scene = GameScene.Instance;
        // The first map fails on its tile name, the second on its scene name, each through a
        // different entry point.
        scene.onLoadMapSameModel(Map(3, "../etc"), reloadGrid: true);
        scene.onLoadMap(new MapInfo { mapid = 4, cfg = Row("t", "../x") });
        // The id travels as a boxed int although mapid is unsigned, and unboxing it as another
        // type would throw.
        Assert.Equal([3, 4], Events.Where(e => e.Event == GameScene.MAP_LOAD_ERROR).Select(e => (int)e.Args![0]!));
        Assert.DoesNotContain(Events, e => e.Event == "ADD_LODING");
    }

    [Fact]
    public void A_grid_whose_version_differs_from_the_map_is_used_with_a_warning()
    {
        var scene = GameScene.Instance;
        scene.onLoadMapSameModel(Map(5, "t5", version: 3), reloadGrid: false);
        Assert.True(scene.LoadPathDataTextAsset("t5", GridFixture.File(1, "..", "..")));
        // The finder reports the version of the file, 1, not the 3 that the map asked for.
        Assert.Equal(1u, scene.pathFinder.version);
        Assert.Contains(Core.Lines(), l => l.Contains("incorrect version local:1,server:3,id:t5", StringComparison.Ordinal));
    }
}
