using Realm.Engine.Scene;
using tq.res;
using tq.util;

namespace tq.view
{
    /// <summary>
    /// Turns a scene name into the loaded scene and calls the scene root back once the most recently requested map
    /// scene is in place. Three requests: a map scene (replacing the active one), a scene wanted by name only (the
    /// scripts), a story scene on top of the active one. On a device low on memory a map scene is reached through
    /// the almost empty "empty1", whose <see cref="SceneGC"/> frees memory before the real load starts. Overlapping
    /// loads: every completion is heard, and only the latest request's counts.
    /// </summary>
    public sealed class GameSceneLoader : Behaviour
    {
        public const string LOAD_SCENE_COMPLETE = tq.game.evt.ResEventType.LOAD_SCENE_COMPLETE;
        public const string REQUIRE_LOAD_SCENE = tq.game.evt.SceneEventType.REQUIRE_LOAD_SCENE;
        public const string STORY_SCENE_LOAD_COMPLETE = "story.scene.load.complete";
        /// <summary>The almost empty scene a low-memory device passes through.</summary>
        public const string EMPTY_SCENE = "empty1";

        public Action? SceneSwitched;
        /// <summary>A map scene failed to load (its bundle missing or unreadable): the bundle name.</summary>
        public Action<string>? SceneFailed;
        public string curScene = "";
        public int startTm;
        private double listenLoadSceneId = -1, requireLoadListenId = -1;
        private readonly double modelLoadedListenId = -1;
        public int curLevel;
        public uint version;

        /// <summary>Whether the model-loaded listener is held (it never is).</summary>
        public bool ModelListening => modelLoadedListenId >= 0;

        private static int NowMs(Realm.Engine.Engine e) => (int)(e.Time.RealtimeSinceStartup * 1000);

        protected override void Awake() => SceneGC.RegisterEmptyScene(Engine);

        /// <summary>Loads a map scene; a low-memory device first passes through "empty1".</summary>
        public void LoadScene(string fn)
        {
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.High;
            tq.startup.BootPacing.BeginMapLoad(Engine);
            if (tq.AppConfig.isLowMemroy)
            {
                game.DataRepository.Instance.SetLoadLevel(fn, false);
                AddRequireLoadListener();
                Engine.LoadScene(EMPTY_SCENE);
                return;
            }
            SceneObjectPool.Instance.ClearPool();
            SceneObjectPool.Instance.ClearUIModel();
            LoadSceneFun(fn);
        }

        /// <summary>Loads a scene wanted by name; "map.load_map_name_complete" says when it is in.</summary>
        public void LoadSceneOnly(string fn)
        {
            game.DataRepository.Instance.SetLoadLevel(fn, true);
            AddRequireLoadListener();
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.High;
            LoadSceneOnlyFun(fn);
        }

        public void LoadSceneFun(string fn) => Load(fn, false);

        public void LoadSceneOnlyFun(string fn) => Load(fn, true);

        private void Load(string fn, bool loadOnly)
        {
            _switchPending = false;
            curScene = fn;
            startTm = NowMs(Engine);
            var data = new LoadSceneData
            {
                assetBundleName = "scene/" + fn.ToLowerInvariant() + SilentDownloadMgr.BundleSuffix,
                sceneName = fn,
                loadOnly = loadOnly,
            };
            AddLoadSceneListener();
            if (!loadOnly) LoggerHelper.Debug("LoadTest LoadSceneFun " + fn + ",starttm:" + startTm);
            AssetLoader2.Instance.LoadScene(data);
            if (loadOnly) LoggerHelper.Debug("LoadTest LoadSceneOnlyFun " + fn);
        }

        /// <summary>Loads a story scene on top of the active one; "story.scene.load.complete" says when it is in.</summary>
        public void LoadScene1(string fn)
        {
            curScene = fn;
            startTm = NowMs(Engine);
            AssetLoader2.Instance.LoadScene("scene/" + fn.ToLowerInvariant() + SilentDownloadMgr.BundleSuffix, fn, true, onLoad1, [fn]);
        }

