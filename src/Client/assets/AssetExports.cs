/*
 * Builds the table through which scripts reach the asset loader, the pools, the weak-asset keeper
 * and their helper types. Register is the entry point: it runs each private builder once, hands
 * the resulting ScriptClass to ScriptExports, then adds converters that turn script functions into
 * C# delegates. The lambdas inside the builders do not run at that time but when a script makes
 * the call, reading their arguments from numbered slots and passing them to the real member.
 * Instance methods find the object in slot 1 and their first argument in slot 2, while static
 * methods and constructors start at slot 1. Property setters, static ones included, read the new
 * value from slot 3.
 */
using Realm.Engine.Scene;
using ScriptHost;

namespace tq.res;

/// <summary>What the scripts see of asset loading: the loader facade, the pools, the weak-asset keeper and the model names.</summary>
public static class AssetExports
{
    /// <summary>
    /// Guards the process-wide export table against double entries. It belongs to the process and
    /// not to one engine or boot, so clearing it between boots would make the next Register add the
    /// same classes and callbacks again.
    /// </summary>
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    /// <summary>
    /// Can be called on every boot: the first call fills the table and later ones return at once. A
    /// new class needs both a builder below and an Add call here, because a builder that is not
    /// added leaves its class out of the table.
    /// </summary>
    public static void Register()
    {
        if (registered) return;
        // Set before the first Add, so a call that comes in while the table is still being filled
        // also returns early instead of adding entries twice.
        registered = true;
        // Each builder call creates a fresh ScriptClass, and this is the one place that calls
        // them. Building only records names and lambdas, so no loader or pool instance is touched
        // here; Instance, for example, is read when a script asks for it.
        ScriptExports.Add(AssetLoader2Class());
        ScriptExports.Add(SceneObjectPoolClass());
        ScriptExports.Add(ScenePoolObjectClass());
        ScriptExports.Add(GameObjectPoolClass());
        ScriptExports.Add(DefaultModelMgrClass());
        ScriptExports.Add(AssetsWeakMgrClass());
        ScriptExports.Add(LoadSceneDataClass());
        // the callback types, for scripts that wrap their functions before passing them
        ScriptExports.AddCallback("tq.res", "LoadAssetCallback", f => new LoadAssetCallback((asset, param) => f.Invoke(asset, param)));
        // The callback's param goes to the script function as one second argument and is not
        // spread out, so a script function written for this type takes exactly two parameters: the
        // success value and the param.
        ScriptExports.AddCallback("tq.res", "LoadSceneCallback", f => new LoadSceneCallback((success, param) => f.Invoke(success, param)));
        // OnSpawned is nested in its pool class, so the outer class name is part of the first
        // string. That keeps this entry apart from the GameObjectPool one below, which has the
        // same short name.
        ScriptExports.AddCallback("tq.res.SceneObjectPool", "OnSpawned", f => new SceneObjectPool.OnSpawned((go, param) => f.Invoke(go, param)));
        // The lambda has the same shape as the one above but needs its own entry: C# delegate
        // types with equal signatures are still different types, and one cannot be passed where
        // the other is expected.
        ScriptExports.AddCallback("tq.res.GameObjectPool", "OnSpawned", f => new GameObjectPool.OnSpawned((go, param) => f.Invoke(go, param)));
    }

