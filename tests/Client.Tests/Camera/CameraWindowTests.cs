using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Script;
using Realm.Engine;
using Realm.Engine.Physics;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.Tweens;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.scene.story;
using Color = Realm.Engine.Scene.Color;

namespace Client.Tests.Cameras;

/// <summary>
/// The follow camera and the field's story drawn in a real window over a small field of our own (ground, pillars, a
/// player and the boss as boxes): behind the player, after a turn and a zoom, during a shake, and three frames of
/// the story. The dialog strip stands in for the scripts' story screen, which answers "STORY_SHOWDIALOG".
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class CameraWindowTests(CoreFixture core)
{
    private static readonly Vector3 Box = new(52.5f, 1, 45);

    [Fact]
    public void The_follow_camera_and_the_story_are_drawn()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("camera window test skipped: " + reason);
            return;
        }
        var storyJson = File.ReadAllText(Path.Combine(LuaHost.RepoRoot, "content", "bundles", "res", "story", "story_1", "story_1.template.json"));
        var shots = WindowThread.Run(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "realm-camera-window-" + Guid.NewGuid().ToString("N"));
            using var host = new RaylibHost(new RaylibHostOptions { Width = 960, Height = 540 },
                new EngineOptions { PersistentDataPath = dir, MakeCurrent = false, EchoLogToConsole = false });
            var e = host.Engine;
            core.Reset(e);
            tq.util.CoreServices.RegisterComponents(e.Components);
            StoryController.DisposeClass();
            var images = new List<(string Name, RgbaImage Image)>();
            void Shoot(string name)
            {
                host.CaptureNextFrame(i => images.Add((name, i)));
                host.Run(1);
            }

            var field = Field(e);
            var player = Player(e);
            var ctrl = CameraRig.Create(e);
            ctrl.target = player.Transform;
            var orbit = ctrl.rpgCam!;
            orbit.CurrentRotation = new Vector2(0, 22);
            orbit.CurrentDistance = 8;
            // the follow camera eases onto the player: the picture holds still once it is there
            images.Add(("1-follow", WindowWaits.Settled(host, "the follow camera on the player")));

            // the window's own keyboard feeds the keys here, so the turn is the swing to new home angles
            orbit.originRotation = new Vector2(50, 30);
            orbit.returnToOrigin = true;
            // the window's frames take what time they take: wait for the swing itself, not a frame count
            WindowWaits.Until(host, () => Vector2.Distance(orbit.CurrentRotation, orbit.originRotation) <= 0.5f, "the swing to the home angles", most: 600);
            // the pillars' side rays already hold the follow camera at about 4.5, so zoom in past that
            for (var i = 0; i < 5; i++)
            {
                e.Input.AddScroll(1);                             // five wheel ticks: 8 -> 3
                host.Run(1);
            }
            // wait for the zoom itself: the smoothed distance reaches the wanted one however slow the frames are
            WindowWaits.Until(host, () => MathF.Abs(orbit.CurrentDistance - orbit.distance) <= 0.01f, "the zoom", most: 2000);
            orbit.returnToOrigin = false;
            Shoot("2-rotated-zoomed");

            // right up against the player: the target fades so the view is not all back
            orbit.CurrentDistance = 1.4f;
            WindowWaits.Until(host, () => orbit.TargetFaded, "the target faded", most: 600);
            Shoot("2b-faded");
            orbit.CurrentDistance = 5;
            WindowWaits.Until(host, () => !orbit.TargetFaded, "the target back", most: 600);

            // a story's colour transition half-way: the screen under a half-black layer
            var layer = new SceneObject(e, "colour layer").AddComponent<Reelcut.ScreenColorLayer>();
            layer.Color = new Color(0, 0, 0, 0.5f);
            Shoot("2c-colour-layer");
            layer.SceneObject.Destroy();

            var hooks = ClientRuntime.Current.Camera;
            hooks.ShakeOnDevice = _ => true;
            hooks.LoadShake = _ => Quake();
            CamShake.SetBaseFOV(50);
            EventDispatcher.DispatchEvent("CAM_SHAKE", new object?[] { "quake" });
            var shake = ctrl.camShake!;
            WindowWaits.Until(host, () => shake.isShaking, "the shake started");
            Shoot("3-shake");
            WindowWaits.Until(host, () => !shake.isShaking, "the shake over");

            // a story camera's motion blur while the view swings: the scene smears behind the turn
            var blur = ctrl.camera!.SceneObject.AddComponent<MotionBlur>();
            (blur.blurAmount, blur.extraBlur) = (0.9f, true);
            var swing = orbit.CurrentRotation;
            for (var i = 0; i < 8; i++)
            {
                orbit.CurrentRotation = swing + new Vector2(3 * (i + 1), 0);
                host.Run(1);
            }
            Shoot("3b-motion-blur");
            e.Destroy(blur);
            orbit.CurrentRotation = swing;

            // the story: its bundles from memory, the boss as a red box
            var bundles = new Dictionary<string, Template>(StringComparer.Ordinal)
            {
                [StoryController.StoryBundle("story_1")] = Template.Parse("story_1", storyJson),
                [StoryController.ModelBundle("boss_yaowang")] = Template.Parse("boss_yaowang", "{\"name\": \"boss_yaowang\"}"),
            };
            hooks.LoadRes = (bundle, asset, done) => done(bundles.TryGetValue(bundle, out var t) ? t : null);
            hooks.StoryBundlesToLocal = vo => vo.toLocalOver?.Invoke();
            // the copy is made from the body's template; code-made boxes have none, so the copy is dressed after
            var plainBody = new SceneObject(e, "plain_body");
            hooks.MainPlayerBody = () => plainBody;
            _ = StoryController.Instance;
            EventDispatcher.AddEventListener(StoryController.STORY_RESET_SETTING, a =>
            {
                if (a![0] is not true) return;
                if (StoryController.Instance.modelObjDict.TryGetValue("boss_yaowang", out var b)) Boss(e, b);
                if (StoryController.Instance.modelObjDict.TryGetValue("mymodel", out var copy))
                {
                    var look = Block(e, "look", Vector3.Zero, Vector3.One, new Color(0.15f, 0.3f, 0.9f), tq.util.LayerUtil.LayerStory);
                    look.Transform.SetParent(copy.Transform, false);
                    look.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
                    look.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.6f);
                }
            });
            DialogStrip(e);
            StoryTrigger.Create(e, "story_1", Box, new Vector3(3, 4, 3));
            orbit.CurrentRotation = new Vector2(0, 22);
            player.Transform.Position = Box with { Y = 0 };
            void RunTo(float storyTime)
            {
                // the window's frames take what time they take: wait for the story's own clock
                WindowWaits.Until(host, () => (e.Find("StoryParent")?.GetComponentsInChildren<Reelcut.Cutscene>().FirstOrDefault()?.RunningTime ?? 0) >= storyTime,
                    "the story at " + storyTime + " s", most: 2000);
            }
            RunTo(1.2f);
            Shoot("4-story-wide");
            RunTo(2.5f);
            Shoot("5-story-dialog");
            RunTo(7.5f);
            Shoot("6-story-close");
            var playing = StoryController.Instance.Playing;
            StoryController.DisposeClass();
            return (images, playing);
        });

        var folder = Environment.GetEnvironmentVariable("REALM_CAMERA_SHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "realm-camera-shots");
        Directory.CreateDirectory(folder);
        foreach (var (name, image) in shots.images)
        {
            ShotFile.WritePng(Path.Combine(folder, name + ".png"), image.Pixels, image.Width, image.Height);
        }
        Console.WriteLine("camera screenshots: " + folder);
        Assert.True(shots.playing, "the story still plays at its last frame");
        var byName = shots.images.ToDictionary(i => i.Name, i => i.Image);
        Assert.True(Count(byName["1-follow"], IsPlayer) > 200, "the player is on screen behind the follow camera");
        Assert.True(Count(byName["2-rotated-zoomed"], IsPlayer) > Count(byName["1-follow"], IsPlayer), "zoomed in, the player is bigger");
        Assert.True(Count(byName["2b-faded"], IsPlayer) * 4 < Count(byName["2-rotated-zoomed"], IsPlayer), "close up, the player is see-through");
        Assert.True(Brightness(byName["2c-colour-layer"]) < 0.6 * Brightness(byName["2-rotated-zoomed"]), "the colour layer darkens the view");
        Assert.True(Shades(byName["3b-motion-blur"]) > 2 * Shades(byName["3-shake"]), "the blur smears the swinging view into many in-between shades");
        Assert.True(Count(byName["6-story-close"], IsBoss) > 3 * Count(byName["4-story-wide"], IsBoss), "the close shot fills with the boss");
        Assert.True(Count(byName["5-story-dialog"], IsDialog) > 5000, "the dialog strip is up during the first line");
    }

    /// <summary>How many colours the picture holds, four bits a channel: flat shading gives few, a smeared view many.</summary>
    private static int Shades(RgbaImage image)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                seen.Add((p.R >> 4) << 8 | (p.G >> 4) << 4 | p.B >> 4);
            }
        return seen.Count;
    }

    internal static bool IsPlayer((int R, int G, int B) p) => p.B > 150 && p.R < 90 && p.G < 140;
    private static bool IsBoss((int R, int G, int B) p) => p.R > 150 && p.G < 70 && p.B < 70;
    private static bool IsDialog((int R, int G, int B) p) => p.R < 25 && p.G < 25 && p.B is > 30 and < 70;

    private static double Brightness(RgbaImage image)
    {
        double sum = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                sum += p.R + p.G + p.B;
            }
        return sum / (image.Width * image.Height);
    }

    internal static int Count(RgbaImage image, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (test((p.R, p.G, p.B))) n++;
            }
        return n;
    }

    private static SceneObject Block(Engine e, string name, Vector3 at, Vector3 size, Color color, int layer = 0)
    {
        var o = new SceneObject(e, name) { Layer = layer };
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        o.AddComponent<MeshRenderer>().Material = new Material(name) { Color = color };
        return o;
    }

    private static SceneObject Field(Engine e)
    {
        var ground = Block(e, "ground", new Vector3(52.5f, -0.5f, 45), new Vector3(80, 1, 80), new Color(0.3f, 0.45f, 0.25f), 13);
        ground.AddComponent<BoxCollider>();
        var rng = new Random(3);
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14;
            var h = 2 + (float)rng.NextDouble() * 4;
            // solid: the orbit's rays keep the camera on the player's side of a pillar
            Block(e, "pillar" + i, new Vector3(52.5f + MathF.Cos(a) * 14, h / 2, 45 + MathF.Sin(a) * 14), new Vector3(1.2f, h, 1.2f),
                new Color(0.55f + i % 3 * 0.1f, 0.5f, 0.42f), 13).AddComponent<BoxCollider>();
        }
        Block(e, "path", new Vector3(52.5f, 0.01f, 45), new Vector3(2, 0.02f, 30), new Color(0.6f, 0.55f, 0.4f), 13);
        return ground;
    }

    private static SceneObject Player(Engine e)
    {
        var root = new SceneObject(e, "player") { Tag = "Player" };
        root.Transform.Position = new Vector3(52.5f, 0, 36);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var body = Block(e, "body", Vector3.Zero, Vector3.One, new Color(0.15f, 0.3f, 0.9f));
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        body.Transform.LocalScale = new Vector3(0.6f, 1.8f, 0.6f);
        var head = Block(e, "head", Vector3.Zero, Vector3.One, new Color(0.95f, 0.8f, 0.65f));
        head.Transform.SetParent(body.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 0.62f, 0);
        head.Transform.LocalScale = new Vector3(0.7f, 0.25f, 0.7f);
        return root;
    }

    /// <summary>Dresses the story's empty boss model as a red box with a crown, on the story's layer.</summary>
    private static void Boss(Engine e, SceneObject boss)
    {
        var body = Block(e, "body", Vector3.Zero, Vector3.One, new Color(0.85f, 0.12f, 0.1f), tq.util.LayerUtil.LayerStory);
        body.Transform.SetParent(boss.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        body.Transform.LocalScale = new Vector3(2.2f, 3.2f, 1.4f);
        var crown = Block(e, "crown", Vector3.Zero, Vector3.One, new Color(0.95f, 0.8f, 0.2f), tq.util.LayerUtil.LayerStory);
        crown.Transform.SetParent(boss.Transform, false);
        crown.Transform.LocalPosition = new Vector3(0, 3.4f, 0);
        crown.Transform.LocalScale = new Vector3(1.8f, 0.4f, 1.2f);
    }

    private static ShakeTemplate Quake()
    {
        var t = new ShakeTemplate();
        t.curve[0] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.05f, 0.4f), new Keyframe(0.1f, -0.4f), new Keyframe(0.2f, 0.3f), new Keyframe(0.6f, 0));
        t.curve[1] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.07f, -0.3f), new Keyframe(0.15f, 0.3f), new Keyframe(0.6f, 0));
        t.curve[3] = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.1f, 9), new Keyframe(0.6f, 0));
        t.isUsed[0] = t.isUsed[1] = t.isUsed[3] = true;
        return t;
    }

    /// <summary>A bottom strip that shows the dialog line the story raises (the scripts' story screen does this in the game).</summary>
    private static void DialogStrip(Engine e)
    {
        Ui.Use(e);
        var json = """
        {"name": "StoryDialog", "components": [
            {"type": "RectTransform"}, {"type": "Canvas", "fields": {"sortingOrder": 5}},
            {"type": "CanvasScaler", "fields": {"referenceResolution": [1280, 720], "matchWidthOrHeight": 1}}],
         "children": [
            {"name": "Strip", "active": false, "components": [
                {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 0], "sizeDelta": [0, 150], "anchoredPosition": [0, 75]}},
                {"type": "Image", "fields": {"color": [0.05, 0.05, 0.2, 0.9], "raycastTarget": false}}],
             "children": [
                {"name": "Line", "components": [
                    {"type": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-80, -30]}},
                    {"type": "Text", "fields": {"text": "", "fontSize": 36, "alignment": "MiddleLeft", "color": [1, 1, 1, 1]}}]}]}]}
        """;
        var ui = e.Instantiate(Template.Parse("StoryDialog", json));
        var strip = ui.Transform.Find("Strip")!.SceneObject;
        var line = strip.Transform.Find("Line")!.SceneObject.GetComponent<Text>()!;
        string[] texts = ["", "妖王：擅闯者，死！", "我既来此，必斩妖王。"];
        EventDispatcher.AddEventListener("STORY_SHOWDIALOG", a =>
        {
            var index = (int)a![1]!;
            line.Value = (a[4] as string == "mymodel" ? "你：" : "") + texts[Math.Clamp(index, 0, 2)];
            strip.SetActive(true);
        });
        EventDispatcher.AddEventListener("STORY_CURRENT_DIALOG_OVER", _ => strip.SetActive(false));
    }
}
