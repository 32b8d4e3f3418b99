/*
 * Plays one skill cast in a real window and judges the result by numbers: live combat texts, two
 * cooldown masks and warm pixels near the middle monster. Small effect bundles and manifests are
 * written to a temporary folder and served to the asset loader, while the client's hooks are
 * pointed at a scene of boxes and at clocks moved by hand. The cast and three attack results then
 * pass through the effects manager and the event queue, and frames are captured until sparks show.
 * The engine work runs inside WindowThread.Run, which tears down its shared state before the
 * assertions look at the returned values.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Client.Tests.Assets;
using Realm.Engine;
using Realm.Engine.Bundles;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.game;
using tq.manager;
using tq.res;

namespace Client.Tests.Skills;

/// <summary>A skill hitting three monsters, drawn in a real window: effects from the pool, combat texts, cooldown masks.</summary>
[Collection(CoreCollection.Name)]
public sealed class SkillScreenshotTests(CoreFixture core)
{
    private const uint Me = 7, Other = 8;
    private static readonly uint[] Monsters = [50, 51, 52];

    /// <summary>
    /// With the $$ prefix, single braces are JSON and double braces are filled in. Size and speed
    /// range from half the given value up to it, so sparks of speed 3 start at 1.5 to 3. The fixed
    /// seed keeps the random choices repeatable. At 120 particles a second living at most 0.6 s,
    /// the densest effect has about 72 alive, well under the cap of 200. The renderer's material is
    /// the "mat" entry that Bundle writes into the same bundle.
    /// </summary>
    private static string Particles(string name, float[] color, float size, float rate, float speed) => $$"""
        { "name": "{{name}}", "components": [
          { "type": "ParticleSystem", "fields": { "loop": true, "duration": 1, "rateOverTime": {{rate}}, "startLifetime": [0.3, 0.6],
            "startSpeed": [{{speed / 2}}, {{speed}}], "startSize": [{{size / 2}}, {{size}}], "startColor": [{{string.Join(", ", color)}}],
            "colorOverLifetime": [0, 1, 1, 1, 1, 1, 1, 1, 1, 0], "shapeType": "Sphere", "shapeRadius": 0.15,
            "useAutoRandomSeed": false, "randomSeed": 5, "maxParticles": 200 } },
          { "type": "ParticleSystemRenderer", "fields": { "material": { "bundle": "fx/{{name}}.ab", "asset": "mat" } } } ] }
        """;

    /// <summary>
    /// The name "fx/&lt;name&gt;.ab" has to agree in four places: the path under res, the .name
    /// entry, the material reference in the template and the list given to Manifest. Change one and
    /// the others must follow.
    /// </summary>
    private static void Bundle(string dir, string name, string template)
    {
        var path = Path.Combine(dir, "res", "fx", name + ".ab");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BundleFile.Write([
            (".name", "meta", Encoding.UTF8.GetBytes("fx/" + name + ".ab")),
            (name, BundleEntryType.Template, Encoding.UTF8.GetBytes(template)),
            ("mat", BundleEntryType.Material, Encoding.UTF8.GetBytes("""{ "shader": "Particles/Additive", "color": [1, 1, 1, 1], "renderQueue": 3000 }""")),
        ]));
    }

    /// <summary>
    /// The manifest file has the same name as its folder, for example out/res/res. Each bundle is
    /// listed with an empty dependency array, and a repeated name would make ToDictionary throw.
    /// </summary>
    private static void Manifest(string dir, string tree, IEnumerable<string> bundles)
    {
        var path = Path.Combine(dir, tree, tree);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = new AssetBundleManifest(bundles.ToDictionary(b => b, _ => Array.Empty<string>())).ToJson();
        File.WriteAllBytes(path, BundleFile.Write([(".name", "meta", Encoding.UTF8.GetBytes(tree)), ("AssetBundleManifest", BundleEntryType.Manifest, Encoding.UTF8.GetBytes(json))]));
    }

    [Fact]
    public void A_skill_hits_three_monsters_with_combat_texts_and_the_buttons_show_their_cooldowns()
    {
        // Without a usable display the test returns early and counts as passed, so the console
        // line is the only sign that nothing was drawn.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("skill screenshot skipped: " + reason);
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "realm-skill-shot-" + Guid.NewGuid().ToString("N"));
        // Only values needed by the assertions leave the lambda. They are read while the host is
        // alive, because the host is disposed when the lambda returns.
        var (image, texts, maskTop, maskBottom, hitAt) = WindowThread.Run(() =>
        {
            using var host = new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720, ClearColor = Color.Black },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
            var e = host.Engine;
            core.Reset(e);
            RenderComponents.Register(e.Components);
            tq.util.CoreServices.RegisterComponents(e.Components);
            HostRunner.AddCoreRunners(e);
            // The override is cleared again in the finally block, since it would otherwise point
            // later code at a disposed engine.
            AssetEnv.EngineOverride = e;
            var files = Path.Combine(dir, "out");
            Bundle(files, "fx_spark", Particles("fx_spark", [1, 0.6f, 0.2f, 1], 0.35f, 90, 3));
            Bundle(files, "fx_arrow", Particles("fx_arrow", [0.4f, 0.8f, 1, 1], 0.3f, 120, 0.5f));
            Bundle(files, "fx_cast", Particles("fx_cast", [0.5f, 0.6f, 1, 1], 0.3f, 60, 1.5f));
            Manifest(files, "res", ["fx/fx_spark.ab", "fx/fx_arrow.ab", "fx/fx_cast.ab"]);
            Manifest(files, "ui", []);
            AssetWorld.Serve(new FakeLocator(files), new ImmediateReader());
            try
            {
                // The value is discarded; the loader is touched here, after the bundles and
                // manifests are on disk and the locator is in place.
                _ = AssetLoader2.Instance;

                var cam = new SceneObject(e, "cam");
                var camera = cam.AddComponent<Camera>();
                cam.Tag = Camera.MainCameraTag;
                camera.BackgroundColor = new Color(0.08f, 0.1f, 0.14f);
                cam.Transform.Position = new Vector3(0, 7, -9);
                // The camera is placed before it is turned, because the direction to the target
                // depends on where it stands.
                cam.Transform.LookAt(new Vector3(0, 1, 2));
                var ground = new SceneObject(e, "ground");
                ground.Transform.LocalScale = new Vector3(20, 0.1f, 16);
                ground.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
                ground.AddComponent<MeshRenderer>().Material = new Material("ground") { Color = new Color(0.22f, 0.28f, 0.2f) };

                var scene = new BoxScene();
                var me = scene.Main = scene.Players[Me] = new BoxRole(e, Me, new Vector3(0, 0, -3), new Color(0.3f, 0.5f, 1f), isSelf: true);
                scene.Players[Other] = new BoxRole(e, Other, new Vector3(-5, 0, -1), new Color(0.6f, 0.6f, 0.7f));
                // The monsters stand at x = -3.5, 0 and 3.5. Number 51 is the middle one, straight
                // ahead of the camera at x = 0, and its hit point is the one measured later.
                for (var i = 0; i < 3; i++)
                    scene.Bosses[Monsters[i]] = new BoxRole(e, Monsters[i], new Vector3(-3.5f + 3.5f * i, 0, 3), new Color(0.8f, 0.25f, 0.2f), 1.4f);
                var hooks = ClientRuntime.Current.Skills;
                hooks.Scene = scene;
                hooks.MainCamera = () => camera;
                // Both clocks are locals captured by the hooks, so time moves only when the test
                // adds to them. Slow loading or drawing therefore can't change the masks.
                var serverMs = 1_700_000_000_000.0;
                var textSeconds = 5000.0;
                hooks.ServerNowMs = () => serverMs;
                hooks.ServerNowSeconds = () => textSeconds;
                hooks.Skill = id => id switch
                {
                    1 => new SkillInfo(1, 1, 0, 1000), 2 => new SkillInfo(2, 2, 3, 8000), 3 => new SkillInfo(3, 3, 3, 2000), 4 => new SkillInfo(4, 4, 0, 0),
                    _ => null,
                };
                hooks.CdTypeTime = k => k == "3" ? 4000 : null;
                var repo = DataRepository.Instance;
                var mine = repo.mainPlayerData;
                mine.userData = new t_MainUserData { dwUserTempID = Me };
                repo.mainPlayerData = mine;
                Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
                Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
                Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
                // Also read only so that the controller exists before the attack results are
                // dispatched.
                _ = SkillController.Instance;

                var canvas = Ui.CreateCanvas(e, "hud");
                var layer = canvas.GetComponent<RectTransform>()!;
                var pool = new CombatTextPool(layer);
                var fx = SceneFxManager.Instance;
                // what the actors' show and hurt operations do with the effects manager, and the scripts' texts
                me.OnShow = (role, d) =>
                {
                    fx.AddRoleFx(role.TempId, "fx_cast", 3000);
                    foreach (var m in Monsters) fx.AddFlyFx(role.TempId, m, "fx_arrow", 4);
                };
                var amounts = new Dictionary<uint, (long, int)> { [50] = (1280, CombatTextPool.DAMAGE), [51] = (3456, CombatTextPool.CRIT), [52] = (940, CombatTextPool.DAMAGE) };
                // The handler looks up its amount by the role's own id, so each monster must have
                // an entry in amounts or the lookup throws.
                foreach (var m in Monsters)
                    scene.Bosses[m].OnHurt = (role, d) =>
                    {
                        fx.AddHurtFx(role.TempId, "fx_spark", 3000);
                        var (amount, kind) = amounts[role.TempId];
                        pool.ShowAt(role.hitBind!.Position + new Vector3(0, 1.2f, 0), amount, kind, role.TempId);
                    };

                // the skill bar: four buttons with their cooldown masks
                var masks = new List<Image>();
                // Buttons are 84 wide and start 100 apart, which leaves gaps of 16. The last sits
                // at 840 + 300 = 1140, inside the 1280 window.
                for (var i = 0; i < 4; i++)
                {
                    var button = Ui.CreateElement(layer, "skill" + (i + 1), new Vector2(840 + i * 100, 80), new Vector2(84, 84));
                    button.AnchorMin = button.AnchorMax = Vector2.Zero;
                    button.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.7f, 0.3f);
                    var mask = Ui.CreateElement(button, "mask", default, new Vector2(84, 84));
                    var img = mask.SceneObject.AddComponent<Image>();
                    img.Color = new Color(0, 0, 0, 0.7f);
                    // FillAmount only means something on a filled image: here it is the share of
                    // the mask's height that is drawn.
                    img.Type = ImageType.Filled;
                    img.FillMethod = FillMethod.Vertical;
                    masks.Add(img);
                }
                var cd = CDManager.Instance;

                // the server: the skill lands on three monsters; the main player's own cast is shown at once
                cd.useSkill(hooks.Skill(1)!);
                cd.useSkill(hooks.Skill(2)!);
                me.PlaySkillShow(new SkillShowData { skillId = 1, attackerId = Me, defencerId = 50 });
                // The cast's effects must be finished loading first, so that the later wait on the
                // same counter concerns the sparks alone.
                WindowWaits.Until(host, () => fx.WaitingCount == 0, "the cast's effects loaded");
                // The results name Other as the source, not the main player who made the cast
                // above.
                foreach (var m in Monsters)
                    EventDispatcher.DispatchEventMainThread("skill.attack.result",
                        [new stRTMagicUserCmd { dwSrcTempID = Other, dwUserTempID = m, skillId = 1001, byRetcode = RTMAGICRET.RTMAGIC_SUCCESS }]);
                // Both conditions are needed. Before the queued results are delivered no spark has
                // been asked for, so WaitingCount alone could already be zero.
                WindowWaits.Until(host, () => EventDispatcher.QueuedCount == 0 && fx.WaitingCount == 0, "the attack results delivered and their sparks loaded");
                serverMs += 700;                                   // 0.7 s into the cast: masks at different heights
                for (var i = 0; i < 4; i++) masks[i].FillAmount = cd.RemainingShare(i + 1);
                for (var step = 0; step < 4; step++)               // the texts grown in and rising
                {
                    textSeconds += 0.1;
                    // The live texts are copied first, so a text that leaves the pool during its
                    // step can't upset the loop. Four steps of 0.1 s put them 0.4 s into their
                    // life.
                    foreach (var t in pool.Live.ToArray()) t.Step();
                }
                var hit = camera.WorldToScreenPoint(scene.Bosses[51].hitBind!.Position);
                // Screen points count up from the bottom and picture rows count down from the top,
                // so the height is turned over: a point at 500 in a 720 window is row 220.
                var hitAt = new Vector2(hit.X, host.Height - hit.Y);
                // the sparks start inside the monster's body: the frame taken is the first with some flown out of it
                RgbaImage? shot = null;
                // A null shot forces the first pass. After that the loop stops at the first frame
                // with more than 8 warm pixels, the same limit the assertion uses, or gives up
                // after 90 frames.
                for (var f = 0; f < 90 && (shot is null || Warm(shot, hitAt) <= 8); f++)
                {
                    // The capture is requested before the frame runs, since it applies to the next
                    // frame drawn.
                    host.CaptureNextFrame(i => shot = i);
                    host.Run(1);
                }
                return (shot!, pool.LiveCount, masks[0].FillAmount, masks[1].FillAmount, hitAt);
            }
            finally
            {
                // This runs before the host is disposed, as the host is declared outside the try.
                // The singletons are thus released while their engine still exists, and the
                // current engine is cleared last.
                AssetLoader2.Dispose();
                SceneObjectPool.Dispose();
                ClientRuntime.Current.Assets.Configure = null;
                SkillController.Dispose();
                SceneFxManager.ResetStatics();
                DataRepository.DisposeClass();
                ClientRuntime.Current.Skills.Reset();
                AssetEnv.EngineOverride = null;
                EventDispatcher.Dispose();
                Engine.SetCurrent(null);
            }
        });
        // The picture is written before the assertions, so a failing run leaves it to look at. The
        // file name is fixed, so a new run replaces the old picture.
        var png = Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath(), "realm-skill-hits.png");
        ShotFile.Write(png, Realm.Client.Tests.WindowShots.Png(image));
        Console.WriteLine("skill screenshot: " + png);
        Assert.Equal(3, texts);
        // The expected share is (1.2 - 0.7) / 1.2 = 0.42.
        Assert.True(maskTop is > 0.25f and < 0.5f, "slot 1 mask " + maskTop);          // 1.2 s cooldown, 0.7 s gone
        // Here it is (8.2 - 0.7) / 8.2 = 0.91, so a mask that ignored the skill's own cooldown
        // length would miss one of the two ranges.
        Assert.True(maskBottom > 0.85f, "slot 2 mask " + maskBottom);                   // 8.2 s cooldown
        // warm effect light around the middle monster's hit point
        var warm = Warm(image, hitAt);
        // the sparks' size on screen depends on how long the window's frames took: any warm light shows the hit
        Assert.True(warm > 8, "warm pixels around the hit, within 90 frames: " + warm);
        // Reached only when the assertions hold, so a failed run keeps its bundles. A file still
        // in use must not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts warm pixels in a square of about 60 by 60 around the point. Nothing is clipped to the
    /// picture, so the point has to lie at least 30 pixels from the edges.
    /// </summary>
    private static int Warm(RgbaImage image, Vector2 at)
    {
        var warm = 0;
        for (var y = (int)at.Y - 30; y < at.Y + 30; y++)
            for (var x = (int)at.X - 30; x < at.X + 30; x++)
            {
                var p = image[x, y];
                // The spark colour (1, 0.6, 0.2) is about 255, 153, 51 and passes. The monsters'
                // own red is about 204, 64, 51 and fails on green, and the blue effects fail on
                // red.
                if (p.R > 200 && p.G > 120) warm++;
            }
        return warm;
    }
}
