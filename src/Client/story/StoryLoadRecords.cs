using Realm.Engine.Scene;

namespace tq.scene.story
{
    /// <summary>The bundles one story needs, and what runs once they are all on the device.</summary>
    public partial class StoryLoadedVO
    {
        public List<string> assetNames = new();
        public bool isPreload;
        public SceneObject? storyPrefab;

        /// <summary>Adds a bundle and the asset asked for in it, once per bundle.</summary>
        public void AddLoaAsset(string bundle, string asset)
        {
            if (assetBundles.Contains(bundle)) return;
            assetBundles.Add(bundle);
            assetNames.Add(asset);
        }
    }
}

namespace tq.res
{
    /// <summary>A story waiting for its bundles: the names still awaited and the story's record to call back.</summary>
    public sealed class StoryAssetLoadData
    {
        public string name = "";
        public List<string>? assets;
        public scene.story.StoryLoadedVO? vo;

        public StoryAssetLoadData() { }

        public StoryAssetLoadData(scene.story.StoryLoadedVO vo)
        {
            this.vo = vo;
            name = vo.storyName;
        }

        public void AddAsset(string bundle)
        {
            assets ??= new List<string>();
            if (!assets.Contains(bundle)) assets.Add(bundle);
        }

        public void CheckAssetLoaded(string bundle)
        {
            if (assets is { Count: > 0 }) assets.Remove(bundle);
        }

        public bool CheckIsComplete() => assets is null || assets.Count == 0;

        public void DoCallBack() => vo?.toLocalOver?.Invoke();
    }
}
