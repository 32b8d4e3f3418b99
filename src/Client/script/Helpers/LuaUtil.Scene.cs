using Realm.Engine.Scene;
using Realm.Engine.Storage;

namespace ScriptHost;

/// <summary>The engine's stored preferences behind the scripts' helpers.</summary>
public sealed class EnginePrefs : IScriptPrefs
{
    private readonly Preferences prefs;
    public EnginePrefs(Preferences prefs) => this.prefs = prefs;
    public bool HasKey(string key) => prefs.HasKey(key);
    public int GetInt(string key) => prefs.GetInt(key);
    public string GetString(string key) => prefs.GetString(key);
    public void SetInt(string key, int value) => prefs.SetInt(key, value);
    public void SetString(string key, string value) => prefs.SetString(key, value);
    public void DeleteKey(string key) => prefs.DeleteKey(key);
}

public static partial class LuaUtil
{
    /// <summary>A component kind as scripts name it: a registered kind name, or a type from LuaHelper.GetType.</summary>
    private static string? KindName(SceneObject go, object kind) => kind switch
    {
        string s => s,
        Type t => go.Engine.Components.Find(t)?.Name,
        _ => null,
    };

    private static Component? Find(SceneObject go, object kind) => kind switch
    {
        string s => go.GetComponent(s),
        Type t => go.GetComponent(t),
        _ => null,
    };

    /// <summary>The object's component of that kind, added when it has none.</summary>
    public static Component? GetOrCreate(SceneObject go, object kind)
        => Find(go, kind) ?? (KindName(go, kind) is { } n ? go.AddComponent(n) : null);

    /// <summary>The child object at a path under the transform, or the child at an index.</summary>
    public static SceneObject? Child(Transform t, string path) => t.Find(path)?.SceneObject;
    public static SceneObject Child(Transform t, int index) => t.GetChild(index).SceneObject;
    /// <summary>The object at a path under the transform's parent, or nil.</summary>
    public static SceneObject? Peer(Transform t, string path) => t.Parent?.Find(path)?.SceneObject;

    /// <summary>Destroys every child of the transform.</summary>
    public static void ClearChild(Transform? t)
    {
        if (t is null) return;
        for (var i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>Whether the value is nil or a destroyed object or component.</summary>
    public static bool CheckNull(object? o) => o switch
    {
        null => true,
        SceneObject s => s.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>The nearest component of that kind on the transform or one of its parents, or nil.</summary>
    public static Component? GetInParent(Transform? t, object kind)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (Find(x.SceneObject, kind) is { } c) return c;
        return null;
    }

    /// <summary>Only registered component kinds can be added: the module name and the class name give the kind's name.</summary>
    public static Component? AddComponent(SceneObject go, string module, string className)
        => go.AddComponent(className) ?? go.AddComponent(module + "." + className);

}

public static partial class LuaHelper
{
    /// <summary>The component kind of the guide click listener; the interface toolkit registers it.</summary>
    public static string GuideClickListenerKind = "GuideClickListener";

    /// <summary>
    /// Calls the named method on every component of the object that has it; with needsReceiver, logs when none did.
    /// </summary>
    public static bool GameObjectSendMessage(SceneObject go, string method, object? value, bool needsReceiver)
    {
        var any = go.SendMessage(method, value);
        if (!any && needsReceiver) go.Engine.Log.Warning("SendMessage " + method + " has no receiver on " + go.Name);
        return any;
    }

    /// <summary>The object's guide click listener, added when it has none.</summary>
    public static Component? GetClickListener(SceneObject? go)
        => go is null ? null : go.GetComponent(GuideClickListenerKind) ?? go.AddComponent(GuideClickListenerKind);

    /// <summary>Removes the object's guide click listener.</summary>
    public static void RemoveClickListener(SceneObject? go)
    {
        if (go?.GetComponent(GuideClickListenerKind) is { } c) go.Engine.Destroy(c);
    }
}
