using System.Collections;
using Realm.Engine.Routines;

namespace tq.res;

public sealed partial class SubAssetLoader
{
    public const float UnloadInterval = 0.03f;

    /// <summary>Queues a loaded bundle for unloading; pinned, absent or still-opening bundles are left alone.</summary>
    public void UnloadAssetBundle(string assetBundleName, bool isUnloadLoadedAssets)
    {
        if (preloadAssetBundles.ContainsKey(assetBundleName)) return;
        if (!m_LoadedAssetBundles.Remove(assetBundleName, out var record)) return;
        record.isUnloadLoadedAssets = isUnloadLoadedAssets;
        toDelAsset[assetBundleName] = record;
    }

    private void StartUnloading()
    {
        toDelAssetBundleList.AddRange(toDelAsset.Keys);
        _owner.StartRoutine(CheckUnloadAssetBundle());
    }

    private IEnumerator CheckUnloadAssetBundle()
    {
        while (toDelAssetBundleList.Count > 0)
        {
            if (_disposed) yield break;
            var name = toDelAssetBundleList[0];
            toDelAssetBundleList.RemoveAt(0);
            // a name taken back by a load while it waited is skipped
            if (toDelAsset.Remove(name, out var record))
            {
                if (record.Alive) record.m_AssetBundle!.Unload(record.isUnloadLoadedAssets);
                if (!AssetsWeakMgr.Instance.Urgent) yield return Wait.Seconds(UnloadInterval);
            }
        }
    }
}
