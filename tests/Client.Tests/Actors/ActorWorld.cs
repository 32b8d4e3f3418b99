using System.Numerics;
using System.Text;
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>
/// A headless engine with the asset loader over written bundles, a registry on a flat 100 m map, a main player,
/// and a clock the test sets (the registry's, in ms).
/// </summary>
public sealed class ActorWorld : IDisposable
{
    public readonly AssetWorld Assets;
    public readonly RoleLayer Layer;
    public readonly Player Main;
    public double Now = 1000;
    public readonly FlatGround Ground = new(0, -100, -100, 100, 100);

    /// <summary>The controller every test body carries: the monster contract's parameters over empty clips.</summary>
    public const string ControllerJson = """
    {
      "parameters": [ {"name":"run","type":"bool"}, {"name":"walk","type":"bool"}, {"name":"deathstate","type":"bool"},
                      {"name":"luodi","type":"bool"}, {"name":"fukong","type":"trigger"}, {"name":"injured","type":"trigger"},
                      {"name":"grip","type":"trigger"}, {"name":"attackType","type":"int"}, {"name":"attack","type":"bool"} ],
      "layers": [ { "name": "Base", "defaultState": "idle", "states": [ {"name":"idle","clip":"idle"}, {"name":"ready","clip":"idle"} ] } ]
    }
    """;

    /// <param name="models">model bundles to write ("model/&lt;name&gt;.ab", an empty template each); the shadow's is always there</param>
    public ActorWorld(params string[] models) : this(models, []) { }

    /// <param name="effects">effect assets to write, each in its bundle "fx/&lt;name in lower case&gt;.ab"</param>
    public ActorWorld(string[] models, string[] effects)
    {
        ClientRuntime.Begin(null);
        Assets = new AssetWorld();
        foreach (var m in models.Append("shadow")) Assets.TemplateBundle("res", "model/" + m + AssetBundle.Suffix, m);
        foreach (var e in effects) Assets.TemplateBundle("res", "fx/" + e.ToLowerInvariant() + AssetBundle.Suffix, e);
        Assets.Start();
        var root = new SceneObject(Engine, RoleLayer.ObjectName);
        Layer = root.AddComponent<RoleLayer>();
        Layer.Clock = () => Now;
        Main = NewActor<Player>("player", 1);
        Layer.addPlayerOnly(Main);
        Layer.mainNode = Main;
    }

    public Realm.Engine.Engine Engine => Assets.Engine;

    public T NewActor<T>(string name, uint id) where T : Role, new()
    {
        var o = new SceneObject(Engine, name);
        var a = o.AddComponent<T>();
        a.id = id;
        a.terrainMan = Ground;
        return a;
    }

    /// <summary>A monster registered at a position, with a status record so that bodies may arrive.</summary>
    public Boss Monster(uint id, Vector3 at)
    {
        var b = NewActor<Boss>("boss", id);
        DataRepository.Instance.addBossStatus(new BossStatus(null, null) { id = id });
        Layer.addBoss(b, at);
        return b;
    }

    public Player OtherPlayer(uint id, Vector3 at)
    {
        var p = NewActor<Player>("player", id);
        Layer.addPlayer(p, at);
        return p;
    }

    public static MoveData Move(Vector3 to, double ms, float speed = 0, Vector3 from = default, double startTm = 0) =>
        new() { endPt = to, tm = ms, speed = speed, startPt = from, startTm = startTm };

    /// <summary>A body object with an animator of the monster contract (and a skinned renderer child when asked).</summary>
    public SceneObject Body(string name = "body")
    {
        var o = new SceneObject(Engine, name);
        var clip = new AnimationClip("idle", 1, []);
        o.AddComponent<Animator>().Controller = AnimatorControllerCodec.Parse(name, ControllerJson, _ => clip);
        return o;
    }

    public void Frame(int frames = 1) => Assets.Step(frames);

    public void Dispose()
    {
        Assets.Dispose();
        ClientRuntime.Begin(null);
    }
}
