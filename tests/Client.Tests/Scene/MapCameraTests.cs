/*
 * Checks how a map's configuration row becomes camera settings and where those settings go. Rows
 * are written as Lua tables and read through a real Lua state into MapConfig; the tests then
 * convert them directly with MapCameraParams.Of, or store them in Repo and let GameScene pass them
 * to its listeners and the camera rig. GameScene and the event dispatcher are shared statics, so
 * each test gets a fresh host and tears the scene down again.
 */
using Client.Tests.Core;
using Client.Tests.Game;
using tq.game;

namespace Client.Tests.Scene;

/// <summary>Each map's camera set-up as the camera controller receives it.</summary>
[Collection(CoreCollection.Name)]
public sealed class MapCameraTests : GameTestBase
{
    private readonly Realm.Engine.Hosting.HeadlessHost _host;
    private readonly Realm.Client.Tests.Config.LuaWorld _lua = new(init: false);

    public MapCameraTests(CoreFixture core) : base(core)
    {
        _host = core.NewHost();
        core.Reset(_host.Engine);
        // The base class is not given this event name, so the listener adds each change to Events
        // itself, for Count to find.
        EventDispatcher.AddEventListener(GameScene.MAPCAM_CHANGE, a => Events.Add((GameScene.MAPCAM_CHANGE, a)));
    }

