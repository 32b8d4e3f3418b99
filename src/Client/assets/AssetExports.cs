using ScriptHost;

namespace tq.res;

/// <summary>What the scripts see of asset loading: the loader facade, the pools, the weak-asset keeper and the model names.</summary>
public static class AssetExports
{
    private static bool registered;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        ScriptExports.Add(AssetLoader2Class());
        ScriptExports.Add(SceneObjectPoolClass());
        ScriptExports.Add(ScenePoolObjectClass());
        ScriptExports.Add(GameObjectPoolClass());
        ScriptExports.Add(DefaultModelMgrClass());
        ScriptExports.Add(AssetsWeakMgrClass());
        ScriptExports.Add(LoadSceneDataClass());
        // the callback types, for scripts that wrap their functions before passing them
        ScriptExports.AddCallback("tq.res", "LoadAssetCallback", f => new global::tq.res.LoadAssetCallback((asset, param) => f.Invoke(asset, param)));
        ScriptExports.AddCallback("tq.res", "LoadSceneCallback", f => new global::tq.res.LoadSceneCallback((success, param) => f.Invoke(success, param)));
        ScriptExports.AddCallback("tq.res.SceneObjectPool", "OnSpawned", f => new global::tq.res.SceneObjectPool.OnSpawned((go, param) => f.Invoke(go, param)));
        ScriptExports.AddCallback("tq.res.GameObjectPool", "OnSpawned", f => new global::tq.res.GameObjectPool.OnSpawned((go, param) => f.Invoke(go, param)));
    }

    private static ScriptClass AssetLoader2Class() => new ScriptClass("tq.res", "AssetLoader2", typeof(global::tq.res.AssetLoader2))
        .MethodVoid("Initialize", a => a.Self<global::tq.res.AssetLoader2>().Initialize())
        .Method("LoadAsset", a => (object)a.Self<global::tq.res.AssetLoader2>().LoadAsset((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4), a.Delegate<global::tq.res.LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .Method("LoadAssetCheckLocal", a => (object)a.Self<global::tq.res.AssetLoader2>().LoadAssetCheckLocal((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4), a.Delegate<global::tq.res.LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .MethodVoid("LuaLoadAsset", a => a.Self<global::tq.res.AssetLoader2>().LuaLoadAsset((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.LoadAssetCallback>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(5)))
        .Method("LoadUIAsync", a => (object)a.Self<global::tq.res.AssetLoader2>().LoadUIAsync((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4), a.Delegate<global::tq.res.LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .Method("LoadUISpriteAsync", a => (object)a.Self<global::tq.res.AssetLoader2>().LoadUISpriteAsync((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.LoadAssetCallback>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(5)))
        .MethodVoid("RemoveUICallBack", a => a.Self<global::tq.res.AssetLoader2>().RemoveUICallBack((a.String(2) ?? ""), a.Number(3)))
        .MethodVoid("RemoveResCallBack", a => a.Self<global::tq.res.AssetLoader2>().RemoveResCallBack((a.String(2) ?? ""), a.Number(3)))
        .MethodVoid("PreLoadRes", a => a.Self<global::tq.res.AssetLoader2>().PreLoadRes((a.String(2) ?? ""), (a.String(3) ?? "")))
        .MethodVoid("PreLoadUI", a => a.Self<global::tq.res.AssetLoader2>().PreLoadUI(a.ArrayOf<string>(2) ?? []))
        .Method("CheckAssetInLocal", a => (object)a.Self<global::tq.res.AssetLoader2>().CheckAssetInLocal(a.String(2)))
        .Method("CheckUIInLocal", a => (object)a.Self<global::tq.res.AssetLoader2>().CheckUIInLocal(a.String(2)))
        .Method("GetResDepends", a => a.Self<global::tq.res.AssetLoader2>().GetResDepends((a.String(2) ?? "")))
        .Method("GetUIDepends", a => a.Self<global::tq.res.AssetLoader2>().GetUIDepends((a.String(2) ?? "")))
        .Method("GetResPos", a => (object)a.Self<global::tq.res.AssetLoader2>().GetResPos((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("GetLuaRealPath", (LuaCsFunction)(a =>
        {
            var path = a.Self<global::tq.res.AssetLoader2>().GetLuaRealPath(a.String(2) ?? "", out var pos);
            a.Push(path);
            return 1 + a.Push(pos);
        }))
        .Method("GetDataRealPath", a => a.Self<global::tq.res.AssetLoader2>().GetDataRealPath((a.String(2) ?? "")))
        .Method("decodeRes", a => a.Self<global::tq.res.AssetLoader2>().decodeRes(a.Bytes(2)))
        .Static("decodeLua", a => global::tq.res.AssetLoader2.decodeLua(a.Bytes(1), a.Bool(2)))
        .MethodVoid("UnloadResAssetBundle", a => a.Self<global::tq.res.AssetLoader2>().UnloadResAssetBundle((a.String(2) ?? "")))
        .MethodVoid("UnloadUnusedAssets", a => a.Self<global::tq.res.AssetLoader2>().UnloadUnusedAssets())
        .MethodVoid("testManiFest", a => a.Self<global::tq.res.AssetLoader2>().testManiFest((a.String(2) ?? "")))
        .MethodVoid("SetMainUIAb", a => a.Self<global::tq.res.AssetLoader2>().SetMainUIAb((a.String(2) ?? "")))
        .MethodVoid("DumpUIAsset", a => a.Self<global::tq.res.AssetLoader2>().DumpUIAsset())
        .MethodVoid("LoadShader", a => a.Self<global::tq.res.AssetLoader2>().LoadShader())
        .StaticVoid("Dispose", a => global::tq.res.AssetLoader2.Dispose())
        .MethodVoid("InitShaders", a => a.Self<global::tq.res.AssetLoader2>().InitShaders((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("GetShaderByName", a => a.Self<global::tq.res.AssetLoader2>().GetShaderByName((a.String(2) ?? "")))
        .Method("GetShader", a => a.Self<global::tq.res.AssetLoader2>().GetShader((a.String(2) ?? "")))
        .Method("GetPreloadShader", a => a.Self<global::tq.res.AssetLoader2>().GetPreloadShader((a.String(2) ?? "")))
        .Static("CheckShader", a => (object)global::tq.res.AssetLoader2.CheckShader(a.Object<global::tq.res.ShaderAsset>(1), (a.String(2) ?? "")))
        .MethodVoid("ReplaceShader", a => { if (a.Count >= 4) a.Self<global::tq.res.AssetLoader2>().ReplaceShader(a.Object<global::Realm.Engine.Scene.SceneObject>(2), (a.String(3) ?? ""), (a.String(4) ?? "")); else if (a.Count >= 3) a.Self<global::tq.res.AssetLoader2>().ReplaceShader(a.Object<global::Realm.Engine.Scene.SceneObject>(2), (a.String(3) ?? "")); else a.Self<global::tq.res.AssetLoader2>().ReplaceShader(a.Object<global::Realm.Engine.Scene.SceneObject>(2)); })
        .MethodVoid("ReplaceSceneShader", a => a.Self<global::tq.res.AssetLoader2>().ReplaceSceneShader())
        .Method("LoadUIRawTextureOutSide", a => a.Self<global::tq.res.AssetLoader2>().LoadUIRawTextureOutSide((a.String(2) ?? "")))
        .Method("LoadUITextureOutSide", a => a.Self<global::tq.res.AssetLoader2>().LoadUITextureOutSide((a.String(2) ?? "")))
        .Method("LoadBytesOutSide", a => a.Self<global::tq.res.AssetLoader2>().LoadBytesOutSide((a.String(2) ?? "")))
        .Method("LoadTxtOutSide", a => a.Self<global::tq.res.AssetLoader2>().LoadTxtOutSide((a.String(2) ?? "")))
        .MethodVoid("LoadAudio", a => a.Self<global::tq.res.AssetLoader2>().LoadAudio((a.String(2) ?? ""), a.Delegate<global::tq.res.LoadAssetCallback>(3, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(4)))
        .Method("LoadUI", a => a.Count >= 5 ? (object?)a.Self<global::tq.res.AssetLoader2>().LoadUI((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4), a.Object<global::Realm.Engine.Scene.Transform>(5)) : a.Self<global::tq.res.AssetLoader2>().LoadUI((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4)))
        .Method("LuaLoadUI", a => a.Self<global::tq.res.AssetLoader2>().LuaLoadUI((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::Realm.Engine.Scene.Transform>(4)))
        .Method("LuaLoadUIGameObject", a => a.Self<global::tq.res.AssetLoader2>().LuaLoadUIGameObject((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("loadUIObject", a => a.Self<global::tq.res.AssetLoader2>().loadUIObject((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4)))
        .Method("LoadAssetSync", a => a.Self<global::tq.res.AssetLoader2>().LoadAssetSync((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4)))
        .Method("LuaLoadText", a => a.Self<global::tq.res.AssetLoader2>().LuaLoadText((a.String(2) ?? ""), (a.String(3) ?? "")))
        .Method("LoadAssetResSync", a => a.Self<global::tq.res.AssetLoader2>().LoadAssetResSync((a.String(2) ?? ""), (a.String(3) ?? ""), a.Object<global::System.Type>(4)))
        .Method("LoadUISprite", a => a.Count >= 3 ? (object?)a.Self<global::tq.res.AssetLoader2>().LoadUISprite((a.String(2) ?? ""), (a.String(3) ?? "")) : a.Self<global::tq.res.AssetLoader2>().LoadUISprite((a.String(2) ?? "")))
        .Method("LoadUITexture", a => a.Self<global::tq.res.AssetLoader2>().LoadUITexture((a.String(2) ?? "")))
        .Method("LoadRes", a => a.Self<global::tq.res.AssetLoader2>().LoadRes((a.String(2) ?? "")))
        .MethodVoid("LoadScene", a => { if (a.Count >= 6) a.Self<global::tq.res.AssetLoader2>().LoadScene((a.String(2) ?? ""), (a.String(3) ?? ""), a.Bool(4), a.Delegate<global::tq.res.LoadSceneCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)); else a.Self<global::tq.res.AssetLoader2>().LoadScene(a.Object<global::tq.res.LoadSceneData>(2)!); })
        .MethodVoid("LoadSceneFun", a => a.Self<global::tq.res.AssetLoader2>().LoadSceneFun(a.Object<global::tq.res.LoadSceneData>(2)!))
        .StaticProperty("resEncryptKey", () => global::tq.res.AssetLoader2.resEncryptKey, a => global::tq.res.AssetLoader2.resEncryptKey = (a.String(3) ?? ""))
        .StaticProperty("luaEncryptKey", () => global::tq.res.AssetLoader2.luaEncryptKey, a => global::tq.res.AssetLoader2.luaEncryptKey = (a.String(3) ?? ""))
        .StaticProperty("Instance", () => global::tq.res.AssetLoader2.Instance)
        .Property("encryptPath", a => (object)a.Self<global::tq.res.AssetLoader2>().encryptPath, a => a.Self<global::tq.res.AssetLoader2>().encryptPath = a.Bool(3))
        .Property("canUnloadUnusedAssets", a => (object)a.Self<global::tq.res.AssetLoader2>().canUnloadUnusedAssets, a => a.Self<global::tq.res.AssetLoader2>().canUnloadUnusedAssets = a.Bool(3))
        .StaticProperty("debugRes", () => (object)global::tq.res.AssetLoader2.debugRes, a => global::tq.res.AssetLoader2.debugRes = a.Bool(3))
        .StaticProperty("debugTextureRef", () => (object)global::tq.res.AssetLoader2.debugTextureRef, a => global::tq.res.AssetLoader2.debugTextureRef = a.Bool(3))
        .StaticProperty("LOAD_MANIFEST_READY", () => global::tq.res.AssetLoader2.LOAD_MANIFEST_READY)
        .StaticProperty("UNLOAD_BUNDLE", () => global::tq.res.AssetLoader2.UNLOAD_BUNDLE);

    private static ScriptClass SceneObjectPoolClass() => new ScriptClass("tq.res", "SceneObjectPool", typeof(global::tq.res.SceneObjectPool))
        .Constructor(a => new global::tq.res.SceneObjectPool())
        .Method("Spawn", a => (object)a.Self<global::tq.res.SceneObjectPool>().Spawn((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.SceneObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!))
        .Method("SpawnUIModel", a => (object)a.Self<global::tq.res.SceneObjectPool>().SpawnUIModel((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.SceneObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!))
        .MethodVoid("RemoveSpawn", a => a.Self<global::tq.res.SceneObjectPool>().RemoveSpawn(a.Number(2)))
        .MethodVoid("Despawn", a => a.Self<global::tq.res.SceneObjectPool>().Despawn(a.Object<global::Realm.Engine.Scene.SceneObject>(2)))
        .MethodVoid("DespawnNoDestroy", a => a.Self<global::tq.res.SceneObjectPool>().DespawnNoDestroy(a.Object<global::Realm.Engine.Scene.SceneObject>(2)))
        .MethodVoid("DespawnUIModel", a => a.Self<global::tq.res.SceneObjectPool>().DespawnUIModel(a.Object<global::Realm.Engine.Scene.SceneObject>(2)))
        .MethodVoid("Destroy", a => a.Self<global::tq.res.SceneObjectPool>().Destroy(a.Object<global::Realm.Engine.Scene.SceneObject>(2)))
        .MethodVoid("OnDestroy", a => a.Self<global::tq.res.SceneObjectPool>().OnDestroy(a.Object<global::Realm.Engine.Scene.SceneObject>(2)!, a.Number(3)))
        .MethodVoid("ClearPool", a => a.Self<global::tq.res.SceneObjectPool>().ClearPool())
        .MethodVoid("ClearUIModel", a => a.Self<global::tq.res.SceneObjectPool>().ClearUIModel())
        .MethodVoid("ClearNoDestroy", a => a.Self<global::tq.res.SceneObjectPool>().ClearNoDestroy())
        .StaticVoid("Dispose", a => global::tq.res.SceneObjectPool.Dispose())
        .StaticVoid("DisposeByEnd", a => global::tq.res.SceneObjectPool.DisposeByEnd())
        .MethodVoid("PreloadMapNpc", a => a.Self<global::tq.res.SceneObjectPool>().PreloadMapNpc(a.Int(2)))
        .StaticProperty("Instance", () => global::tq.res.SceneObjectPool.Instance)
        .StaticProperty("isEnd", () => (object)global::tq.res.SceneObjectPool.isEnd, a => global::tq.res.SceneObjectPool.isEnd = a.Bool(3));

    private static ScriptClass ScenePoolObjectClass() => new ScriptClass("tq.res", "ScenePoolObject", typeof(global::tq.res.ScenePoolObject))
        .MethodVoid("WaitForDispose", a => a.Self<global::tq.res.ScenePoolObject>().WaitForDispose(a.Float(2)))
        .MethodVoid("Dispose", a => a.Self<global::tq.res.ScenePoolObject>().Dispose())
        .MethodVoid("DisposeNoDestroy", a => a.Self<global::tq.res.ScenePoolObject>().DisposeNoDestroy())
        .Property("isDisposed", a => (object)a.Self<global::tq.res.ScenePoolObject>().isDisposed, a => a.Self<global::tq.res.ScenePoolObject>().isDisposed = a.Bool(3))
        .Property("owner", a => (object)a.Self<global::tq.res.ScenePoolObject>().owner, a => a.Self<global::tq.res.ScenePoolObject>().owner = (uint)a.Long(3))
        .Property("isMainUser", a => (object)a.Self<global::tq.res.ScenePoolObject>().isMainUser, a => a.Self<global::tq.res.ScenePoolObject>().isMainUser = a.Bool(3))
        .Property("noCount", a => (object)a.Self<global::tq.res.ScenePoolObject>().noCount, a => a.Self<global::tq.res.ScenePoolObject>().noCount = a.Bool(3))
        .Property("isEffect", a => (object)a.Self<global::tq.res.ScenePoolObject>().isEffect, a => a.Self<global::tq.res.ScenePoolObject>().isEffect = a.Bool(3))
        .Property("useType", a => (object)a.Self<global::tq.res.ScenePoolObject>().useType, a => a.Self<global::tq.res.ScenePoolObject>().useType = a.Int(3));

    private static ScriptClass GameObjectPoolClass() => new ScriptClass("tq.res", "GameObjectPool", typeof(global::tq.res.GameObjectPool))
        .Constructor(a => new global::tq.res.GameObjectPool((a.String(1) ?? ""), a.Float(2), (a.Count >= 3 ? a.Int(3) : (int)0)))
        .MethodVoid("Spawn", a => a.Self<global::tq.res.GameObjectPool>().Spawn((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.GameObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!, a.Array(5)))
        .MethodVoid("SpawnUI", a => a.Self<global::tq.res.GameObjectPool>().SpawnUI((a.String(2) ?? ""), (a.String(3) ?? ""), a.Delegate<global::tq.res.GameObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!, a.Array(5)))
        .Method("SpawnUINow", a => a.Self<global::tq.res.GameObjectPool>().SpawnUINow((a.String(2) ?? ""), (a.String(3) ?? "")))
        .MethodVoid("Despawn", a => a.Self<global::tq.res.GameObjectPool>().Despawn(a.Object<global::Realm.Engine.Scene.SceneObject>(2)))
        .MethodVoid("distoryAll", a => a.Self<global::tq.res.GameObjectPool>().distoryAll(a.Array(2)))
        .MethodVoid("clearALl", a => a.Self<global::tq.res.GameObjectPool>().clearALl());

    private static ScriptClass DefaultModelMgrClass() => new ScriptClass("tq.res", "DefaultModelMgr", typeof(global::tq.res.DefaultModelMgr))
        .Constructor(a => new global::tq.res.DefaultModelMgr())
        .Static("GetRealModelName", a => global::tq.res.DefaultModelMgr.GetRealModelName(a.String(1), a.Int(2)));

    private static ScriptClass AssetsWeakMgrClass() => new ScriptClass("tq.res", "AssetsWeakMgr", typeof(global::tq.res.AssetsWeakMgr))
        .MethodVoid("InitData", a => a.Self<global::tq.res.AssetsWeakMgr>().InitData())
        .MethodVoid("setMainAssets", a => a.Self<global::tq.res.AssetsWeakMgr>().setMainAssets(a.String(2), (a.String(3) ?? ""), a.Value(4), (a.String(5) ?? ""), a.Object<global::System.Type>(6)))
        .MethodVoid("setCurrentSceneDependeces", a => a.Self<global::tq.res.AssetsWeakMgr>().setCurrentSceneDependeces((a.String(2) ?? "")))
        .Method("getMainAssets", a => a.Self<global::tq.res.AssetsWeakMgr>().getMainAssets(a.String(2), (a.String(3) ?? ""), (a.String(4) ?? ""), a.Object<global::System.Type>(5)))
        .MethodVoid("setMainAssetsToNullByHandle", a => a.Self<global::tq.res.AssetsWeakMgr>().setMainAssetsToNullByHandle((a.String(2) ?? ""), (a.String(3) ?? "")))
        .MethodVoid("addGameObjectName", a => a.Self<global::tq.res.AssetsWeakMgr>().addGameObjectName((a.String(2) ?? "")))
        .MethodVoid("StartCheckGC", a => a.Self<global::tq.res.AssetsWeakMgr>().StartCheckGC())
        .MethodVoid("checkGCWrap", a => a.Self<global::tq.res.AssetsWeakMgr>().checkGCWrap())
        .MethodVoid("checkGC", a => a.Self<global::tq.res.AssetsWeakMgr>().checkGC(a.Bool(2)))
        .MethodVoid("addDynamicSceneAssetBundleName", a => a.Self<global::tq.res.AssetsWeakMgr>().addDynamicSceneAssetBundleName((a.String(2) ?? "")))
        .MethodVoid("clearAllMainResAssetByHandle", a => a.Self<global::tq.res.AssetsWeakMgr>().clearAllMainResAssetByHandle())
        .MethodVoid("clearAllAssets", a => a.Self<global::tq.res.AssetsWeakMgr>().clearAllAssets())
        .StaticVoid("DisposeClass", a => global::tq.res.AssetsWeakMgr.DisposeClass())
        .StaticProperty("Instance", () => global::tq.res.AssetsWeakMgr.Instance)
        .Property("Urgent", a => (object)a.Self<global::tq.res.AssetsWeakMgr>().Urgent, a => a.Self<global::tq.res.AssetsWeakMgr>().Urgent = a.Bool(3))
        .Property("isUnloadLoadedAssets", a => (object)a.Self<global::tq.res.AssetsWeakMgr>().isUnloadLoadedAssets, a => a.Self<global::tq.res.AssetsWeakMgr>().isUnloadLoadedAssets = a.Bool(3))
        .Property("isMustNoZero", a => (object)a.Self<global::tq.res.AssetsWeakMgr>().isMustNoZero, a => a.Self<global::tq.res.AssetsWeakMgr>().isMustNoZero = a.Bool(3))
        .Property("CheckGCTime", a => (object)a.Self<global::tq.res.AssetsWeakMgr>().CheckGCTime, a => a.Self<global::tq.res.AssetsWeakMgr>().CheckGCTime = a.Number(3))
        .Property("CheckGCTimeLoeMemory", a => (object)a.Self<global::tq.res.AssetsWeakMgr>().CheckGCTimeLoeMemory, a => a.Self<global::tq.res.AssetsWeakMgr>().CheckGCTimeLoeMemory = a.Number(3));

    private static ScriptClass LoadSceneDataClass() => new ScriptClass("tq.res", "LoadSceneData", typeof(global::tq.res.LoadSceneData))
        .Constructor(a => new global::tq.res.LoadSceneData())
        .Property("assetBundleName", a => a.Self<global::tq.res.LoadSceneData>().assetBundleName, a => a.Self<global::tq.res.LoadSceneData>().assetBundleName = (a.String(3) ?? ""))
        .Property("sceneName", a => a.Self<global::tq.res.LoadSceneData>().sceneName, a => a.Self<global::tq.res.LoadSceneData>().sceneName = (a.String(3) ?? ""))
        .Property("isAddtive", a => (object)a.Self<global::tq.res.LoadSceneData>().isAddtive, a => a.Self<global::tq.res.LoadSceneData>().isAddtive = a.Bool(3))
        .Property("loadOnly", a => (object)a.Self<global::tq.res.LoadSceneData>().loadOnly, a => a.Self<global::tq.res.LoadSceneData>().loadOnly = a.Bool(3));
}
