using Realm.Engine.Bundles;
using tq.res;
using tq.util;

namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>The walk grid of the entered map: from the cache, else through the downloader and the asset loader.</summary>
        public void LoadPathData()
        {
            var tile = _info?.cfg?.mapTileId ?? "";
            if (tile.Length == 0 || !BundleNames.IsSafe("map/" + tile))
            {
                Fail("grid", "map " + (_info?.mapid ?? 0) + " names no usable walk-grid tile (\"" + tile + "\")");
                return;
            }
            if (mapTileDict.TryGetValue(tile, out var cached))
            {
                LoadPathDataTextAsset(tile, cached);
                return;
            }
            tileAssetBundleName = "map/" + tile + SilentDownloadMgr.BundleSuffix;
            AddLoadTileFirstListen();
            SilentDownloadMgr.Instance.Add2ForceFirstList(tileAssetBundleName);
        }

        /// <summary>Listens for the walk-grid bundle's first load, dropping a registration still held.</summary>
        public void AddLoadTileFirstListen()
        {
            RemoveLoadTileFirstListen();
            loadTileFirstListenId = EventDispatcher.AddEventListener(SilentDownloadMgr.FIRST_LOAD_COMPLETE, OnLoadTileComplete);
        }

        public void RemoveLoadTileFirstListen()
        {
            if (loadTileFirstListenId < 0) return;
            EventDispatcher.RemoveEventListener(SilentDownloadMgr.FIRST_LOAD_COMPLETE, loadTileFirstListenId);
            loadTileFirstListenId = -1;
        }

        public void OnLoadTileComplete(object?[]? args)
        {
            if (tileAssetBundleName.Length == 0 || args is not { Length: > 0 } || args[0] as string != tileAssetBundleName) return;
            RemoveLoadTileFirstListen();
            var tile = _info?.cfg?.mapTileId ?? "";
            AssetLoader2.Instance.LoadAsset(tileAssetBundleName, tile, AssetTypes.TextAsset, OnLoadPathData, [tile, tileAssetBundleName]);
        }

        public void OnLoadPathData(object? asset, object?[]? param)
        {
            var tile = param is { Length: > 0 } ? param[0] as string ?? "" : "";
            var bundle = param is { Length: > 1 } ? param[1] as string ?? "" : "";
            // a grid of a map left meanwhile is not applied to the current one
            if (tile != (_info?.cfg?.mapTileId ?? "")) return;
            if (asset is not TextAsset { Bytes.Length: > 0 } text)
            {
                LoggerHelper.Error("load path data failed:/res/map/tiles/" + (_info?.resId ?? "") + SilentDownloadMgr.BundleSuffix + tile + ".data", false);
                Fail("grid", "map " + (_info?.mapid ?? 0) + ": the walk grid " + tile + " is missing from " + bundle);
                return;
            }
            if (LoadPathDataTextAsset(tile, text.Bytes)) mapTileDict[tile] = text.Bytes;
            if (bundle.Length > 0) AssetLoader2.Instance.UnloadResAssetBundle(bundle);
        }

        /// <summary>
        /// Applies grid bytes. A grid the finder refuses keeps the previous grid whole, raises the error event and
        /// leaves the map not ready, so the player never walks a half-built map.
        /// </summary>
        public bool LoadPathDataTextAsset(string tile, byte[] bytes)
        {
            var f = finder;
            if (!f.fillData(new ByteArray(bytes)))
            {
                Fail("grid", "map " + (_info?.mapid ?? 0) + ": walk grid " + tile + " refused: " + f.lastError);
                return false;
            }
            PathUtil.origin_x = f.origin_x;
            PathUtil.origin_z = f.origin_z;
            PathUtil.origin_width = f.mapWidth;
            PathUtil.origin_height = f.mapHeight;
            if (_info != null && f.version != _info.version)
                LoggerHelper.Warning("incorrect version local:" + f.version + ",server:" + _info.version + ",id:" + tile, false);
            OnGridLoaded();
            EventDispatcher.DispatchEventMainThread(QUAD_TREE_BUILD, null);
            pathDataLoaded = true;
            checkMapReady();
            return true;
        }
    }
}
