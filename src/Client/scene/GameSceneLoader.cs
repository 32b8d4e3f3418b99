using Realm.Engine.Scene;
using tq.res;
using tq.util;

namespace tq.view
{
    /// <summary>
    /// Turns a map's scene name into the loaded scene and calls the scene root back once the most recently requested
    /// map scene is in place. Overlapping loads: every completion is heard, and only the latest request's counts.
    /// </summary>
    public sealed class GameSceneLoader : Behaviour
    {
        public const string LOAD_SCENE_COMPLETE = "res.load.scene.complete";

        public Action? SceneSwitched;
        /// <summary>A map scene failed to load (its bundle missing or unreadable): the bundle name.</summary>
        public Action<string>? SceneFailed;
        public string curScene = "";
        public int startTm;
        private double listenLoadSceneId = -1;

        public void LoadScene(string fn)
        {
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.High;
            tq.startup.BootPacing.BeginMapLoad(Engine);
            SceneObjectPool.Instance.ClearPool();
            LoadSceneFun(fn);
        }

        public void LoadSceneFun(string fn)
        {
            _switchPending = false;
            curScene = fn;
            startTm = (int)(Engine.Time.RealtimeSinceStartup * 1000);
            var data = new LoadSceneData
            {
                assetBundleName = "scene/" + fn.ToLowerInvariant() + SilentDownloadMgr.BundleSuffix,
                sceneName = fn,
            };
            AddLoadSceneListener();
            LoggerHelper.Debug("LoadTest LoadSceneFun " + fn + ",starttm:" + startTm);
            AssetLoader2.Instance.LoadScene(data);
        }

        private void AddLoadSceneListener()
        {
            RemoveLoadSceneListener();
            listenLoadSceneId = EventDispatcher.AddEventListener(LOAD_SCENE_COMPLETE, OnLoadSceneComplete);
        }

        private void RemoveLoadSceneListener()
        {
            if (listenLoadSceneId < 0) return;
            EventDispatcher.RemoveEventListener(LOAD_SCENE_COMPLETE, listenLoadSceneId);
            listenLoadSceneId = -1;
        }

        public void OnLoadSceneComplete(object?[]? args)
        {
            if (args is not { Length: >= 2 } || args[1] is not LoadSceneData data) return;
            var success = args[0] is true;
            // a completion of an older request leaves the listener for the latest one
            if (data.sceneName == curScene) RemoveLoadSceneListener();
            if (!success)
            {
                LoggerHelper.Error("GameSceneLoader OnLoadSceneComplete Failed:" + data.assetBundleName, false);
                if (data.sceneName == curScene) SceneFailed?.Invoke(data.assetBundleName);
                return;
            }
            LoggerHelper.Debug("LoadTest OnLoadSceneComplete " + data.sceneName + ",tm:" + ((int)(Engine.Time.RealtimeSinceStartup * 1000) - startTm));
            Engine.BackgroundLoadingPriority = Realm.Engine.LoadingPriority.Normal;
            // the completion can come before the engine has made the scene active; the switch counts once it has
            if (data.sceneName == curScene) _switchPending = true;
        }

        private bool _switchPending;

        protected override void Update()
        {
            if (!_switchPending || Engine.ActiveSceneName != curScene) return;
            _switchPending = false;
            SceneSwitched?.Invoke();
        }

        protected override void OnDestroy() => RemoveLoadSceneListener();
    }
}