    /// <summary>
    /// Overloads are chosen by a.Count, which includes the object in slot 1. ReplaceShader(go,
    /// orig, dest) has Count 4 and takes the three-argument form, (go, name) has Count 3, and (go)
    /// alone falls to the last. LoadScene takes its long form from Count 6, that is five arguments
    /// after the object; anything shorter is read as one LoadSceneData in slot 2. Most missing
    /// strings become "" and a missing PreLoadUI list becomes an empty one, but CheckAssetInLocal
    /// and CheckUIInLocal receive null as it is. Changing a C# parameter list means renumbering the
    /// slots here by hand, as the compiler cannot check them.
    /// </summary>
    private static ScriptClass AssetLoader2Class() => new ScriptClass("tq.res", "AssetLoader2", typeof(AssetLoader2))
        .MethodVoid("Initialize", a => a.Self<AssetLoader2>().Initialize())
        .Method("LoadAsset", a => (object)a.Self<AssetLoader2>().LoadAsset((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4), a.Delegate<LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .Method("LoadAssetCheckLocal", a => (object)a.Self<AssetLoader2>().LoadAssetCheckLocal((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4), a.Delegate<LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .MethodVoid("LuaLoadAsset", a => a.Self<AssetLoader2>().LuaLoadAsset((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<LoadAssetCallback>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(5)))
        .Method("LoadUIAsync", a => (object)a.Self<AssetLoader2>().LoadUIAsync((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4), a.Delegate<LoadAssetCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)))
        .Method("LoadUISpriteAsync", a => (object)a.Self<AssetLoader2>().LoadUISpriteAsync((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<LoadAssetCallback>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(5)))
        .MethodVoid("RemoveUICallBack", a => a.Self<AssetLoader2>().RemoveUICallBack((a.String(2) ?? ""), a.Number(3)))
        .MethodVoid("RemoveResCallBack", a => a.Self<AssetLoader2>().RemoveResCallBack((a.String(2) ?? ""), a.Number(3)))
        .MethodVoid("PreLoadRes", a => a.Self<AssetLoader2>().PreLoadRes((a.String(2) ?? ""), a.String(3) ?? ""))
        .MethodVoid("PreLoadUI", a => a.Self<AssetLoader2>().PreLoadUI(a.ArrayOf<string>(2) ?? []))
        .Method("CheckAssetInLocal", a => (object)a.Self<AssetLoader2>().CheckAssetInLocal(a.String(2)))
        .Method("CheckUIInLocal", a => (object)a.Self<AssetLoader2>().CheckUIInLocal(a.String(2)))
        .Method("GetResDepends", a => a.Self<AssetLoader2>().GetResDepends((a.String(2) ?? "")))
        .Method("GetUIDepends", a => a.Self<AssetLoader2>().GetUIDepends((a.String(2) ?? "")))
        .Method("GetResPos", a => (object)a.Self<AssetLoader2>().GetResPos((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("GetLuaRealPath", (LuaCsFunction)(a =>
        {
            // This method has two results, the path and the position from the out parameter. The
            // entry therefore uses the LuaCsFunction form, which pushes its results itself, where
            // the other entries simply return one value.
            var path = a.Self<AssetLoader2>().GetLuaRealPath(a.String(2) ?? "", out var pos);
            // The path must be pushed first, since scripts receive results in push order: local
            // path, pos = loader:GetLuaRealPath(name).
            a.Push(path);
            // The return value tells the script runtime how many results were pushed: 1 for the
            // path plus whatever Push reports for the position, so 2 when that is one value. A
            // count that is too low would drop the position.
            return 1 + a.Push(pos);
        }))
        .Method("GetDataRealPath", a => a.Self<AssetLoader2>().GetDataRealPath((a.String(2) ?? "")))
        .Method("decodeRes", a => a.Self<AssetLoader2>().decodeRes(a.Bytes(2)))
        .Static("decodeLua", a => AssetLoader2.decodeLua(a.Bytes(1), a.Bool(2)))
        .MethodVoid("UnloadResAssetBundle", a => a.Self<AssetLoader2>().UnloadResAssetBundle((a.String(2) ?? "")))
        .MethodVoid("UnloadUnusedAssets", a => a.Self<AssetLoader2>().UnloadUnusedAssets())
        .MethodVoid("testManiFest", a => a.Self<AssetLoader2>().testManiFest((a.String(2) ?? "")))
        .MethodVoid("SetMainUIAb", a => a.Self<AssetLoader2>().SetMainUIAb((a.String(2) ?? "")))
        .MethodVoid("DumpUIAsset", a => a.Self<AssetLoader2>().DumpUIAsset())
        .MethodVoid("LoadShader", a => a.Self<AssetLoader2>().LoadShader())
        .StaticVoid("Dispose", a => AssetLoader2.Dispose())
        .MethodVoid("InitShaders", a => a.Self<AssetLoader2>().InitShaders((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("GetShaderByName", a => a.Self<AssetLoader2>().GetShaderByName((a.String(2) ?? "")))
        .Method("GetShader", a => a.Self<AssetLoader2>().GetShader((a.String(2) ?? "")))
        .Method("GetPreloadShader", a => a.Self<AssetLoader2>().GetPreloadShader((a.String(2) ?? "")))
        .Static("CheckShader", a => (object)AssetLoader2.CheckShader(a.Object<ShaderAsset>(1), a.String(2) ?? ""))
        .MethodVoid("ReplaceShader", a => { if (a.Count >= 4) a.Self<AssetLoader2>().ReplaceShader(a.Object<SceneObject>(2), a.String(3) ?? "", a.String(4) ?? ""); else if (a.Count >= 3) a.Self<AssetLoader2>().ReplaceShader(a.Object<SceneObject>(2), a.String(3) ?? ""); else a.Self<AssetLoader2>().ReplaceShader(a.Object<SceneObject>(2)); })
        .MethodVoid("ReplaceSceneShader", a => a.Self<AssetLoader2>().ReplaceSceneShader())
        .Method("LoadUIRawTextureOutSide", a => a.Self<AssetLoader2>().LoadUIRawTextureOutSide((a.String(2) ?? "")))
        .Method("LoadUITextureOutSide", a => a.Self<AssetLoader2>().LoadUITextureOutSide((a.String(2) ?? "")))
        .Method("LoadBytesOutSide", a => a.Self<AssetLoader2>().LoadBytesOutSide((a.String(2) ?? "")))
        .Method("LoadTxtOutSide", a => a.Self<AssetLoader2>().LoadTxtOutSide((a.String(2) ?? "")))
        .MethodVoid("LoadAudio", a => a.Self<AssetLoader2>().LoadAudio((a.String(2) ?? ""), a.Delegate<LoadAssetCallback>(3, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(4)))
        .Method("LoadUI", a => a.Count >= 5 ? (object?)a.Self<AssetLoader2>().LoadUI((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4), a.Object<Transform>(5)) : a.Self<AssetLoader2>().LoadUI((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4)))
        .Method("LuaLoadUI", a => a.Self<AssetLoader2>().LuaLoadUI((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Transform>(4)))
        .Method("LuaLoadUIGameObject", a => a.Self<AssetLoader2>().LuaLoadUIGameObject((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("loadUIObject", a => a.Self<AssetLoader2>().loadUIObject((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4)))
        .Method("LoadAssetSync", a => a.Self<AssetLoader2>().LoadAssetSync((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4)))
        .Method("LuaLoadText", a => a.Self<AssetLoader2>().LuaLoadText((a.String(2) ?? ""), a.String(3) ?? ""))
        .Method("LoadAssetResSync", a => a.Self<AssetLoader2>().LoadAssetResSync((a.String(2) ?? ""), a.String(3) ?? "", a.Object<Type>(4)))
        .Method("LoadUISprite", a => a.Count >= 3 ? (object?)a.Self<AssetLoader2>().LoadUISprite((a.String(2) ?? ""), a.String(3) ?? "") : a.Self<AssetLoader2>().LoadUISprite((a.String(2) ?? "")))
        .Method("LoadUITexture", a => a.Self<AssetLoader2>().LoadUITexture((a.String(2) ?? "")))
        .Method("LoadRes", a => a.Self<AssetLoader2>().LoadRes((a.String(2) ?? "")))
        .MethodVoid("LoadScene", a => { if (a.Count >= 6) a.Self<AssetLoader2>().LoadScene((a.String(2) ?? ""), a.String(3) ?? "", a.Bool(4), a.Delegate<LoadSceneCallback>(5, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1)), a.Array(6)); else a.Self<AssetLoader2>().LoadScene(a.Object<LoadSceneData>(2)!); })
        .MethodVoid("LoadSceneFun", a => a.Self<AssetLoader2>().LoadSceneFun(a.Object<LoadSceneData>(2)!))
        .StaticProperty("resEncryptKey", () => AssetLoader2.resEncryptKey, a => AssetLoader2.resEncryptKey = a.String(3) ?? "")
        .StaticProperty("luaEncryptKey", () => AssetLoader2.luaEncryptKey, a => AssetLoader2.luaEncryptKey = a.String(3) ?? "")
        .StaticProperty("Instance", () => AssetLoader2.Instance)
        .Property("encryptPath", a => (object)a.Self<AssetLoader2>().encryptPath, a => a.Self<AssetLoader2>().encryptPath = a.Bool(3))
        .Property("canUnloadUnusedAssets", a => (object)a.Self<AssetLoader2>().canUnloadUnusedAssets, a => a.Self<AssetLoader2>().canUnloadUnusedAssets = a.Bool(3))
        .StaticProperty("debugRes", () => (object)AssetLoader2.debugRes, a => AssetLoader2.debugRes = a.Bool(3))
        .StaticProperty("debugTextureRef", () => (object)AssetLoader2.debugTextureRef, a => AssetLoader2.debugTextureRef = a.Bool(3))
        .StaticProperty("LOAD_MANIFEST_READY", () => AssetLoader2.LOAD_MANIFEST_READY)
        .StaticProperty("UNLOAD_BUNDLE", () => AssetLoader2.UNLOAD_BUNDLE);

    /// <summary>
    /// Scripts can use the shared pool through Instance, which has no setter here, or construct one
    /// of their own. Dispose and DisposeByEnd are static and take no object, so they are called on
    /// the class and not on a pool. The "!" after the spawn callbacks and after OnDestroy's object
    /// only quiets the compiler: it checks nothing at run time, so a null from the script is passed
    /// on to the pool.
    /// </summary>
    private static ScriptClass SceneObjectPoolClass() => new ScriptClass("tq.res", "SceneObjectPool", typeof(SceneObjectPool))
        .Constructor(a => new SceneObjectPool())
        .Method("Spawn", a => (object)a.Self<SceneObjectPool>().Spawn((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<SceneObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!))
        .Method("SpawnUIModel", a => (object)a.Self<SceneObjectPool>().SpawnUIModel((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<SceneObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!))
        .MethodVoid("RemoveSpawn", a => a.Self<SceneObjectPool>().RemoveSpawn(a.Number(2)))
        .MethodVoid("Despawn", a => a.Self<SceneObjectPool>().Despawn(a.Object<SceneObject>(2)))
        .MethodVoid("DespawnNoDestroy", a => a.Self<SceneObjectPool>().DespawnNoDestroy(a.Object<SceneObject>(2)))
        .MethodVoid("DespawnUIModel", a => a.Self<SceneObjectPool>().DespawnUIModel(a.Object<SceneObject>(2)))
        .MethodVoid("Destroy", a => a.Self<SceneObjectPool>().Destroy(a.Object<SceneObject>(2)))
        .MethodVoid("OnDestroy", a => a.Self<SceneObjectPool>().OnDestroy(a.Object<SceneObject>(2)!, a.Number(3)))
        .MethodVoid("ClearPool", a => a.Self<SceneObjectPool>().ClearPool())
        .MethodVoid("ClearUIModel", a => a.Self<SceneObjectPool>().ClearUIModel())
        .MethodVoid("ClearNoDestroy", a => a.Self<SceneObjectPool>().ClearNoDestroy())
        .StaticVoid("Dispose", a => SceneObjectPool.Dispose())
        .StaticVoid("DisposeByEnd", a => SceneObjectPool.DisposeByEnd())
        .MethodVoid("PreloadMapNpc", a => a.Self<SceneObjectPool>().PreloadMapNpc(a.Int(2)))
        .StaticProperty("Instance", () => SceneObjectPool.Instance).Doc("the pool the scripts spawn scene objects from")
        .StaticProperty("isEnd", () => (object)SceneObjectPool.isEnd, a => SceneObjectPool.isEnd = a.Bool(3));

    /// <summary>
    /// No constructor is listed, so this entry only works on objects a script already has. The
    /// owner is a uint and is read as a long first, because values above 2147483647 do not fit an
    /// int; the cast then keeps the low 32 bits, so 4294967295 is kept whole. Number and bool
    /// getters cast to object because the getter lambda has to return a boxed value.
    /// </summary>
    private static ScriptClass ScenePoolObjectClass() => new ScriptClass("tq.res", "ScenePoolObject", typeof(ScenePoolObject))
        .MethodVoid("WaitForDispose", a => a.Self<ScenePoolObject>().WaitForDispose(a.Float(2)))
        .MethodVoid("Dispose", a => a.Self<ScenePoolObject>().Dispose())
        .MethodVoid("DisposeNoDestroy", a => a.Self<ScenePoolObject>().DisposeNoDestroy())
        .Property("isDisposed", a => (object)a.Self<ScenePoolObject>().isDisposed, a => a.Self<ScenePoolObject>().isDisposed = a.Bool(3))
        .Property("owner", a => (object)a.Self<ScenePoolObject>().owner, a => a.Self<ScenePoolObject>().owner = (uint)a.Long(3))
        .Property("isMainUser", a => (object)a.Self<ScenePoolObject>().isMainUser, a => a.Self<ScenePoolObject>().isMainUser = a.Bool(3))
        .Property("noCount", a => (object)a.Self<ScenePoolObject>().noCount, a => a.Self<ScenePoolObject>().noCount = a.Bool(3))
        .Property("isEffect", a => (object)a.Self<ScenePoolObject>().isEffect, a => a.Self<ScenePoolObject>().isEffect = a.Bool(3))
        .Property("useType", a => (object)a.Self<ScenePoolObject>().useType, a => a.Self<ScenePoolObject>().useType = a.Int(3));

    /// <summary>
    /// The constructor has no object in front, so its arguments sit in slots 1 to 3. The third is
    /// optional: with two arguments Count is 2 and the int is 0, with three it is read from slot 3.
    /// SpawnUINow takes no callback and hands its result straight back, whereas Spawn and SpawnUI
    /// return nothing and report through the callback in slot 4.
    /// </summary>
    private static ScriptClass GameObjectPoolClass() => new ScriptClass("tq.res", "GameObjectPool", typeof(GameObjectPool))
        .Constructor(a => new GameObjectPool((a.String(1) ?? ""), a.Float(2), (a.Count >= 3 ? a.Int(3) : (int)0)))
        .MethodVoid("Spawn", a => a.Self<GameObjectPool>().Spawn((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<GameObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!, a.Array(5)))
        .MethodVoid("SpawnUI", a => a.Self<GameObjectPool>().SpawnUI((a.String(2) ?? ""), a.String(3) ?? "", a.Delegate<GameObjectPool.OnSpawned>(4, f => (p0, p1) => f.Invoke((object?)p0, (object?)p1))!, a.Array(5)))
        .Method("SpawnUINow", a => a.Self<GameObjectPool>().SpawnUINow((a.String(2) ?? ""), a.String(3) ?? ""))
        .MethodVoid("Despawn", a => a.Self<GameObjectPool>().Despawn(a.Object<SceneObject>(2)))
        .MethodVoid("distoryAll", a => a.Self<GameObjectPool>().distoryAll(a.Array(2)))
        .MethodVoid("clearALl", a => a.Self<GameObjectPool>().clearALl());

    /// <summary>
    /// GetRealModelName is static, so the name is in slot 1 and the number in slot 2. The name is
    /// passed without a "" fallback, so the method must cope with null.
    /// </summary>
    private static ScriptClass DefaultModelMgrClass() => new ScriptClass("tq.res", "DefaultModelMgr", typeof(DefaultModelMgr))
        .Constructor(a => new DefaultModelMgr())
        .Static("GetRealModelName", a => DefaultModelMgr.GetRealModelName(a.String(1), a.Int(2)));

    /// <summary>
    /// setMainAssets carries the asset itself in slot 4, read with Value so that any script value
    /// gets through; getMainAssets has no such argument, so its last two slots are one lower and
    /// the Type is in 5 instead of 6. In both, the first string may arrive as null while the other
    /// strings turn into "", so null and "" stay distinct for the first one only. Instance has no
    /// setter, and no constructor is listed.
    /// </summary>
    private static ScriptClass AssetsWeakMgrClass() => new ScriptClass("tq.res", "AssetsWeakMgr", typeof(AssetsWeakMgr))
        .MethodVoid("InitData", a => a.Self<AssetsWeakMgr>().InitData())
        .MethodVoid("setMainAssets", a => a.Self<AssetsWeakMgr>().setMainAssets(a.String(2), a.String(3) ?? "", a.Value(4), a.String(5) ?? "", a.Object<Type>(6)))
        .MethodVoid("setCurrentSceneDependeces", a => a.Self<AssetsWeakMgr>().setCurrentSceneDependeces((a.String(2) ?? "")))
        .Method("getMainAssets", a => a.Self<AssetsWeakMgr>().getMainAssets(a.String(2), a.String(3) ?? "", a.String(4) ?? "", a.Object<Type>(5)))
        .MethodVoid("setMainAssetsToNullByHandle", a => a.Self<AssetsWeakMgr>().setMainAssetsToNullByHandle((a.String(2) ?? ""), a.String(3) ?? ""))
        .MethodVoid("addGameObjectName", a => a.Self<AssetsWeakMgr>().addGameObjectName((a.String(2) ?? "")))
        .MethodVoid("StartCheckGC", a => a.Self<AssetsWeakMgr>().StartCheckGC())
        .MethodVoid("checkGCWrap", a => a.Self<AssetsWeakMgr>().checkGCWrap())
        .MethodVoid("checkGC", a => a.Self<AssetsWeakMgr>().checkGC(a.Bool(2)))
        .MethodVoid("addDynamicSceneAssetBundleName", a => a.Self<AssetsWeakMgr>().addDynamicSceneAssetBundleName((a.String(2) ?? "")))
        .MethodVoid("clearAllMainResAssetByHandle", a => a.Self<AssetsWeakMgr>().clearAllMainResAssetByHandle())
        .MethodVoid("clearAllAssets", a => a.Self<AssetsWeakMgr>().clearAllAssets())
        .StaticVoid("DisposeClass", a => AssetsWeakMgr.DisposeClass())
        .StaticProperty("Instance", () => AssetsWeakMgr.Instance)
        .Property("Urgent", a => (object)a.Self<AssetsWeakMgr>().Urgent, a => a.Self<AssetsWeakMgr>().Urgent = a.Bool(3))
        .Property("isUnloadLoadedAssets", a => (object)a.Self<AssetsWeakMgr>().isUnloadLoadedAssets, a => a.Self<AssetsWeakMgr>().isUnloadLoadedAssets = a.Bool(3))
        .Property("isMustNoZero", a => (object)a.Self<AssetsWeakMgr>().isMustNoZero, a => a.Self<AssetsWeakMgr>().isMustNoZero = a.Bool(3))
        .Property("CheckGCTime", a => (object)a.Self<AssetsWeakMgr>().CheckGCTime, a => a.Self<AssetsWeakMgr>().CheckGCTime = a.Number(3))
        .Property("CheckGCTimeLoeMemory", a => (object)a.Self<AssetsWeakMgr>().CheckGCTimeLoeMemory, a => a.Self<AssetsWeakMgr>().CheckGCTimeLoeMemory = a.Number(3));

    /// <summary>
    /// A script creates this empty, sets the properties and passes it as the only argument to
    /// LoadScene or LoadSceneFun. The properties listed here hold no callback, so a script that
    /// wants one passed in uses the long form of LoadScene. Assigning nil to either name stores "",
    /// not null.
    /// </summary>
    private static ScriptClass LoadSceneDataClass() => new ScriptClass("tq.res", "LoadSceneData", typeof(LoadSceneData))
        .Constructor(a => new LoadSceneData())
        .Property("assetBundleName", a => a.Self<LoadSceneData>().assetBundleName, a => a.Self<LoadSceneData>().assetBundleName = a.String(3) ?? "")
        .Property("sceneName", a => a.Self<LoadSceneData>().sceneName, a => a.Self<LoadSceneData>().sceneName = a.String(3) ?? "")
        .Property("isAddtive", a => (object)a.Self<LoadSceneData>().isAddtive, a => a.Self<LoadSceneData>().isAddtive = a.Bool(3))
        .Property("loadOnly", a => (object)a.Self<LoadSceneData>().loadOnly, a => a.Self<LoadSceneData>().loadOnly = a.Bool(3));
}
