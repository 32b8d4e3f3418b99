using System.Numerics;
using Realm.Engine.Effects;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.render;
using tq.util;

/// <summary>
/// The scripts' entry for effect objects: an effect name becomes an instance of its template from the effect
/// bundles, at once or later, optionally under a parent and optionally destroyed after a time.
/// </summary>
public sealed class EffectsManager
{
    [ProcessWide("one log line per unknown effect name for the life of the process")]
    private static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    public const string BundleSuffix = ".ab";

    /// <summary>"fx/" + the name in lower case + the suffix; the asset keeps its case.</summary>
    public static string BundleOf(string name) => "fx/" + name.ToLowerInvariant() + tq.res.SilentDownloadMgr.BundleSuffix;

    private static IEffectSource Source => ClientRuntime.Current.Render.Effects;

    private static void Missing(string name)
    {
        lock (missing)
            if (!missing.Add(name)) return;
        LoggerHelper.Warning($"effect '{name}' has no template in {BundleOf(name)}; nothing is drawn for it");
    }

    /// <summary>Makes the effect of that name at once (nil, with an error line, when it cannot); overloads also place it under a parent and release it after a time.</summary>
    public static SceneObject? createEffect(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            LoggerHelper.Error("EffectsManager.createEffect: an effect needs a name");
            return null;
        }
        var obj = Source.LoadSync(BundleOf(str), str);
        if (obj is null) Missing(str);
        return obj;
    }

    public static SceneObject? createEffect(string str, float releaseTime)
    {
        var obj = createEffect(str);
        if (obj is not null) Release(obj, releaseTime, null);
        return obj;
    }

    public static SceneObject? createEffect(string str, Transform? perant)
    {
        var obj = createEffect(str);
        if (obj is not null) Place(obj, perant);
        return obj;
    }

    public static SceneObject? createEffect(string str, Transform? perant, float releaseTime)
    {
        var obj = createEffect(str, perant);
        if (obj is not null) Release(obj, releaseTime, null);
        return obj;
    }

    /// <summary>Makes the effect of that name once its bundle loads and hands it to the callback; overloads also place it under a parent (nothing when the parent is gone) and release it after a time.</summary>
    public static void CreatEffectAsyn(string str, Action<SceneObject>? _CallBack) => Async(str, null, false, null, _CallBack);
    public static void CreatEffectAsyn(string str, float releaseTime, Action<SceneObject>? _CallBack) => Async(str, null, false, releaseTime, _CallBack);
    public static void CreatEffectAsyn(string str, Transform? perant, Action<SceneObject>? _CallBack) => Async(str, perant, true, null, _CallBack);
    public static void CreatEffectAsyn(string str, Transform? perant, float releaseTime, Action<SceneObject>? _CallBack) => Async(str, perant, true, releaseTime, _CallBack);

    private static void Async(string str, Transform? perant, bool wantsParent, float? releaseTime, Action<SceneObject>? cb)
    {
        if (string.IsNullOrEmpty(str))
        {
            LoggerHelper.Error("EffectsManager.CreatEffectAsyn: an effect needs a name");
            return;
        }
        Source.LoadAsync(BundleOf(str), str, template =>
        {
            if (template is null) { Missing(str); return; }
            // a parent gone while the bundle loaded: nothing is made
            if (wantsParent && (perant is null || perant.SceneObject.IsDestroyed)) return;
            var obj = GameObjectUtil.Instantiate(template);
            if (wantsParent) Place(obj, perant);
            if (releaseTime is { } t) Release(obj, t, null);
            cb?.Invoke(obj);
        });
    }

    private static void Place(SceneObject obj, Transform? parent)
    {
        obj.Transform.SetParent(parent, true);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
    }

    private static void Release(SceneObject obj, float time, Action? onFinish)
    {
        var r = obj.GetComponent<AutoReleaseObject>() ?? obj.AddComponent<AutoReleaseObject>();
        r.AutoReleaseSelf(time, onFinish);
    }

    /// <summary>Puts an effect on an interface object in front of it, on the default layer.</summary>
    public static void SetEffectLayerDefa(SceneObject? obj, Transform? parent) =>
        setEffectLayer(obj, parent, 0, null, tq.view.ModelOnUI.RenderType.FRONT, 0, 0);

    /// <summary>Puts an effect on an interface object: parented, its children kept in the interface's order, the parent's tree on <paramref name="layer"/>.</summary>
    public static void setEffectLayer(SceneObject? obj, Transform? parent, float releaseTime, Action? onFinish,
        tq.view.ModelOnUI.RenderType tp = tq.view.ModelOnUI.RenderType.FRONT, int depth = 0, int layer = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        Place(obj, parent);
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.GetComponent<tq.view.ModelOnUI>() is null) child.SceneObject.AddComponent<tq.view.ModelOnUI>();
        if (releaseTime != 0) Release(obj, releaseTime, onFinish);
        if (parent is not null) SetLayer(parent, layer);
    }

    /// <summary>The layer of <paramref name="trans"/> and of every active object below it; inactive ones keep theirs.</summary>
    public static void SetLayer(Transform trans, int layer)
    {
        trans.SceneObject.Layer = layer;
        foreach (var c in trans.Children)
            if (c.SceneObject.ActiveSelf) SetLayer(c, layer);
    }
}