        public void onLoad1(bool success, object?[]? args)
        {
            AssetLoader2.Instance.ReplaceSceneShader();
            GameQualityCtrl.TempShieldFog(false);
            EventDispatcher.DispatchEvent(STORY_SCENE_LOAD_COMPLETE, null);
        }

        public void AddRequireLoadListener()
        {
            RemoveRequireLoadListener();
            requireLoadListenId = EventDispatcher.AddEventListener(REQUIRE_LOAD_SCENE, OnRequireLoadScene);
        }

        public void RemoveRequireLoadListener()
        {
            if (requireLoadListenId < 0) return;
            EventDispatcher.RemoveEventListener(REQUIRE_LOAD_SCENE, requireLoadListenId);
            requireLoadListenId = -1;
        }

        public void AddLoadSceneListener()
        {
            RemoveLoadSceneListener();
            listenLoadSceneId = EventDispatcher.AddEventListener(LOAD_SCENE_COMPLETE, OnLoadSceneComplete);
        }

        public void RemoveLoadSceneListener()
        {
            if (listenLoadSceneId < 0) return;
            EventDispatcher.RemoveEventListener(LOAD_SCENE_COMPLETE, listenLoadSceneId);
            listenLoadSceneId = -1;
        }

        /// <summary>"empty1" freed the memory: the recorded scene loads now, at normal priority.</summary>
        public void OnRequireLoadScene(object?[]? args)
        {
            RemoveRequireLoadListener();
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.Normal;
            var name = args is { Length: > 0 } ? args[0] as string ?? "" : "";
            if (name.Length == 0) return;
            if (args!.Length > 1 && args[1] is true) LoadSceneOnlyFun(name);
            else LoadSceneFun(name);
        }

        public void OnLoadSceneComplete(object?[]? args)
        {
            if (args is not { Length: >= 2 } || args[1] is not LoadSceneData data) return;
            FreeMemory();
            var success = args[0] is true;
            // a completion of an older request leaves the listener for the latest one
            if (data.sceneName == curScene) RemoveLoadSceneListener();
            if (!success)
            {
                LoggerHelper.Error("GameSceneLoader OnLoadSceneComplete Failed:" + data.assetBundleName, false);
                if (data.sceneName == curScene && !data.loadOnly) SceneFailed?.Invoke(data.assetBundleName);
                return;
            }
            var now = NowMs(Engine);
            var gc = TimeCtrl.Instance.GetNowTimeMs() - SceneGC.startTime;
            LoggerHelper.Debug("LoadTest OnLoadSceneComplete " + data.sceneName + ",tm:" + (now - startTm) + ",gc time:" + gc + ",startTm:" + startTm + ",nowtm:" + now);
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.Normal;
            if (data.loadOnly)
            {
                AssetLoader2.Instance.ReplaceSceneShader();
                EventDispatcher.DispatchEventMainThread(tq.game.evt.MapEventType.LOAD_MAP_NAME_COMPLETE, [data.sceneName]);
                return;
            }
            // the completion can come before the engine has made the scene active; the switch counts once it has
            if (data.sceneName == curScene) _switchPending = true;
        }

        private bool _switchPending;

        protected override void Update()
        {
            if (!_switchPending || Engine.ActiveSceneName != curScene) return;
            _switchPending = false;
            TakeSceneSettings();
            SceneSwitched?.Invoke();
        }

        // the new scene's camera clear settings and its first light-map set
        private void TakeSceneSettings()
        {
            foreach (var root in Engine.ActiveScene.GetRootObjects())
            {
                if (root.GetComponentInChildren<CameraInfo>(true) is { camera: { } c } && Engine.MainCamera is { } main)
                {
                    main.ClearFlags = c.ClearFlags;
                    main.BackgroundColor = c.BackgroundColor;
                }
                root.GetComponentInChildren<LightMapSwitcher>(true)?.setToIndex(0);
            }
        }

        private static void FreeMemory()
        {
            AssetsWeakMgr.Instance.clearAllMainResAssetByHandle();
            AssetsWeakMgr.Instance.checkGC(true);
            CollectUtil.UnloadUnusedAssets();
            ScriptHost.LuaManager.Instance?.LuaGC();
        }