    /// <summary>
    /// The scene goes first and the host last, so the Lua state and the base class are cleaned up
    /// while the engine still exists.
    /// </summary>
    public override void Dispose()
    {
        GameScene.DisposeClass();
        _lua.Dispose();
        base.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The text is a Lua table constructor evaluated in this test's own Lua state, so a key left
    /// out reaches SetData as a missing value, just as in a sparse map row.
    /// </summary>
    private Config2.MapConfig Row(string lua)
    {
        var row = new Config2.MapConfig();
        row.SetData(_lua.Row(new Config2.ConfigLuaState(_lua.Host), lua));
        return row;
    }

    /// <summary>
    /// The expected record lists angle X, angle Y, distance, field of view, minimum and maximum
    /// distance, then the effect path, which is not the order of the Lua keys. A row without an
    /// effect path expects an empty string, not null.
    /// </summary>
    public static TheoryData<string, MapCameraParams> Rows => new()
    {
        { "{ camFOV = 40, camAngleX = 120, camAngleY = 30, camDis = 9, camMinDis = 4, camMaxDis = 14 }", new(120, 30, 9, 40, 4, 14, "") },
        // a field of view of 0 takes the defaults whatever the other values; the row's effect still counts
        { "{ camFOV = 0, camAngleX = 120, camDis = 9, camEffectPath = 'rain' }", MapCameraParams.Default with { EffectPath = "rain" } },
        { "{ camFOV = 0 }", MapCameraParams.Default },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_map_row_gives_its_camera_or_the_defaults(string lua, MapCameraParams expected) =>
        Assert.Equal(expected, MapCameraParams.Of(Row(lua)));

    [Fact]
    public void Entering_a_map_hands_its_camera_to_the_listeners_then_raises_the_change()
    {
        var scene = GameScene.Instance;
        var seen = new List<MapCameraParams>();
        scene.MapCameraChanged += p =>
        {
            seen.Add(p);
            // No change event has been recorded when the first settings arrive, which proves that
            // direct listeners are served before the event is raised.
            Assert.Equal(0, Count(GameScene.MAPCAM_CHANGE));
        };
        Repo.setMapInfo(new MapInfo { mapid = 3, cfg = Row("{ camFOV = 60, camAngleX = 100, camAngleY = 40, camDis = 7, camMinDis = 3, camMaxDis = 11 }") });
        scene.SetMapCamParams();
        Assert.Equal([new MapCameraParams(100, 40, 7, 60, 3, 11, "")], seen);
        Assert.Equal(1, Count(GameScene.MAPCAM_CHANGE));
        // without a map record: the defaults
        Repo.setMapInfo(null);
        // The refresh event makes the scene read the map from Repo again, so clearing the map
        // record beforehand is enough to bring the defaults back.
        EventDispatcher.DispatchEvent("REFRESH_CAM_PARAM", null);
        Assert.Equal(MapCameraParams.Default, seen[^1]);
        Assert.Equal(MapCameraParams.Default, scene.mapCamera);
    }

    [Fact]
    public void The_games_camera_rig_takes_each_maps_set_up_scaled_by_the_quality_rate()
    {
        var scene = GameScene.Instance;
        // Listen and OnLayers have to run before Rig is read, and before the scene sends any
        // settings the rig is meant to receive.
        tq.game.play.PlayWiring.Listen();
        tq.game.play.PlayWiring.OnLayers(_host.Engine);
        var rig = tq.game.play.PlayWiring.Rig!;
        // a row without a field of view: the defaults, not its zero distances
        Repo.setMapInfo(new MapInfo { mapid = 3, cfg = Row("{ camFOV = 0, camAngleX = 120 }") });
        scene.SetMapCamParams();
        // The row sets angle X to 120 but the rig shows 135: with a zero field of view even the
        // values that are present are ignored.
        Assert.Equal((135f, 45f, 8f, 50f, 5f, 10f), (rig.angleX, rig.angleY, rig.distance, rig.fov, rig.minDistance, rig.maxDistance));

        Repo.setMapInfo(new MapInfo { mapid = 4, cfg = Row("{ camFOV = 60, camAngleX = 100, camAngleY = 40, camDis = 10, camMinDis = 4, camMaxDis = 12 }") });
        scene.SetMapCamParams();
        Assert.Equal((100f, 40f, 10f, 60f), (rig.angleX, rig.angleY, rig.distance, rig.fov));
        // the quality level's distance rate changes: the refresh scales the distances again
        ClientRuntime.Current.Camera.CamDisRate = () => 0.5f;
        // The map row is unchanged; only the rate is new. The row's distances 10, 4 and 12 times
        // 0.5 give 5, 2 and 6, so scaling starts from the row and not from values already scaled.
        EventDispatcher.DispatchEvent("REFRESH_CAM_PARAM", null);
        Assert.Equal((5f, 2f, 6f), (rig.distance, rig.minDistance, rig.maxDistance));
    }

    /// <summary>
    /// The same call is made twice, before and after a CameraCtrl exists in the scene. The first
    /// must only log a line and leave the camera without curves; the second must add them.
    /// </summary>
    [Fact]
    public void The_scenes_colours_go_to_the_camera_through_the_camera_controller()
    {
        var scene = GameScene.Instance;
        var cam = new Realm.Engine.Scene.SceneObject(_host.Engine, "storyCam");
        scene.SetCameraColor(cam, 1001);
        Assert.Null(cam.GetComponent<Realm.Engine.Rendering.PostProcessing.ColorCorrectionCurves>());
        Assert.Contains(Core.Lines(), l => l.Contains("scene 1001: no camera controller", StringComparison.Ordinal));
        new Realm.Engine.Scene.SceneObject(_host.Engine, "CameraCtrl").AddComponent<CameraCtrl>();
        scene.SetCameraColor(cam, 1001);
        // the map has no colour rows here: the curves are there, switched off
        Assert.False(cam.GetComponent<Realm.Engine.Rendering.PostProcessing.ColorCorrectionCurves>()!.Enabled);
    }

    /// <summary>
    /// Each call is made on a scene where no effect was started. CameraEffects staying null shows
    /// that neither removing an effect nor starting one with the path ../up creates the effects
    /// object. The head light, by contrast, is handed out on request and must be the same object
    /// both times.
    /// </summary>
    [Fact]
    public void Removing_what_is_not_there_changes_nothing()
    {
        var scene = GameScene.Instance;
        scene.DestroyCamEffect(GameScene.CameraEffectType.Flower);
        scene.ShowTile(false);
        scene.HideHeadLight();
        Assert.Null(scene.CameraEffects);
        scene.StartCameraEffect(GameScene.CameraEffectType.Other, "../up", 0);
        Assert.Null(scene.CameraEffects);
        Assert.Same(scene.GetHeadLight(), scene.GetHeadLight());
    }
}
