using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

public partial class VerMgr
{
    /// <summary>Removes many records in one pass (a check that drops thousands must not shift the table each time).</summary>
    public void DelVerByIds(IEnumerable<string> ids)
    {
        lock (lockObj)
        {
            if (dbVer is null) return;
            var gone = new HashSet<string>(ids, StringComparer.Ordinal);
            if (gone.Count == 0) return;
            var kept = new List<VerData>(verDatas.Count);
            foreach (var d in verDatas)
            {
                if (gone.Contains(d.id)) continue;
                if (d.idx != kept.Count) d.dirty = true;
                d.idx = kept.Count;
                kept.Add(d);
            }
            verDatas = kept;
            dbVer = new Dictionary<string, int>(kept.Count, StringComparer.Ordinal);
            foreach (var d in kept) dbVer[d.id] = d.idx;
            dirty = true;
        }
    }

    /// <summary>The version record of that file id, or nil.</summary>
    public VerData? GetVerDataById(string id)
    {
        lock (lockObj)
        {
            if (dbVer is null || !dbVer.TryGetValue(id, out int i) || i >= verDatas.Count) return null;
            return verDatas[i];
        }
    }

    /// <summary>The version record of that file id, or nil.</summary>
    public VerData? GetVerDataByRealName(string id) => GetVerDataById(id);

    /// <summary>The version record of a bundle, or nil.</summary>
    public VerData? GetVerData(string subName, string assetBundleName) => GetVerDataById(GetBundleId(subName, assetBundleName));

    /// <summary>Where a bundle lies: package, device, CDN or not listed.</summary>
    public Pos GetResPos(string subName, string assetBundleName) => GetVerData(subName, assetBundleName)?.pos ?? Pos.NULL;

    /// <summary>
    /// A downloaded bundle whose device copy is no good is due from its tree again (saved at once, so a crash
    /// before the download does not leave it taken for sound); false for a bundle that is not a downloaded one.
    /// </summary>
    public bool MarkDue(string subName, string assetBundleName)
    {
        var d = GetVerData(subName, assetBundleName);
        if (d is null || d.pos != Pos.LOCAL) return false;
        d.pos = d.tp is Kind.MODEL_INIT or Kind.MODEL_DOWN ? Pos.REMOTE_RES : Pos.REMOTE_DATA;
        UpdateVerDb(d);
        Save();
        return true;
    }

    /// <summary>Where the file of that id lies.</summary>
    public Pos GetResPosByRealName(string id) => GetVerDataById(id)?.pos ?? Pos.NULL;

    /// <summary>The number of version records.</summary>
    public int GetVerDataCount()
    {
        lock (lockObj) return dbVer?.Count ?? 0;
    }

    /// <summary>Every version record by id.</summary>
    public Dictionary<string, VerData> GetVerDataList()
    {
        lock (lockObj)
        {
            var map = new Dictionary<string, VerData>(verDatas.Count, StringComparer.Ordinal);
            foreach (var d in verDatas) map[d.id] = d;
            return map;
        }
    }

    /// <summary>The bundle id, cached per tree; other tree names are computed without a cache.</summary>
    public string GetBundleId(string subName, string assetBundleName)
    {
        if (!filePathSubCache.TryGetValue(subName, out var cache)) return UpdateText.BundleId(subName, assetBundleName);
        lock (cache)
        {
            if (!cache.TryGetValue(assetBundleName, out var id))
                cache[assetBundleName] = id = UpdateText.BundleId(subName, assetBundleName);
            return id;
        }
    }

    /// <summary>The version records the hot update must fetch before play.</summary>
    public List<VerData> GetHotDownloadList() => Select(d =>
        d.pos is Pos.REMOTE_RES or Pos.REMOTE_DATA && d.tp is not (Kind.MODEL_DOWN or Kind.UI_DOWM or Kind.DATA2));

