/*
 * Measures what pooling saves when 100 skill shows start in one frame. Setup packs two spark
 * effects into bundles and parses the same JSON into templates, then places 100 attackers and 100
 * monsters in a box scene and points the client's skill hooks at it. Pooled goes through
 * SceneFxManager and CombatTextPool, while Unpooled instantiates the templates and builds the text
 * elements by hand, handing them to delayed or callback-driven destruction. Both then step the
 * same host for 45 frames, so they share one engine, scene and HUD layer. Setup must finish first,
 * because both paths read the hooks and scene it fills.
 */
using Client.Tests.Skills;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Bench.Assets;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using Realm.Engine.UI;
using tq.game;
using tq.manager;
using tq.res;

namespace Realm.Bench.Skills;

/// <summary>
/// A wave of 100 skill shows started in one frame (a cast effect on each attacker, a hit effect on each of 100
/// monsters, a floating combat text over each) and the 45 frames (1.5 s) that play them out, through the
/// effects manager's pool and the text pool, against the same effects instantiated and destroyed and the same
/// texts made and destroyed per show.
/// </summary>
[MemoryDiagnoser]
public class SkillShowBench
{
    private const int Shows = 100, Frames = 45;
    private AssetBenchWorld _w = null!;
    private BoxScene _scene = null!;
    private CombatTextPool _texts = null!;
    private RectTransform _layer = null!;
    private Template _hit = null!, _cast = null!;
    private SceneObject _root = null!;
    private CanvasScaler? _scaler;

    // shaped like the content's hit effects: a burst of sparks with quality children of their own
    private const string Sparks = """
        { "type": "ParticleSystem", "fields": { "duration": 0.2, "loop": false, "maxParticles": 64, "rateOverTime": 0,
          "startLifetime": [0.15, 0.3], "startSpeed": [2, 5], "startSize": [0.05, 0.12], "startColor": [1, 0.94, 0.75, 1],
          "colorOverLifetime": [0, 1, 1, 1, 1, 1, 1, 1, 1, 0], "sizeOverLifetime": [0, 1, 0, 0, 1, 1, 0, 0],
          "shapeType": "Sphere", "shapeRadius": 0.1, "bursts": [ { "time": 0, "count": 16 } ] } },
        { "type": "ParticleSystemRenderer", "fields": { "renderMode": "Billboard" } }
        """;

    /// <summary>
    /// Wraps the spark components in a root object and three children that carry the same
    /// components. One effect therefore holds four particle systems, and with a burst of 16 in each
    /// it asks for 64 sparks.
    /// </summary>
    private static string Json(string name) =>
        "{ \"name\": \"" + name + "\", \"components\": [" + Sparks + "], \"children\": [ "
        + string.Join(", ", new[] { "basic", "good", "best" }.Select(c => "{ \"name\": \"" + c + "\", \"components\": [" + Sparks + "] }")) + " ] }";

    /// <summary>
    /// The name serves as both the entry name and the template's own name, so the string passed to
    /// AddRoleFx or AddHurtFx has to match the one given here.
    /// </summary>
    private static (string, string, byte[]) Effect(string name) =>
        (name, Realm.Engine.Bundles.BundleEntryType.Template, System.Text.Encoding.UTF8.GetBytes(Json(name)));

