using System.Globalization;
using System.Numerics;
using Realm.Content.Bundles;
using Realm.Content.Maps;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Effects;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Camera = Realm.Engine.Rendering.Camera;
using AssetRef = Realm.Engine.Templates.AssetRef;

namespace Realm.Tests.Render;

using Engine = Realm.Engine.Engine;

/// <summary>
/// The field map of the content (its scene, materials and fog) with a crowd of pack models on its ground, the main
/// player's projected shadow and the camera's screen effects, for the window tests and the frame benchmark. The
/// quality state decides what is drawn: the engine level (shadows, effects, post-processing), the players drawn,
/// the effects that may start.
/// </summary>
public sealed class FieldStage
{
    public const string MapFile = "1003.map.json", Model = "mon_yelang";
    public const int ActorLayer = 9;

    /// <summary>The players the scripts' settings let the player controller show at each level.</summary>
    public static readonly IReadOnlyDictionary<int, int> ScreenCounts = new Dictionary<int, int> { [1] = 20, [2] = 60, [3] = 200 };

    public required Engine Engine { get; init; }
    public required MapDescription Map { get; init; }
    public required Camera MainCamera { get; init; }
    public required SceneObject Player { get; init; }
    public required ShadowCtrl Shadow { get; init; }
    public required ScreenEffectCtrl Screen { get; init; }
    public required WaterWaveEffect Water { get; init; }
    public required List<SceneObject> Players { get; init; }
    public required List<SceneObject> Monsters { get; init; }
    public required List<ParticleSystem> Effects { get; init; }
    /// <summary>The camera's bloom, on at the levels whose row has it (the content's effect row "0").</summary>
    public required Realm.Engine.Rendering.PostProcessing.Bloom Bloom { get; init; }
    /// <summary>Head plates over the actors in the world's sight of the player, when the stage was opened with them.</summary>
    public tq.manager.HeadPlateLayer? Plates { get; private set; }

    /// <summary>How far the world shows actors around the player (its 32 cells of sight), in metres.</summary>
    public const float SightMetres = 16;

