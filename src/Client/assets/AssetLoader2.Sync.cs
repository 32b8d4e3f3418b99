using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.util;

namespace tq.res;

public sealed partial class AssetLoader2
{
    // ---- synchronous loads ----

    /// <summary>An instance of an interface template, loaded now (under the parent when given), or nil.</summary>
    public SceneObject? LoadUI(string assetBundleName, string assetName, Type? type) => LoadUI(assetBundleName, assetName, type, null);

    public SceneObject? LoadUI(string assetBundleName, string assetName, Type? type, Transform? parent)
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName))
        {
            LoggerHelper.Error("AssetLoader2.LoadUI,assetBundleName或者assetName为空");
            return null;
        }
        if (uiLoader?.LoadAssetSync(assetBundleName, assetName, type) is not Template t) return null;
        return AssetEnv.Instantiate(t, parent, false);
    }

    /// <summary>An instance of an interface template, loaded now, under the parent.</summary>
    public SceneObject? LuaLoadUI(string assetBundleName, string assetName, Transform? parent) =>
        LoadUI(assetBundleName, assetName, AssetTypes.Template, parent);

    /// <summary>An interface template (not instantiated), or nil when its bundle is not on the device.</summary>
    public Template? LuaLoadUIGameObject(string assetBundleName, string assetName)
    {
        if (!tq.AppConfig.useInsideUI && !CheckUIInLocal(assetBundleName)) return null;
        return loadUIObject(assetBundleName, assetName, AssetTypes.Template) as Template;
    }

    /// <summary>An asset of an interface bundle, loaded now, or nil.</summary>
    public object? loadUIObject(string assetBundleName, string assetName, Type? type) => LoadAssetSync(assetBundleName, assetName, type);

    /// <summary>An asset of an interface bundle, loaded now, or nil.</summary>
    public object? LoadAssetSync(string assetBundleName, string assetName, Type? type) =>
        string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName) ? null : uiLoader?.LoadAssetSync(assetBundleName, assetName, type);

    /// <summary>The text of a text asset of an interface bundle, or nil.</summary>
    public string? LuaLoadText(string assetBundleName, string assetName) =>
        (LoadAssetSync(assetBundleName, assetName, AssetTypes.TextAsset) as TextAsset)?.Text;

    /// <summary>An asset of a resource bundle, loaded now, or nil.</summary>
    public object? LoadAssetResSync(string assetBundleName, string assetName, Type? type) =>
        string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName) ? null : resLoader?.LoadAssetSync(assetBundleName, assetName, type);

    /// <summary>A sprite of an interface atlas (the bundle's first when no name), loaded now, or nil.</summary>
    public object? LoadUISprite(string assetBundleName, string assetName) => uiLoader?.LoadSpriteSync(assetBundleName.ToLowerInvariant(), assetName);
    public object? LoadUISprite(string assetBundleName) => uiLoader?.LoadSpriteSync(assetBundleName.ToLowerInvariant());
    /// <summary>The texture of an interface bundle, loaded now, or nil.</summary>
    public object? LoadUITexture(string assetBundleName) => uiLoader?.LoadTextureSync(assetBundleName.ToLowerInvariant());

    /// <summary>Built-in resources: the engine's text resources by path (no bundle).</summary>
    public object? LoadRes(string resNameWithPath) => Engine.TextResources.LoadText(resNameWithPath);

    // ---- scenes ----

    /// <summary>Loads a scene bundle's scene, downloading the bundle first when missing.</summary>
    public void LoadScene(LoadSceneData data)
    {
        curLoadSceneData = data;
        if (CheckAssetInLocal(data.assetBundleName))
        {
            LoadSceneFun(data);
            return;
        }
        EventDispatcher.DispatchEventMainThread(SHOW_DOWNLOAD_MAP_TIPS, [data.assetBundleName]);
        RemoveSceneListener();
        listenSceneDownloadId = EventDispatcher.AddEventListener(FIRST_LOAD_COMPLETE, OnSceneDownloaded);
        SilentDownloadMgr.Instance.Add2ForceFirstList(data.assetBundleName);
    }

    private void OnSceneDownloaded(object?[]? args)
    {
        if (curLoadSceneData is null || args is not { Length: > 0 } || args[0] as string != curLoadSceneData.assetBundleName) return;
        RemoveSceneListener();
        resLoader?.ClearFailure(curLoadSceneData.assetBundleName.ToLowerInvariant());
        LoadSceneFun(curLoadSceneData);
    }

    private void RemoveSceneListener()
    {
        if (listenSceneDownloadId < 0) return;
        EventDispatcher.RemoveEventListener(FIRST_LOAD_COMPLETE, listenSceneDownloadId);
        listenSceneDownloadId = -1;
    }

    /// <summary>Loads the scene of the request now, its bundle being on the device.</summary>
    public void LoadSceneFun(LoadSceneData data) =>
        resLoader?.LoadScene(data.assetBundleName, data.sceneName, data.isAddtive, OnSceneLoaded, [data]);

    private void OnSceneLoaded(bool success, object?[]? param) =>
        EventDispatcher.DispatchEventMainThread(LOAD_SCENE_COMPLETE, [success, param is { Length: > 0 } ? param[0] as LoadSceneData : null]);

    public void LoadScene(string assetBundleName, string levelName, bool isAdditive, LoadSceneCallback? callback, object?[]? param) =>
        resLoader?.LoadScene(assetBundleName, levelName, isAdditive, callback, param);
}
