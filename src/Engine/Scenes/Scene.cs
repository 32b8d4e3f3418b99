using Realm.Engine.Routines;
using Realm.Engine.Scene;

namespace Realm.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the objects kept across loads) and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>A loaded scene: a name and its top-level objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootList = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => RootList.Count;

    public List<SceneObject> GetRootObjects()
    {
        var list = new List<SceneObject>(RootList.Count);
        foreach (var t in RootList) list.Add(t.SceneObject);
        return list;
    }

    public override string ToString() => Name;
}

/// <summary>Fills a freshly loaded scene with its objects (the scene is the target of new objects meanwhile).</summary>
public delegate void SceneBuilder(Engine engine, Scene scene);

/// <summary>A source of scenes by name; bundles register one when they bring scenes.</summary>
public interface ISceneProvider
{
    bool TryGetScene(string name, out SceneBuilder? builder);
}

/// <summary>A scene load in progress; done at the end of the frame it is applied in.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    /// <summary>While false the load waits at progress 0.9, as a loading screen may want.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    internal int RequestedFrame { get; init; }
    internal void Finish() => Complete();
    internal void SetProgress(float p) => Progress = p;
}