        /// <summary>Same as the completion's last steps, for a load of <paramref name="args"/>[0].</summary>
        public void onLoad(bool success, object?[]? args)
        {
            AssetLoader2.Instance.ReplaceSceneShader();
            if (args is { Length: > 0 } && args[0] as string == curScene) SceneSwitched?.Invoke();
        }

        public void OnLoadSceneOnly(bool success, object?[]? args) =>
            EventDispatcher.DispatchEventMainThread(tq.game.evt.MapEventType.LOAD_MAP_NAME_COMPLETE, [args is { Length: > 0 } ? args[0] : null]);

        /// <summary>Switches between the package's two built-in levels; the latest switch calls back once it is in.</summary>
        public void StartClearScene() => SwitchScene();

        private void SwitchScene()
        {
            var mine = ++version;
            curLevel = curLevel == 1 ? 2 : 1;
            var op = Engine.LoadSceneAsync(Realm.Engine.Engine.BuiltInScenes[curLevel]);
            if (op == null) return;
            op.Completed += _ =>
            {
                if (version == mine) SceneSwitched?.Invoke();
            };
        }

        /// <summary>Frees unused assets over two frames, then calls back.</summary>
        public void SwitchSceneCkear() => StartRoutine(Clear());

        private System.Collections.IEnumerator Clear()
        {
            yield return null;
            var op = CollectUtil.UnloadUnusedAssets();
            while (!op.IsDone) yield return null;
            SceneSwitched?.Invoke();
        }

        protected override void OnDestroy()
        {
            RemoveLoadSceneListener();
            RemoveRequireLoadListener();
        }
    }

    /// <summary>
    /// The component of the almost empty scene "empty1": frees what the previous scene left (pools, unused assets,
    /// managed and script memory) and a second later asks for the scene the repository recorded.
    /// </summary>
    public sealed class SceneGC : Behaviour
    {
        /// <summary>Server time (ms) at which the last freeing pass ended.</summary>
        public static double startTime;

        [StaticReset("tq.view.SceneGC.ResetStatics")]
        internal static void ResetStatics() => startTime = 0;

        private Action? _check;

        /// <summary>Gives the engine's "empty1" its freeing component (once per engine).</summary>
        public static void RegisterEmptyScene(Realm.Engine.Engine engine) =>
            engine.RegisterScene(GameSceneLoader.EMPTY_SCENE, static (e, _) => new SceneObject(e, "SceneGC").AddComponent<SceneGC>());

        protected override void Start()
        {
            LoggerHelper.Debug("SceneGC");
            SceneObjectPool.Instance.ClearPool();
            SceneObjectPool.Instance.ClearUIModel();
            CollectUtil.UnloadUnusedAssets();
            AssetsWeakMgr.Instance.clearAllMainResAssetByHandle();
            AssetsWeakMgr.Instance.checkGC(true);
            ScriptHost.LuaManager.Instance?.LuaGC();
            _check = CheckLoadLevel;
            TimerManager2.AddTimer(1000, 0, _check);
        }

        protected override void OnDestroy() => TimerManager2.DelTimer(_check);

        public void CheckLoadLevel()
        {
            var repo = game.DataRepository.Instance;
            if (string.IsNullOrEmpty(repo.level2Load)) return;
            startTime = TimeCtrl.Instance.GetNowTimeMs();
            LoggerHelper.Debug("gc end:" + startTime);
            EventDispatcher.DispatchEventMainThread(GameSceneLoader.REQUIRE_LOAD_SCENE, [repo.level2Load, repo.levelLoadOnly]);
            repo.level2Load = "";
        }
    }
}

namespace tq.game
{
    /// <summary>Listens for "map.enter" and does nothing with it; nothing makes one.</summary>
    public sealed class SceneController : IDisposable
    {
        private readonly double _enterId;

        public SceneController() => _enterId = EventDispatcher.AddEventListener(tq.game.evt.MapEventType.ENTER_MAP, OnEnter);

        public void OnEnter(object?[]? args) { }

        public void LoadCallBackOnLoadOver() { }

        public void Dispose() => EventDispatcher.RemoveEventListener(tq.game.evt.MapEventType.ENTER_MAP, _enterId);
    }
}
