using tq.util;
using Pos = VerData.ResPos;

namespace tq.scene.story
{
    /// <summary>A cut-scene's load record: its name, the bundles it needs, and what to call once they are on the device.</summary>
    public partial class StoryLoadedVO
    {
        public string storyName = "";
        public List<string> assetBundles = new();
        public StoryController.LoadAssetToLocalOver? toLocalOver;
    }
}

namespace tq.res
{
    /// <summary>
    /// Holds cut-scenes and screens back until the background downloader has fetched their bundles: it asks
    /// for the missing ones as first requests and calls the cut-scene back, or raises "LOAD_UI_COMPLETE" for a
    /// screen, once all have arrived.
    /// </summary>
    public sealed class RemoteAssetMgr
    {
        public const string ADD_TO_FIRST_LOAD = "res.add.to.first.load";
        public const string ADD_TO_FIRST_UI_LOAD = "res.add.to.first.ui.load";
        public const string FIRST_LOAD_COMPLETE = "res.first.load.complete";
        public const string FIRST_UI_LOAD_COMPLETE = "res.first.ui.load.complete";
        public const string STORY_CANCEL = "STORY_CANCEL";
        public const string LOAD_UI_COMPLETE = "LOAD_UI_COMPLETE";

        /// <summary>Where the bundles are: the asset loader's checks (bundle and dependencies), the version store without one.</summary>
        public static ISilentCatalog Catalog = AssetCatalog.Instance;

        private static RemoteAssetMgr? _instance;

        private sealed class Waiting(string name)
        {
            public readonly string Name = name;
            public readonly List<string> Pending = new();

            public void Add(string bundle)
            {
                if (!Pending.Contains(bundle)) Pending.Add(bundle);
            }
        }

        public List<string>? localStoryList;
        private readonly Dictionary<string, StoryAssetLoadData> storyLoadDict = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Waiting> uiLoadDict = new(StringComparer.Ordinal);
        public readonly List<string> localUIList = new();
        private readonly List<string> uiCompleteList = new();
        private double storyLoadedId = -1, storyCancelId = -1, uiLoadedId = -1;

        /// <summary>The broker that gets the bundles of cut-scenes and screens downloaded before they open.</summary>
        public static RemoteAssetMgr Instance => _instance ??= new RemoteAssetMgr();

        /// <summary>Cut-scenes and screens still waiting (the developer overlay and tests read them).</summary>
        public int WaitingStories => storyLoadDict.Count;
        public int WaitingScreens => uiLoadDict.Count;

        /// <summary>
        /// Asks for the missing bundles of a cut-scene and reports it ready once all are on the device.
        /// </summary>
        public void StoryStartLoadAssetToLocal(scene.story.StoryLoadedVO vo)
        {
            if (localStoryList is not null && localStoryList.Contains(vo.storyName))
            {
                vo.toLocalOver?.Invoke();
                return;
            }
            var missing = new List<string>();
            foreach (var name in vo.assetBundles)
            {
                if (Catalog.CheckAssetInLocal(name)) continue;
                // the downloader answers only for bundles the store knows; waiting for another would never end
                if (ClientRuntime.Current.Updates.GetResPos(UpdateText.RES_TREE, name) == Pos.NULL)
                {
                    LoggerHelper.Warning("story " + vo.storyName + ": bundle unknown to the version store, not waited for:" + name);
                    continue;
                }
                missing.Add(name);
            }
            if (missing.Count == 0)
            {
                vo.toLocalOver?.Invoke();
                return;
            }
            AddStoryListen();
            var rec = new StoryAssetLoadData(vo);
            foreach (var name in missing)
            {
                rec.AddAsset(name);
                EventDispatcher.DispatchEvent(ADD_TO_FIRST_LOAD, new object?[] { name });
            }
            storyLoadDict[vo.storyName] = rec;
        }

