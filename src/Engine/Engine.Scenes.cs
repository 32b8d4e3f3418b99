/*
 * Queues scene loads, builds the scenes and keeps the list of top-level objects of each one.
 * LoadScene and LoadSceneAsync only check the name and add to _pendingLoads; ApplySceneLoads later
 * picks the operations that are due and ApplyLoad swaps or adds the scene, runs its builder and
 * raises SceneLoaded. AddRoot and RemoveRoot keep an object's RootScene and that scene's RootList
 * in step. InitScenes has to run before the rest, since ActiveScene and PersistentScene are null
 * until then.
 */
using Realm.Engine.Scene;
using Realm.Engine.Scenes;
using SceneT = Realm.Engine.Scenes.Scene;

namespace Realm.Engine;

public sealed partial class Engine
{
    public const string PersistentSceneName = "DontDestroyOnLoad";
    /// <summary>The empty scenes every build carries.</summary>
    public static readonly IReadOnlyList<string> BuiltInScenes = ["maindummy", "main", "empty1"];

    /// <summary>
    /// Leaves out PersistentScene, which is why a single-mode load, unloading all that is listed
    /// here, spares the kept objects.
    /// </summary>
    private readonly List<SceneT> _scenes = [];
    private readonly Dictionary<string, SceneBuilder> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<ISceneProvider> _sceneProviders = [];
    private readonly List<SceneLoadOperation> _pendingLoads = [];
    /// <summary>
    /// Set only while a builder runs, so that new objects land in the scene being built even when
    /// another is active.
    /// </summary>
    private SceneT? _adoptTarget;

    public SceneT ActiveScene { get; private set; } = null!;
    /// <summary>Holds the objects kept across scene loads.</summary>
    public SceneT PersistentScene { get; private set; } = null!;
    public string ActiveSceneName => ActiveScene.Name;
    public IReadOnlyList<SceneT> LoadedScenes => _scenes;

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public event Action<SceneT, LoadSceneMode>? SceneLoaded;

    private void InitScenes()
    {
        foreach (var name in BuiltInScenes)
            _sceneBuilders[name] = static (_, _) => { };
        PersistentScene = new SceneT(PersistentSceneName);
        ActiveScene = new SceneT(BuiltInScenes[0]);
        _scenes.Add(ActiveScene);
    }

    /// <summary>
    /// A later registration under the same name replaces the earlier one, built-in scenes included.
    /// </summary>
    public void RegisterScene(string name, SceneBuilder builder) => _sceneBuilders[name] = builder;
    public void AddSceneProvider(ISceneProvider provider) => _sceneProviders.Add(provider);
    public void RemoveSceneProvider(ISceneProvider provider) => _sceneProviders.Remove(provider);

    public bool HasScene(string name) => FindBuilder(name) is not null;

    /// <summary>Loads a scene at the end of this frame. False (with an error line) for an unknown scene.</summary>
    public bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (FindBuilder(name) is null)
        {
            Log.Error("scene '" + name + "' is not known");
            return false;
        }
        // Frame -1 lies before the current one, so the load does not wait for another frame.
        _pendingLoads.Add(new SceneLoadOperation(name, mode) { RequestedFrame = -1 });
        return true;
    }

    /// <summary>Loads a scene over frames: applied at the end of the next frame; null for an unknown scene.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (FindBuilder(name) is null)
        {
            Log.Error("scene '" + name + "' is not known");
            return null;
        }
        // Requested in frame 10, it is not due in that frame, as 10 < 10 is false; from frame 11
        // on it is applied once AllowSceneActivation is set.
        var op = new SceneLoadOperation(name, mode) { RequestedFrame = Time.FrameCount };
        _pendingLoads.Add(op);
        return op;
    }

    /// <summary>Keeps the object's whole tree across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        // Only a root can be moved, and one that is already kept is left alone so that it is not
        // listed twice.
        if (root.IsDestroyed || root.RootScene == PersistentScene) return;
        RemoveRoot(root);
        root.RootScene = PersistentScene;
        PersistentScene.RootList.Add(root.Transform);
    }

    private SceneBuilder? FindBuilder(string name)
    {
        // Registered builders win over providers, which are asked in the order they were added.
        if (_sceneBuilders.TryGetValue(name, out var b)) return b;
        foreach (var p in _sceneProviders)
            if (p.TryGetScene(name, out var found) && found is not null)
                return found;
        return null;
    }

    private void ApplySceneLoads()
    {
        if (_pendingLoads.Count == 0) return;
        // Works on a copy, since builders and handlers may request further loads; those wait in
        // _pendingLoads for the next call.
        var batch = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var op in batch)
        {
            var due = op.RequestedFrame < Time.FrameCount && op.AllowSceneActivation;
            if (!due)
            {
                op.SetProgress(0.9f);
                _pendingLoads.Add(op);
                continue;
            }
            ApplyLoad(op);
        }
    }

    private void ApplyLoad(SceneLoadOperation op)
    {
        // Looked up again, as a provider may have been removed since the request.
        var builder = FindBuilder(op.SceneName);
        if (builder is null)
        {
            Log.Error("scene '" + op.SceneName + "' went away before it loaded");
            op.Finish();
            return;
        }
        var scene = new SceneT(op.SceneName);
        if (op.Mode == LoadSceneMode.Single)
        {
            // the new scene is active first, so objects made by OnDestroy of the old ones land in it
            var unloading = _scenes.ToArray();
            _scenes.Clear();
            _scenes.Add(scene);
            ActiveScene = scene;
            foreach (var old in unloading)
            {
                old.IsLoaded = false;
                // Copied because DestroyImmediate takes each root out of this same list.
                foreach (var root in old.RootList.ToArray())
                    DestroyImmediate(root.SceneObject);
            }
        }
        else
        {
            // An additive load leaves ActiveScene as it is.
            _scenes.Add(scene);
        }
        _adoptTarget = scene;
        try
        {
            builder(this, scene);
        }
        catch (Exception e)
        {
            // A failed build keeps the scene with whatever was made so far; the operation still
            // finishes and SceneLoaded is still raised.
            Log.Exception("building scene " + op.SceneName + " failed:", e);
        }
        finally
        {
            _adoptTarget = null;
        }
        op.Finish();
        var handlers = SceneLoaded;
        if (handlers is null) return;
        try
        {
            handlers(scene, op.Mode);
        }
        catch (Exception e)
        {
            Log.Exception("scene loaded handler failed:", e);
        }
    }

    internal void AddRoot(SceneObject obj, SceneT? scene)
    {
        scene ??= _adoptTarget ?? ActiveScene;
        // An unloaded scene takes no new roots; they go to the active one.
        if (!scene.IsLoaded) scene = ActiveScene;
        obj.RootScene = scene;
        scene.RootList.Add(obj.Transform);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        // Does nothing to a list when the object has no RootScene.
        obj.RootScene?.RootList.Remove(obj.Transform);
        obj.RootScene = null;
    }

    internal int RootIndexOf(SceneObject obj) => obj.RootScene?.RootList.IndexOf(obj.Transform) ?? -1;
    internal List<Transform>? RootListOf(SceneObject obj) => obj.RootScene?.RootList;

    /// <summary>
    /// Yields the kept objects last. Each root list is copied when the walk reaches it, so callers
    /// may add or remove roots meanwhile.
    /// </summary>
    private IEnumerable<Transform> AllRoots()
    {
        foreach (var s in _scenes.ToArray())
            foreach (var t in s.RootList.ToArray())
                yield return t;
        foreach (var t in PersistentScene.RootList.ToArray())
            yield return t;
    }
}