    /// <summary>The version records the background downloader fetches during play.</summary>
    public List<VerData> GetSilentDownloadList() => Select(d =>
        d.pos is Pos.REMOTE_RES or Pos.REMOTE_DATA && d.tp is Kind.MODEL_DOWN or Kind.UI_DOWM);

    /// <summary>The interface records to fetch first at start.</summary>
    public List<VerData> GetUIFirstDownloadList() => Select(d => d.pos == Pos.REMOTE_DATA && d.tp == Kind.UI_DOWM);

    private List<VerData> Select(Func<VerData, bool> keep)
    {
        lock (lockObj)
        {
            var list = new List<VerData>();
            foreach (var d in verDatas)
                if (keep(d)) list.Add(d);
            return list;
        }
    }

    private static string Stored(VerData d) => UpdateText.LocalName(d);

    private static string Streaming(string id) => ClientRuntime.Current.Update.StreamingPath() + "/" + id[0] + "/" + id;

    /// <summary>The address a bundle loads from (package, device or CDN) and where it lies.</summary>
    public string GetAssetUrl(string subName, string assetBundleName, out Pos pos)
    {
        pos = Pos.ORIG;
        var id = GetBundleId(subName, assetBundleName);
        if (dbVer is null) return Streaming(id);
        var d = GetVerDataById(id);
        if (d is null)
        {
            LoggerHelper.Error("ver内不存在该资源信息:" + id);
            return "";
        }
        pos = d.pos;
        return d.pos switch
        {
            Pos.ORIG => ClientRuntime.Current.Update.StreamingPath() + "/" + Stored(d),
            Pos.LOCAL => ClientRuntime.Current.Update.PersistPath() + "/" + Stored(d),
            Pos.REMOTE_RES => ClientRuntime.Current.Update.ResBaseUrl() + "/" + Stored(d),
            Pos.REMOTE_DATA => ClientRuntime.Current.Update.DataBaseUrl() + "/" + Stored(d),
            _ => "",
        };
    }

    /// <summary>The path a bundle loads from now (package or device only), and where it lies.</summary>
    public string GetSyncAssetUrl(string subName, string assetBundleName, out Pos pos)
    {
        pos = Pos.ORIG;
        var id = GetBundleId(subName, assetBundleName);
        var d = GetVerDataById(id);
        if (d is null) return Streaming(id);
        pos = d.pos;
        switch (d.pos)
        {
            case Pos.ORIG: return ClientRuntime.Current.Update.StreamingPath() + "/" + Stored(d);
            case Pos.LOCAL: return ClientRuntime.Current.Update.PersistPath() + "/" + Stored(d);
            default:
                LoggerHelper.Error("GetSyncAssetUrl " + subName + "," + assetBundleName + " not in local pos:" + d.pos);
                return "";
        }
    }

    /// <summary>
    /// The path of a bundle on the device or in the package, and where it lies; empty while it is still on the
    /// network. <paramref name="isForce"/> changes nothing: the scripts pass it.
    /// </summary>
    public string GetRealPath(string assetBundleName, bool isForce = false) => GetRealPath(assetBundleName, out _, isForce);

    public string GetRealPath(string assetBundleName, out Pos pos, bool isForce = false)
    {
        pos = Pos.NULL;
        if (dbVer is null) return "";
        var d = GetVerDataById(UpdateText.PlainId(assetBundleName));
        if (d is null)
        {
            LoggerHelper.Warning("assetbundle is not in ver data :" + assetBundleName);
            return "";
        }
        pos = d.pos;
        switch (d.pos)
        {
            case Pos.ORIG: return UpdateEnv.JarPrefix + Stored(d);
            case Pos.LOCAL: return ClientRuntime.Current.Update.PersistPath() + "/" + Stored(d);
            default:
                LoggerHelper.Warning("assetbundle is not in local :" + assetBundleName + ",pos:" + d.pos);
                return "";
        }
    }
}