    [GlobalSetup]
    public void Setup()
    {
        _w = new AssetBenchWorld();
        _w.Bundle("fx/fx_hit.ab", [], Effect("fx_hit"));
        _w.Bundle("fx/fx_cast.ab", [], Effect("fx_cast"));
        var e = _w.Engine;
        // Component types are registered before any template is parsed or instantiated, since the
        // JSON refers to them by type name.
        RenderComponents.Register(e.Components);
        tq.util.CoreServices.RegisterComponents(e.Components);
        var loader = _w.Start();
        _ = loader;
        // the unpooled side instantiates the very templates the bundles hold
        _hit = Template.Parse("fx_hit", Json("fx_hit"));
        _cast = Template.Parse("fx_cast", Json("fx_cast"));
        // one frame's returns must fit in the park, or the pool would destroy what it cannot keep
        SceneObjectPool.Instance.maxNum = 4 * Shows;

        _scene = new BoxScene();
        for (uint i = 0; i < Shows; i++)
        {
            // Attackers take ids 1000 to 1099 and monsters 1 to 100, so the two sets never share
            // an id. Both stand in rows of ten facing each other across z = 0: i = 37 puts the
            // attacker at x 7, z -8 and the monster at x 7, z 8.
            _scene.Players[1000 + i] = new BoxRole(e, 1000 + i, new Vector3(i % 10, 0, -5 - i / 10), Color.White);
            _scene.Bosses[i + 1] = new BoxRole(e, i + 1, new Vector3(i % 10, 0, 5 + i / 10), Color.White);
        }
        var hooks = ClientRuntime.Current.Skills;
        hooks.Scene = _scene;
        var camera = new SceneObject(e, "cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(5, 10, -20);
        camera.Transform.LookAt(new Vector3(5, 0, 5));
        hooks.MainCamera = () => camera;
        // Skill timing follows the engine's clock, so stepping the host moves it on rather than
        // real time passing.
        hooks.ServerNowSeconds = () => e.Time.Time;
        _layer = Ui.CreateCanvas(e, "hud").GetComponent<RectTransform>()!;
        _texts = new CombatTextPool(_layer);
        _scaler = _layer.GetComponent<CanvasScaler>();
        _root = new SceneObject(e, "unpooled");
        Realm.Boot.ClientComposition.SkillCooldowns(ClientRuntime.Current.Game);
        Realm.Boot.ClientComposition.Processors(ClientRuntime.Current.Processors);
        Realm.Boot.ClientComposition.Assets(ClientRuntime.Current.Assets);
        // Runs three whole waves, so it has to come after the scene, hooks, text pool and
        // composition calls that Pooled depends on. Without it the first measured wave would also
        // pay for filling the pools.
        for (var i = 0; i < 3; i++) Pooled();     // the pools warm
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ClientRuntime.Current.Skills.Reset();
        SceneFxManager.ResetStatics();
        _w.Dispose();
    }

    [Benchmark]
    public int Pooled()
    {
        var fx = SceneFxManager.Instance;
        for (uint i = 0; i < Shows; i++)
        {
            var target = _scene.Bosses[i + 1];
            // The lifetimes of 500 and 300 match the 0.5 and 0.3 seconds that Unpooled gives its
            // delayed destroys. Change them together or the two sides stop playing the same show.
            fx.AddRoleFx(1000 + i, "fx_cast", 500);
            fx.AddHurtFx(i + 1, "fx_hit", 300);
            _texts.ShowAt(target.hitBind!.Position, 100 + i, CombatTextPool.DAMAGE, i + 1);
        }
        _w.Host.Step(Frames);
        return _texts.LiveCount;
    }

    [Benchmark(Baseline = true)]
    public int Unpooled()
    {
        var e = _w.Engine;
        var cam = ClientRuntime.Current.Skills.MainCamera()!;
        for (uint i = 0; i < Shows; i++)
        {
            var attacker = _scene.Players[1000 + i];
            var target = _scene.Bosses[i + 1];
            var cast = e.Instantiate(_cast, _root.Transform);
            attacker.BindSkillOnBody(cast);
            // The destroy is only scheduled here, so the effect still lives and simulates during
            // the frames stepped below.
            e.Destroy(cast, 0.5f);
            var hit = e.Instantiate(_hit, _root.Transform);
            target.BindHitSkillFx(hit);
            e.Destroy(hit, 0.3f);

            var rt = Ui.CreateElement(_layer, "hurtText", default, new Vector2(240, 48));
            // Both anchors collapse to the parent's zero corner, so the element keeps its fixed
            // size and is placed relative to that corner.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SceneObject.AddComponent<CanvasGroup>();
            var content = Ui.CreateElement(rt, "content", default, new Vector2(240, 48));
            var label = content.SceneObject.AddComponent<Text>();
            label.Value = CombatTextPool.TextOf(100 + i, CombatTextPool.DAMAGE);
            var item = rt.SceneObject.AddComponent<SceneHurtTextItemTween>();
            item.content_text = content;
            var at = tq.util.UGUICSUtil.WorldPossToUguiPosByCam(cam, target.hitBind!.Position, _scaler);
            // A local declared inside the loop gives each closure its own object, so a finished
            // tween destroys its own text and not the last one made.
            var obj = rt.SceneObject;
            item.StartTween(new Vector3(at, 0), () => e.Destroy(obj), null);
        }
        _w.Host.Step(Frames);
        return _root.Transform.Children.Count;
    }
}
