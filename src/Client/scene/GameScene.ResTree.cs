using tq.res;
using tq.util;

namespace tq.game
{
    public sealed partial class GameScene
    {
        private double resManifestListenId = -1;
        private MapInfo? _waitingForManifest;

        /// <summary>
        /// A map's scene and grid are found through the "res" tree's manifest (their dependencies, the materials and
        /// meshes they share). A manifest still on the CDN is fetched first by the background downloader and the tree
        /// opened again; the map load goes on once it is there.
        /// </summary>
        private bool ResTreeReady(MapInfo m)
        {
            if (AssetLoader2.Current?.resLoader?.m_Manifest is not null) return true;
            _waitingForManifest = m;
            if (resManifestListenId >= 0) return false;
            resManifestListenId = EventDispatcher.AddEventListener(SilentDownloadMgr.FIRST_LOAD_COMPLETE, OnResManifest);
            SilentDownloadMgr.Instance.Add2ForceFirstList(UpdateText.RES_TREE);
            return false;
        }

        private void OnResManifest(object?[]? args)
        {
            if (args is not { Length: > 0 } || args[0] as string != UpdateText.RES_TREE) return;
            EventDispatcher.RemoveEventListener(SilentDownloadMgr.FIRST_LOAD_COMPLETE, resManifestListenId);
            resManifestListenId = -1;
            AssetLoader2.Instance.Initialize();
            var m = _waitingForManifest;
            _waitingForManifest = null;
            if (AssetLoader2.Current?.resLoader?.m_Manifest is null)
            {
                Fail("scene", "map " + (m?.mapid ?? 0) + ": the res manifest did not open");
                return;
            }
            if (m != null && ReferenceEquals(m, _info)) onLoadMap(m);
        }
    }
}