/// <summary>Destroys its object after a delay of game time, calling an action first.</summary>
public sealed class AutoReleaseObject : Behaviour
{
    public Action? m_OnFinish;

    public void AutoReleaseSelf(float time, Action? onFinish)
    {
        m_OnFinish = onFinish;
        StartRoutine(After(time));
    }

    private System.Collections.IEnumerator After(float time)
    {
        if (time > 0) yield return Realm.Engine.Routines.Wait.Seconds(time);
        else yield return null;
        Release();
    }

    public void Release()
    {
        if (SceneObject.IsDestroyed) return;
        m_OnFinish?.Invoke();
        SceneObject.Destroy();
    }
}

/// <summary>Switches an effect between its full form and a reduced one (fewer parts, fewer particles).</summary>
public sealed class EffectLevelCtr : Behaviour
{
    public sealed class ParticleData
    {
        public ParticleSystem? particle;
        public int maxNum;
        public int curNum = -1;
    }

    public SceneObject?[]? m_HideEff = [];
    public ParticleData?[] m_Particles = [];
    public bool objActive = true;

    public void SetLevelHigh() { Show(true); Limit(false); }
    public void SetLevelLow() { Show(false); Limit(true); }

    private void Show(bool show)
    {
        if (m_HideEff is null || objActive == show) return;
        foreach (var o in m_HideEff) o?.SetActive(show);
        objActive = show;
    }

    private void Limit(bool limit)
    {
        foreach (var d in m_Particles)
        {
            if (d?.particle is not { } ps) continue;
            if (limit)
            {
                if (d.curNum < 0) d.curNum = ps.MaxParticles;
                ps.MaxParticles = d.maxNum;
            }
            else if (d.curNum >= 0) ps.MaxParticles = d.curNum;
            else d.curNum = ps.MaxParticles;
        }
    }
}

/// <summary>Makes the effect templates it lists under its object when first enabled, an empty slot for an empty entry.</summary>
public sealed class EffectLoader : Behaviour
{
    public Template?[] prefabs = [];
    public SceneObject?[] objects = [];
    private bool loaded;

    protected override void OnEnable()
    {
        if (loaded) return;
        loaded = true;
        objects = new SceneObject?[prefabs.Length];
        for (var i = 0; i < prefabs.Length; i++)
            if (prefabs[i] is { } t) objects[i] = EffectLoaders.Hang(Engine.Instantiate(t), Transform);
    }
}

/// <summary>Asks the skill-effect preview manager's pool for the effects it names, each hung under its object as it arrives.</summary>
public sealed class EffectLoader2 : Behaviour
{
    public string?[] effectnames = [];
    public SceneObject?[] objects = [];
    private bool loaded;

    protected override void OnEnable()
    {
        if (loaded) return;
        loaded = true;
        if (tq.view.GameNodeLoader.fxManager is not { } fx) return;
        objects = new SceneObject?[effectnames.Length];
        for (var i = 0; i < effectnames.Length; i++)
        {
            if (string.IsNullOrEmpty(effectnames[i])) continue;
            var index = i;
            fx.LoadFx(effectnames[i]!, (go, _) =>
            {
                // an instance that arrives after this loader went is not taken
                if (!go.IsAlive() || IsDestroyed) return;
                objects[index] = EffectLoaders.Hang(go!, Transform);
            });
        }
    }
}

/// <summary>Loads one named effect when first enabled and puts it beside its object; gives it back when destroyed.</summary>
public sealed class EffectLoadpoint : Behaviour
{
    public string effecturl = "";
    public SceneObject? effect;
    private bool loaded;

    protected override void OnEnable()
    {
        if (loaded || string.IsNullOrEmpty(effecturl)) return;
        loaded = true;
        EffectsManager.CreatEffectAsyn(effecturl, go =>
        {
            if (IsDestroyed)
            {
                go.Destroy();
                return;
            }
            effect = go;
            go.Transform.SetParent(Transform.Parent, false);
        });
    }

    protected override void OnDestroy()
    {
        if (!effect.IsAlive()) return;
        if (effect!.GetComponent<tq.res.PoolGameObject>() is { } pooled) pooled.Dispose();
        else effect.Destroy();
    }
}

internal static class EffectLoaders
{
    /// <summary>Under <paramref name="parent"/> at its origin, unscaled and unturned.</summary>
    public static SceneObject Hang(SceneObject go, Transform parent)
    {
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }
}
