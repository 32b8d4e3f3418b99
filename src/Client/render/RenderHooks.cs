using System.Numerics;
using Realm.Engine.Scene;

namespace tq.render;

/// <summary>
/// What rendering needs of the scene, the actors and the camera, one set per boot. Their owners install real
/// entries; until then these answer as an empty world would (no player, ground at 0, not playing).
/// </summary>
public sealed class RenderHooks
{
    /// <summary>The transparent 1 x 1 texture the sheet clips show without a frame, made once per boot.</summary>
    public Realm.Engine.Rendering.Texture2D? MovieClipDefaultTexture;

    /// <summary>The interface rebuild checkers' record file, opened by the first checker that writes and kept open.</summary>
    public StreamWriter? RebuildCheckLog;

    /// <summary>The player controller recomputes which other players it shows (the player count changed).</summary>
    public Action RefreshShowingPlayer = () => { };

    /// <summary>The scene root's game life state (<see cref="global::GameLifeState"/>).</summary>
    public Func<double> GameLife = () => global::GameLifeState.READY;

    /// <summary>The camera controller's followed target, its player height and its configured follow distance; null without a controller.</summary>
    public Func<(Transform? target, float playerHeight, float distance)?> CameraFollow = () => null;

    /// <summary>The ground height at (x, z) for a layer mask, and the object hit; none installed answers 0.</summary>
    public global::TEngine.HeightProvider? GroundHeight;

    /// <summary>The ground height at a point for a reference height and a layer mask, and the object hit; none installed answers 0.</summary>
    public global::TEngine.RefHeightProvider? RefGroundHeight;

    /// <summary>How many pooled scene effects the skill display has playing (the effect cap counts them).</summary>
    public Func<int> PlayingSceneEffects = () => 0;

    /// <summary>The position the distance-loaded scene parts are measured from (the main player's, written by its move step).</summary>
    public Vector3 RolePos;

    /// <summary>Where the effects manager takes its templates from.</summary>
    public IEffectSource Effects = new LoaderEffectSource();

    /// <summary>The skill display's pool: a flown effect goes back (the scene-object pool).</summary>
    public Action<SceneObject> DespawnEffect = o => tq.res.SceneObjectPool.Instance.Despawn(o);

    /// <summary>The skill display takes a finished carrier back for the next flight.</summary>
    public Action<FlyEffectCtrl> RecoverFlyFx = c => c.SceneObject.SetActive(false);

    /// <summary>The skill display lowers its count of playing effects (another actor's flight ended).</summary>
    public Action RemoveEffectCount = () => { };

    /// <summary>The camera's shake component added to a camera object (the camera subsystem's); null while it has none.</summary>
    public Func<SceneObject, ICamShake?> AddCamShake = _ => null;

    /// <summary>Requests a scene part's template from the "res" tree; the callback gets it (or null) later.</summary>
    public Action<string, string, tq.res.LoadAssetCallback> LoadScenePart = (bundle, asset, cb) =>
        tq.res.AssetLoader2.Instance.LoadAsset(bundle, asset, tq.res.AssetTypes.Template, cb, []);

    /// <summary>The distance loaders' driver of this boot.</summary>
    public tq.scene.ctrl.LodManager? Lod;
}

/// <summary>Where effect templates come from: the asset loader's "ui" tree by default, a table of templates in tests.</summary>
public interface IEffectSource
{
    /// <summary>A fresh instance of the asset, or null when there is none.</summary>
    Realm.Engine.Scene.SceneObject? LoadSync(string bundle, string asset);

    /// <summary>Reports the template (or null) later, on the main thread.</summary>
    void LoadAsync(string bundle, string asset, Action<Realm.Engine.Templates.Template?> done);
}

/// <summary>The asset loader's "ui" tree.</summary>
public sealed class LoaderEffectSource : IEffectSource
{
    public Realm.Engine.Scene.SceneObject? LoadSync(string bundle, string asset) =>
        tq.res.AssetLoader2.Instance.LoadUI(bundle, asset, tq.res.AssetTypes.Template);

    public void LoadAsync(string bundle, string asset, Action<Realm.Engine.Templates.Template?> done) =>
        tq.res.AssetLoader2.Instance.LoadUIAsync(bundle, asset, tq.res.AssetTypes.Template, (a, _) => done(a as Realm.Engine.Templates.Template), []);
}