    public static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Realm.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("the repository root (Realm.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds the field map's scene, the common materials and the model into bundles under <paramref name="root"/>; returns their files.</summary>
    public static IReadOnlyList<string> BuildBundles(string root)
    {
        var content = Path.Combine(RepoRoot(), "content");
        var tree = Path.Combine(root, "bundles");
        Copy(Path.Combine(content, "bundles", "res", "mat", "common"), Path.Combine(tree, "res", "mat", "common"));
        Copy(Path.Combine(content, "bundles", "res", "model", Model), Path.Combine(tree, "res", "model", Model));
        var compiled = MapCompiler.Compile(MapDescription.Parse(File.ReadAllText(Path.Combine(content, "maps", MapFile))));
        foreach (var (path, bytes) in compiled.Files)
        {
            if (!path.StartsWith("res/scene/", StringComparison.Ordinal)) continue;
            var to = Path.Combine(tree, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, bytes);
        }
        return BundlePacker.Build(tree, Path.Combine(root, "out")).Bundles.Select(b => b.Path).ToArray();
    }

    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    /// <summary>The content's quality rows, as the quality state caches them.</summary>
    public static void PrimeQualityRows()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "content", "tables", "QualityLevelConfig.csv"));
        var head = lines[0].Split(',');
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var cells = line.Split(',');
            float F(string name) => float.Parse(cells[Array.IndexOf(head, name)], CultureInfo.InvariantCulture);
            int I(string name) => (int)F(name);
            GameQualityCtrl.Prime(new QualityRow(I("id"), F("lodBias"), I("qualityLevel"), I("bloom"), I("shadow"), I("color"), I("showCamEffect"),
                I("showAttackSelfEffect"), I("maxEffectCount"), I("showSelfNodeEffect"), I("showOtherNodeEffect"), I("showNPCNodeEffect"),
                F("screenResolution"), I("refreshRate"), F("camDisRate")));
        }
    }

    private sealed class OpenBundles(Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>Opens the stage in <paramref name="engine"/> (components registered, bundles from <see cref="BuildBundles"/>).</summary>
    /// <param name="step">runs one frame: the scene loads at the end of a frame, before the stage is put on it</param>
    public static FieldStage Open(Engine engine, Action step, IReadOnlyList<string> bundles, int players, int monsters)
    {
        RenderComponents.Register(engine.Components);
        AnimationComponents.Register(engine.Components);
        engine.AssetResolver = new OpenBundles(engine);
        Template? model = null;
        foreach (var b in bundles)
        {
            var bundle = AssetBundle.LoadFromFile(engine, b)!;
            model ??= bundle.LoadAsset<Template>(Model);
        }
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "maps", MapFile)));
        if (!engine.LoadScene(map.Scene)) throw new InvalidOperationException("the field scene did not load");
        step();
        var fog = map.Settings["fog"]!;
        engine.RenderSettings.Fog = true;
        engine.RenderSettings.FogMode = FogMode.Linear;
        var fc = fog["color"]!.AsArray();
        engine.RenderSettings.FogColor = new Color((float)fc[0]!, (float)fc[1]!, (float)fc[2]!);
        engine.RenderSettings.FogStartDistance = (float)fog["start"]!;
        engine.RenderSettings.FogEndDistance = (float)fog["end"]!;
        var day = map.Settings["lightmaps"]![0]!;
        var amb = day["ambient"]!.AsArray();
        engine.RenderSettings.AmbientLight = new Color((float)amb[0]!, (float)amb[1]!, (float)amb[2]!);
        var sunAngle = day["sunAngle"]!.AsArray();
        var sun = new SceneObject(engine, "ShadowLight");
        sun.Transform.EulerAngles = new Vector3((float)sunAngle[0]!, (float)sunAngle[1]!, 0);
        sun.AddComponent<Light>().Intensity = 0.9f;
        ClientRuntime.Current.Render.GroundHeight = (float x, float z, int _, out Transform? ts) =>
        {
            ts = null;
            return map.HeightAt(x, z);
        };

        // the crowd: players around the main player, monsters in a wider ring
        var centre = new Vector3(50, 0, 50);
        SceneObject Actor(string name, Vector3 at, float yaw)
        {
            var o = engine.Instantiate(model!);
            o.Name = name;
            SetLayer(o.Transform, ActorLayer);
            o.Transform.Position = new Vector3(at.X, map.HeightAt(at.X, at.Z), at.Z);
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
            return o;
        }
        var player = Actor("MainPlayer", centre, 200);
        if (player.GetComponent<Animator>() is { } pa) pa.SetBool("run", true);
        var rnd = new Random(7);
        var others = new List<SceneObject>();
        for (var i = 0; i < players; i++)
        {
            var a = i * 2.39996f;
            var r = 3 + MathF.Sqrt(i) * 1.6f;
            others.Add(Actor("player" + i, centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), rnd.Next(360)));
        }
        var mobs = new List<SceneObject>();
        for (var i = 0; i < monsters; i++)
        {
            var a = i * 2.39996f + 1;
            var r = 6 + MathF.Sqrt(i) * 1.9f;
            mobs.Add(Actor("monster" + i, centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), rnd.Next(360)));
        }

        var camObject = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.62f, 0.7f, 0.82f);
        cam.FarClipPlane = 200;
        var screen = ScreenEffectCtrl.AddTo(camObject);
        var bloom = camObject.AddComponent<Realm.Engine.Rendering.PostProcessing.Bloom>();
        (bloom.Quality, bloom.Intensity, bloom.Threshold, bloom.BloomBlurIterations, bloom.SampleDistance) =
            (Realm.Engine.Rendering.PostProcessing.BloomQuality.Cheap, 1.1f, 0.65f, 2, 1.5f);
        bloom.Enabled = false;
        var water = camObject.AddComponent<WaterWaveEffect>();
        water.Enabled = false;

        // the shadow rig, as the scene carries it: an orthographic camera over the player and a projector on the ground
        var shadowObject = new SceneObject(engine, "ShadowCamera");
        shadowObject.SetActive(false);
        var shadowCam = shadowObject.AddComponent<Camera>();
        (shadowCam.Orthographic, shadowCam.CullingMask, shadowCam.Depth, shadowCam.BackgroundColor) = (true, 1 << ActorLayer, -10, Color.Black);
        (shadowCam.NearClipPlane, shadowCam.FarClipPlane) = (0.1f, 30);
        shadowCam.SetReplacementShader(ShadowCtrl.ReplacementShaderName, "");
        var projector = shadowObject.AddComponent<Projector>();
        (projector.Orthographic, projector.IgnoreLayers) = (true, 1 << ActorLayer);
        projector.Material = new Material("shadow receiver", "Realm/ProjectorShadow");
        engine.Shaders.SetGlobalVector("_ShadowColor", new Vector4(0.12f, 0.1f, 0.2f, 0.85f));
        var shadow = shadowObject.AddComponent<ShadowCtrl>();
        (shadow.mainCam, shadow.selfCam, shadow.proj) = (cam, shadowCam, projector);
        (shadow.angleX, shadow.angleY) = (30, 35);

        var hooks = ClientRuntime.Current.Render;
        const float distance = 10, height = 1.2f;
        hooks.CameraFollow = () => (player.Transform, height, distance);
        hooks.GameLife = () => global::GameLifeState.PLAYING;

        var effects = new List<ParticleSystem>();
        foreach (var m in mobs.Take(80)) effects.Add(Fire(engine, m.Transform.Position + new Vector3(0, 0.2f, 0)));

        var stage = new FieldStage
        {
            Engine = engine, Map = map, MainCamera = cam, Player = player, Shadow = shadow, Screen = screen, Water = water,
            Players = others, Monsters = mobs, Effects = effects, Bloom = bloom,
        };
        stage.PlaceCamera(35, 200);
        return stage;
    }

    /// <summary>
    /// Hangs a name plate over every actor the world would show the player (within its sight) and drawn at this
    /// level, as the HUD's script does, and raises the camera's late event every frame that places them.
    /// </summary>
    public void AddHeadPlates()
    {
        Plates = tq.manager.HeadPlates.Canvas().GetComponent<tq.manager.HeadPlateLayer>();
        new SceneObject(Engine, "plate mover").AddComponent<PlateMover>();
        RefreshPlates();
    }

    private sealed class PlateMover : Behaviour
    {
        protected override void LateUpdate() => EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
    }

    private void RefreshPlates()
    {
        if (Plates is null) return;
        var centre = Player.Transform.Position;
        var id = 1u;
        bool InSight(SceneObject o) => MathF.Max(MathF.Abs(o.Transform.Position.X - centre.X), MathF.Abs(o.Transform.Position.Z - centre.Z)) <= SightMetres;
        foreach (var (o, name) in new[] { (Player, "主角") }.Concat(Players.Select((p, i) => (p, "玩家" + i))).Concat(Monsters.Select((m, i) => (m, "野狼"))))
        {
            var shown = o.ActiveSelf && InSight(o);
            var key = id++;
            if (shown && Plates.Show(key, o.Transform) is { } head) head.GetComponent<tq.manager.SceneHeadPlate>()!.NameText.Value = name;
            else if (!shown && Plates.Live.TryGetValue(key, out var plate)) plate.SceneObject.SetActive(false);
            else if (shown && Plates.Live.TryGetValue(key, out var again)) again.SceneObject.SetActive(true);
        }
    }

    /// <summary>The follow camera: behind the player at the configured distance scaled by the quality's rate.</summary>
    public void PlaceCamera(float pitch, float yaw)
    {
        var d = 10 * GameQualityCtrl.camDisRate;
        var rot = EngineMathRotation(pitch, yaw);
        var focus = Player.Transform.Position + new Vector3(0, 1.2f, 0);
        MainCamera.Transform.Position = focus - Vector3.Transform(Vector3.UnitZ, rot) * d;
        MainCamera.Transform.LookAt(focus);
        Shadow.SetCamParam(pitch, yaw, d);
        // the shadow rides on the main camera between placements
        if (Shadow.Transform.Parent is null) Shadow.Transform.SetParent(MainCamera.Transform, true);
    }

    private static Quaternion EngineMathRotation(float pitch, float yaw) => Realm.Engine.EngineMath.FromEuler(new Vector3(pitch, yaw, 0));

    /// <summary>Applies a quality level the way the running client does: the state, then what its readers switch.</summary>
    public void ApplyQuality(int level)
    {
        GameQualityCtrl.SetQualityLevel(level);
        GameQualityCtrl.SetScreenCurCount(ScreenCounts.GetValueOrDefault(level, 20));
        // the camera controller's switches of the shadow object and the bloom
        Shadow.SceneObject.SetActive(GameQualityCtrl.showShadow);
        Bloom.Enabled = GameQualityCtrl.showBloom;
        // the player controller's showing list: fewer than the count less one, none while others are hidden
        var showing = 0;
        foreach (var p in Players)
        {
            var show = GameQualityCtrl.isShowOtherPlayer && showing < GameQualityCtrl.screenCurCount - 1;
            if (show) showing++;
            p.SetActive(show);
        }
        // other actors' skill effects start while fewer than the cap are playing
        var playing = 0;
        foreach (var e in Effects)
        {
            // the monsters fight the main player, so the attack-self rule lets their effects through up to the cap
            var may = GameQualityCtrl.MayPlayOtherEffect(playing, true);
            e.SceneObject.SetActive(may);
            if (may) playing++;
        }
        RefreshPlates();
        PlaceCamera(35, 200);
    }

    public int PlayersDrawn => Players.Count(p => p.ActiveSelf);
    public int EffectsPlaying => Effects.Count(e => e.SceneObject.ActiveSelf);

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayer(c, layer);
    }

    private static ParticleSystem Fire(Engine engine, Vector3 at)
    {
        var o = new SceneObject(engine, "skill fx");
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 5;
        ps.RateOverTime = 40;
        ps.MaxParticles = 60;
        ps.StartLifetime = new MinMaxCurve(0.6f, 1f);
        ps.StartSpeed = new MinMaxCurve(1.2f, 2f);
        ps.StartSize = new MinMaxCurve(0.25f, 0.4f);
        ps.ShapeAngle = 15;
        ps.ShapeRadius = 0.2f;
        ps.StartColor = new Color(0.4f, 0.7f, 1f);
        ps.ColorOverLifetime = new Realm.Engine.Tweens.Gradient((0, Color.White), (1, new Color(0.2f, 0.3f, 1, 0)));
        o.AddComponent<ParticleSystemRenderer>().Material = new Material("skill fx", "Particles/Additive") { RenderQueue = Material.QueueTransparent };
        o.SetActive(true);
        ps.Simulate(1);
        ps.Play();
        return ps;
    }
}