        /// <summary>Whether a screen can open now; when not, its missing bundles are asked for first.</summary>
        public bool CheckUIIsInLocal(string uiPath, string subUIListStr)
        {
            if (AppConfig.useInsideUI || localUIList.Contains(uiPath)) return true;
            var need = new List<string>();
            foreach (var piece in (subUIListStr ?? "").Split('|'))
            {
                var name = "prefab/" + piece.ToLowerInvariant() + SilentDownloadMgr.BundleSuffix;
                if (!Catalog.CheckUIInLocal(name) && ClientRuntime.Current.Updates.GetResPos(UpdateText.UI_TREE, name) != Pos.NULL) need.Add(name);
            }
            LoggerHelper.Debug("OnUIAssetLoaded: needDownloadList" + need.Count);
            if (need.Count == 0) return true;
            AddUIListen();
            var rec = new Waiting(uiPath);
            foreach (var name in need)
            {
                EventDispatcher.DispatchEvent(ADD_TO_FIRST_UI_LOAD, new object?[] { name });
                LoggerHelper.Debug("needdownload:" + name);
                rec.Add(name);
            }
            uiLoadDict[uiPath] = rec;
            return false;
        }

        private void AddStoryListen()
        {
            if (storyLoadedId >= 0) EventDispatcher.RemoveEventListener(FIRST_LOAD_COMPLETE, storyLoadedId);
            if (storyCancelId >= 0) EventDispatcher.RemoveEventListener(STORY_CANCEL, storyCancelId);
            storyLoadedId = EventDispatcher.AddEventListener(FIRST_LOAD_COMPLETE, OnStoryAssetLoaded);
            storyCancelId = EventDispatcher.AddEventListener(STORY_CANCEL, OnStoryCancel);
        }

        private void AddUIListen()
        {
            if (uiLoadedId >= 0) EventDispatcher.RemoveEventListener(FIRST_UI_LOAD_COMPLETE, uiLoadedId);
            uiLoadedId = EventDispatcher.AddEventListener(FIRST_UI_LOAD_COMPLETE, OnUIAssetLoaded);
        }

        private static string? First(object?[]? args) => args is { Length: > 0 } ? args[0] as string : null;

        private void OnStoryAssetLoaded(object?[]? args)
        {
            if (First(args) is not { } name || storyLoadDict.Count == 0) return;
            var done = new List<StoryAssetLoadData>();
            foreach (var rec in storyLoadDict.Values)
            {
                rec.CheckAssetLoaded(name);
                if (rec.CheckIsComplete()) done.Add(rec);
            }
            foreach (var rec in done)
            {
                storyLoadDict.Remove(rec.name);
                localStoryList ??= new List<string>();
                if (!localStoryList.Contains(rec.name)) localStoryList.Add(rec.name);
                rec.DoCallBack();
            }
        }

        private void OnStoryCancel(object?[]? args)
        {
            if (First(args) is { } story) storyLoadDict.Remove(story);
        }

        private void OnUIAssetLoaded(object?[]? args)
        {
            if (First(args) is not { } name || uiLoadDict.Count == 0) return;
            LoggerHelper.Debug("OnUIAssetLoaded:" + name);
            uiCompleteList.Clear();
            foreach (var rec in uiLoadDict.Values)
            {
                rec.Pending.Remove(name);
                if (rec.Pending.Count == 0) uiCompleteList.Add(rec.Name);
            }
            foreach (var path in uiCompleteList) uiLoadDict.Remove(path);
            foreach (var path in uiCompleteList) EventDispatcher.DispatchEvent(LOAD_UI_COMPLETE, new object?[] { path });
            uiCompleteList.Clear();
        }

        public void Dispose()
        {
            if (storyLoadedId >= 0) EventDispatcher.RemoveEventListener(FIRST_LOAD_COMPLETE, storyLoadedId);
            if (storyCancelId >= 0) EventDispatcher.RemoveEventListener(STORY_CANCEL, storyCancelId);
            if (uiLoadedId >= 0) EventDispatcher.RemoveEventListener(FIRST_UI_LOAD_COMPLETE, uiLoadedId);
            storyLoadedId = storyCancelId = uiLoadedId = -1;
        }

        /// <summary>Removes the broker's listeners and forgets it.</summary>
        [StaticReset("tq.res.RemoteAssetMgr.DisposeClass")]
        public static void DisposeClass()
        {
            _instance?.Dispose();
            _instance = null;
        }
    }
}
