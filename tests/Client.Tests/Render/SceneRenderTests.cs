/*
 * Checks the scene's rendering components on the test engine: parts loaded by distance, the shadow
 * camera, lightmap sets, the scene light and the screen effects. The tests build their objects by
 * hand and replace the hooks on ClientRuntime.Current.Render with lambdas; components then run
 * when f.Frame() is called, or a method is called directly where no frame is needed. A hook or
 * position must therefore be set before the frame that is to read it. Anchor and Shadow hold the
 * set-up shared by the loading and the shadow tests.
 */
using System.Numerics;
using Client.Tests.UI;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class SceneRenderTests : EngineTest
{
    /// <summary>
    /// Requests caught by the hook that Anchor installs. Nothing loads until a test calls a stored
    /// callback, so the test decides when each load ends and in which order.
    /// </summary>
    private readonly List<(string bundle, string asset, tq.res.LoadAssetCallback cb)> requests = new();

    /// <summary>
    /// The anchor stands at x and z 100, the origin for the distances in the range cases. The
    /// lightmap index and offset are set on the loader only, so finding them on a part's renderer
    /// proves they were carried over.
    /// </summary>
    private LODLoader Anchor(float extentX, float extentZ)
    {
        ClientRuntime.Current.Render.LoadScenePart = (b, a, cb) => requests.Add((b, a, cb));
        var anchor = new SceneObject(f.Engine, "anchor");
        anchor.Transform.Position = new Vector3(100, 5, 100);
        var l = anchor.AddComponent<LODLoader>();
        l.setPath("scene/map1/tree_big.prefab.ab");
        l.boundsExtents = new Vector3(extentX, 0, extentZ);
        l.lightmapIndex = 2;
        l.offsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0);
        return l;
    }

    private static Template Part(bool withRenderer)
    {
        var root = new TemplateNode { Name = "tree_big" };
        if (withRenderer) root.Components.Add(new TemplateComponent { Type = "MeshRenderer" });
        return new Template("tree_big", root);
    }

    /// <summary>
    /// With x extent 10 the limits on x are 100 - 10 - 50 = 40 and 100 + 10 + 50 = 160. The case
    /// (149, 149) is asked for although it lies about 69 units away in a straight line, because
    /// each axis is compared on its own.
    /// </summary>
    [Theory]
    // extents, reference x and z: the part is asked for only strictly inside 50 units beyond the extent
    [InlineData(10, 0, 159.9f, 100, true)]
    [InlineData(10, 0, 160, 100, false)]
    [InlineData(10, 0, 40.1f, 100, true)]
    [InlineData(0, 0, 100, 150, false)]
    [InlineData(0, 0, 100, 149.9f, true)]
    [InlineData(0, 0, 149, 149, true)]
    [InlineData(0, 0, 149, 151, false)]
    public void A_part_is_asked_for_within_fifty_units_of_its_extent(float ex, float ez, float x, float z, bool asked)
    {
        Anchor(ex, ez);
        f.Frame();
        // The height of 900 is far beyond any limit, so a request also shows that height plays no
        // part.
        tq.render.LodHelpers.RolePos(new Vector3(x, 900, z));
        f.Frame();
        // The role has not moved, so this frame must not repeat a request that is still waiting;
        // the count below stays at one.
        f.Frame();
        Assert.Equal(asked ? 1 : 0, requests.Count);
        if (asked) Assert.Equal(("scene/map1/tree_big.prefab.ab", "tree_big"), (requests[0].bundle, requests[0].asset));
    }

    [Fact]
    public void Leaving_and_coming_back_before_the_load_ends_asks_twice_and_makes_one()
    {
        // The template names its component by string, so the registry must know MeshRenderer
        // before a part is built. The check keeps a name that is already there from being
        // registered again.
        if (!f.Engine.Components.TryGet("MeshRenderer", out _)) RenderComponents.Register(f.Engine.Components);
        var l = Anchor(0, 0);
        f.Frame();
        tq.render.LodHelpers.RolePos(new Vector3(100, 0, 100));
        f.Frame();
        tq.render.LodHelpers.RolePos(new Vector3(500, 0, 500));
        f.Frame();
        tq.render.LodHelpers.RolePos(new Vector3(100, 0, 100));
        f.Frame();
        Assert.Equal(2, requests.Count);
        // The answers come in reverse order: the second request builds the part, and the late
        // answer to the first must not add another child.
        requests[1].cb(Part(true), []);
        requests[0].cb(Part(true), []);
        Assert.Single(l.Transform.Children);
        var part = l.subNode!;
        Assert.Equal(Vector3.Zero, part.Transform.LocalPosition);
        var r = part.GetComponent<Renderer>()!;
        Assert.Equal(2, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), r.LightmapScaleOffset);
        // loaded: the driver forgets it, nothing more is asked
        f.Frame();
        var lod = tq.scene.ctrl.LodManager.Of(f.Engine);
        Assert.Equal((0, 0, 0), (lod.Count, lod.have, lod.num)); // its slot is the next one filled
    }

    [Fact]
    public void A_missing_part_waits_for_a_new_entry_into_range()
    {
        var l = Anchor(0, 0);
        f.Frame();
        tq.render.LodHelpers.RolePos(new Vector3(100, 0, 100));
        f.Frame();
        // A null template stands for a part that could not be loaded. The role stays in range, so
        // the next frame would show a repeated request if the loader tried again by itself.
        requests[0].cb(null, []);
        f.Frame();
        Assert.Null(l.subNode);
        Assert.Single(requests);
    }

    /// <summary>
    /// For a/b/rock.prefab.ab the last segment is rock.prefab.ab, cut at its first point to rock. A
    /// path without a slash is one segment, and a segment without a point is kept whole.
    /// </summary>
    [Theory]
    [InlineData("a/b/rock.prefab.ab", "rock")]
    [InlineData("rock.ab", "rock")]
    [InlineData("a/rock", "rock")]
    public void The_asset_name_is_the_last_segment_before_its_first_point(string path, string asset)
    {
        var l = new SceneObject(f.Engine, "a").AddComponent<LODLoader>();
        l.setPath(path);
        Assert.Equal(asset, l.assetName);
    }

    /// <summary>
    /// Builds a shadow camera that follows a player at (10, 2, 20), with a follow height of 1.5 and
    /// a distance of 12. The expected positions in the tests below are worked out from these
    /// numbers.
    /// </summary>
    private (ShadowCtrl shadow, Projector proj, Transform target) Shadow(float angleX, float angleY)
    {
        var main = new SceneObject(f.Engine, "Main Camera").AddComponent<Camera>();
        var target = new SceneObject(f.Engine, "player").Transform;
        target.Position = new Vector3(10, 2, 20);
        ClientRuntime.Current.Render.CameraFollow = () => (target, 1.5f, 12f);
        ClientRuntime.Current.Render.GameLife = () => global::GameLifeState.PLAYING;
        var obj = new SceneObject(f.Engine, "ShadowCamera");
        // Kept inactive until the cameras, projector and angles are assigned, so that the
        // controller does not start with empty fields. Activating the object below then does the
        // set-up.
        obj.SetActive(false);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        var proj = new SceneObject(f.Engine, "ShadowProjector").AddComponent<Projector>();
        proj.Material = new Material("shadow receiver", "Realm/ShadowReceiver");
        var s = obj.AddComponent<ShadowCtrl>();
        s.mainCam = main;
        s.selfCam = cam;
        s.proj = proj;
        s.angleX = angleX;
        s.angleY = angleY;
        obj.SetActive(true);
        return (s, proj, target);
    }

    [Fact]
    public void The_shadow_camera_stands_a_quarter_of_the_distance_above_the_player()
    {
        // With angleY 0 the sideways offset is the sine of 0, so angleX 30 has no effect and the
        // camera stands straight above the player. The texture is checked before any frame, which
        // shows that activation alone creates it.
        var (s, proj, _) = Shadow(30, 0);
        Assert.Equal(256, s.shadowTexture!.Width);
        Assert.Same(s.shadowTexture, proj.Material!.GetTexture("_ShadowTex"));
        Assert.Equal(10, proj.FieldOfView);
        f.Frame();
        // The height is the player's 2, the follow height 1.5 and a quarter of the distance, 12 *
        // 0.25 = 3, together 6.5.
        Assert.Equal(new Vector3(10, 2 + 1.5f + 3, 20), s.Transform.Position);
        Assert.Equal(90, s.Transform.EulerAngles.X, 1);
        Assert.Equal(s.matVP, proj.Material.GetMatrix("ShadowMatrix"));
        Assert.Equal(s.selfCam!.ViewMatrix * s.selfCam.ProjectionMatrix, s.matVP);
    }

    /// <summary>
    /// The radius is 3. For angles 90 and 30 the sideways part is 3 * sin 30 = 1.5, all of it along
    /// x, and the rise is 3 * cos 30, about 2.598, giving roughly (11.5, 6.098, 20). For 0 and 45
    /// the offset goes to negative z instead, giving roughly (10, 5.621, 17.879).
    /// </summary>
    [Theory]
    [InlineData(0, 45)]
    [InlineData(90, 30)]
    public void A_tilted_shadow_direction_places_the_camera_on_its_circle(float angleX, float angleY)
    {
        var (s, _, target) = Shadow(angleX, angleY);
        f.Frame();
        var r = 12 * 0.25f;
        var rad = MathF.PI / 180;
        var h = r * MathF.Sin(angleY * rad);
        var want = new Vector3(10 + h * MathF.Sin(angleX * rad), 2 + 1.5f + r * MathF.Cos(angleY * rad), 20 - h * MathF.Cos(angleX * rad));
        Assert.True(Vector3.Distance(want, s.Transform.Position) < 1e-3f, $"{s.Transform.Position} vs {want}");
        // unchanged inputs: not moved again, though the matrix follows the camera as it rides along
        target.Position += new Vector3(5, 0, 0);
        s.Transform.Position += new Vector3(1, 0, 0);
        var before = s.Transform.Position;
        f.Frame();
        Assert.Equal(before, s.Transform.Position);
        Assert.Equal(s.selfCam!.ViewMatrix * s.camProjectionMatrix, s.matVP);
    }

    [Fact]
    public void Outside_play_the_shadow_camera_stays_where_it_is()
    {
        var (s, _, _) = Shadow(0, 0);
        // Replaced after the set-up but before the first frame. While PLAYING, that frame would
        // have moved the camera to (10, 6.5, 20).
        ClientRuntime.Current.Render.GameLife = () => global::GameLifeState.SELECT_ROLE;
        var at = s.Transform.Position;
        f.Frame();
        Assert.Equal(at, s.Transform.Position);
    }

    [Fact]
    public void A_map_camera_change_resizes_and_replaces_and_a_destroyed_shadow_no_longer_listens()
    {
        var (s, _, _) = Shadow(0, 0);
        f.Frame();
        // Only the distance matters here: it grows from 12 to 20, and a quarter of it is the
        // orthographic size of 5 expected below. No frame runs in between, so the event is handled
        // while it is dispatched.
        ClientRuntime.Current.Render.CameraFollow = () => (s.Transform, 1.5f, 20f);
        EventDispatcher.DispatchEvent("mapcam.change", []);
        Assert.Equal(5, s.selfCam!.OrthographicSize);
        Assert.False(s.isInitMatrix);
        s.SceneObject.Destroy();
        // The frame lets the destruction take effect before the event is sent again. Nothing is
        // asserted afterwards; the dispatch is there to reach a listener that was left behind.
        f.Frame();
        EventDispatcher.DispatchEvent("mapcam.change", []);
    }

    [Fact]
    public void A_light_map_set_is_installed_whole_in_natural_order()
    {
        var lm = new SceneObject(f.Engine, "switcher").AddComponent<LightMapSwitcher>();
        // The first set is listed as 10, 2, 1. Plain text order would put lm10 before lm2, so the
        // expected result needs the numbers compared as numbers.
        lm.lightmapsArr =
        [
            new LightMapSwitcher.LightmapsArr { mapFar = [new Texture2D("lm10", 1, 1), new Texture2D("lm2", 1, 1), new Texture2D("lm1", 1, 1)] },
            new LightMapSwitcher.LightmapsArr { mapFar = [new Texture2D("day", 1, 1)] },
        ];
        // Four entries are in place beforehand, more than either set holds, so a leftover entry
        // would show in the counts.
        f.Engine.LightmapSettings.Lightmaps = [new LightmapData(null), new LightmapData(null), new LightmapData(null), new LightmapData(null)];
        f.Frame();
        lm.setToIndex(0);
        Assert.Equal(["lm1", "lm2", "lm10"], f.Engine.LightmapSettings.Lightmaps.Select(l => l.ColorLightmap!.Name));
        lm.setToIndex(1);
        Assert.Single(f.Engine.LightmapSettings.Lightmaps);
        // There are only two sets, so index 5 is out of range and the installed set stays.
        lm.setToIndex(5);
        Assert.Single(f.Engine.LightmapSettings.Lightmaps);
    }

    [Fact]
    public void The_scene_light_publishes_colour_times_intensity_and_the_way_to_the_light()
    {
        var o = new SceneObject(f.Engine, "sun");
        var light = o.AddComponent<Light>();
        light.Color = new Color(1, 0.5f, 0, 1);
        light.Intensity = 2;
        // A pitch of 90 degrees points the light straight down, so the direction towards it is
        // straight up, with Y 1. The intensity scales alpha too, hence the last 2 in the colour
        // vector.
        o.Transform.EulerAngles = new Vector3(90, 0, 0);
        o.AddComponent<SceneLight>();
        f.Frame();
        Assert.Equal(new Vector4(2, 1, 0, 2), f.Engine.Shaders.Vectors["_SceneLightColor"]);
        var dir = f.Engine.Shaders.Vectors["_SceneLightDir"];
        Assert.Equal(1, dir.Y, 3);
    }

    [Fact]
    public void Only_one_screen_effect_plays_at_a_time()
    {
        var cam = new SceneObject(f.Engine, "Main Camera");
        cam.AddComponent<Camera>();
        var ctrl = ScreenEffectCtrl.AddTo(cam);
        Assert.Equal(6, ctrl.Effects.Count);
        Assert.All(ctrl.Effects.Values, e => Assert.False(e.Enabled));
        ctrl.PlayEffect("ScreenEffectTV");
        ctrl.PlayEffect("ScreenEffectEdge");
        // An unknown name is ignored and does not stop the effect that is playing.
        ctrl.PlayEffect("NoSuchEffect");
        Assert.Equal(["ScreenEffectEdge"], ctrl.Effects.Where(e => e.Value.Enabled).Select(e => e.Key));
        ctrl.StopCurrentEffect();
        Assert.All(ctrl.Effects.Values, e => Assert.False(e.Enabled));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_speed_line_ring_follows_the_screen(int w, int h)
    {
        var lines = new SceneObject(f.Engine, "c").AddComponent<ScreenEffectDrawLine>();
        lines.CheckScreen(w, h);
        Assert.Equal(ScreenEffectDrawLine.RingPoints, lines.vecList.Count);
        Assert.Equal(new Vector2(w / 2, h / 2), lines.centerPos);
        Assert.Equal(Math.Max(w, h), lines.circleR);
        // The first point lies level with the centre, one radius to its right: 640 + 1280 = 1920
        // for the wide screen and 360 + 1280 = 1640 for the tall one.
        Assert.Equal(Math.Max(w, h) + w / 2f, lines.vecList[0].X, 1);
    }

    [Fact]
    public void The_television_band_runs_down_and_starts_again()
    {
        var tv = new SceneObject(f.Engine, "c").AddComponent<ScreenEffectTV>();
        // The step is 0.015, so the first move from 0.5 gives 0.485. About 33 steps use up the
        // range, so 40 calls are enough to see the band return to exactly 0.5.
        tv.frameWhiteOffset = 0.15f * 0.1f;
        var seen = new List<float>();
        for (var i = 0; i < 40; i++) { tv.MoveBand(); seen.Add(tv.frameWhiteOffsetPos); }
        Assert.Equal(0.485f, seen[0], 4);
        Assert.Contains(0.5f, seen);
        Assert.All(seen, p => Assert.InRange(p, 0.0f, 0.5f));
    }
}
