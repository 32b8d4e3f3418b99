using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

/// <summary>
/// One try of the CDN check: fetch both version texts and their signatures, download each changed list,
/// check its MD5, apply it to the version store and keep a copy. A summary whose signature does not verify
/// with the package's key fails the try before any of its MD5s is used. A list is applied only once it has
/// been read whole, so a bad list fails the try and changes nothing; only then do its ids count for
/// <see cref="CheckDelVer"/>. A kept local state that does not verify is fetched again whatever the versions; a
/// list other than the applied one is taken unless it is older than the package's.
/// </summary>
public sealed class VerListCheck
{
    public static readonly string dbhash = UpdateText.PlainId("data/data.db");

    public string localResMd5 = "", localResVer = "0", localDataMd5 = "", localDataVer = "0";
    public bool updateByServer;

    /// <summary>The versions the package ships: a list older than its package's is never taken (a replay of an old signed list).</summary>
    public string packageResVer = "", packageDataVer = "";

    public string remoteResMd5 = "", remoteResVer = "", remoteDataMd5 = "", remoteDataVer = "";

    /// <summary>The verified signatures of the remote summaries, kept beside them once the update is saved.</summary>
    public string remoteResSig = "", remoteDataSig = "";

    /// <summary>Which lists this try downloaded and applied: only their summaries become the local ones.</summary>
    public bool dataTaken, resTaken;
    public bool needDownLoad, needDownloadApp, isCheckHotSuccess;
    public string errorCode = "";
    public Dictionary<string, string>? resHotVerDict, dataHotVerDict;

    /// <summary>Runs one try; true when it succeeded. Blocking: run it off the main thread.</summary>
    public bool checkVerFileFun()
    {
        errorCode = "";
        isCheckHotSuccess = false;
        VerMgr.Instance.PrepareDb2();
        using var key = UpdateSignature.LoadKey(out var keyError);
        if (key is null)
        {
            errorCode = keyError;
            LoggerHelper.Error("version lists refused: " + keyError);
            return false;
        }
        var resUrl = ClientRuntime.Current.Update.ResBaseUrl() + "/" + VerFiles.VER_RES + ".info";
        var dataUrl = ClientRuntime.Current.Update.DataBaseUrl() + "/" + VerFiles.VER_DATA + ".info";
        var res = ClientRuntime.Current.Updates.Fetch(resUrl);
        var data = ClientRuntime.Current.Updates.Fetch(dataUrl);
        if (!Info(res, resUrl, out remoteResMd5, out remoteResVer) || !Info(data, dataUrl, out remoteDataMd5, out remoteDataVer))
            return false;
        if (!Signed(key, VerFiles.VER_RES, resUrl, remoteResMd5, remoteResVer, out remoteResSig)
            || !Signed(key, VerFiles.VER_DATA, dataUrl, remoteDataMd5, remoteDataVer, out remoteDataSig))
            return false;
        bool refetchData = !LocalVerifies(key, VerFiles.VER_DATA, localDataMd5, localDataVer);
        bool refetchRes = !LocalVerifies(key, VerFiles.VER_RES, localResMd5, localResVer);
        needDownloadApp = false;
        LoggerHelper.Debug("remoteDataVer:" + remoteDataVer + ",localDataVer:" + localDataVer + ",remoteDataMd5:" + remoteDataMd5 + ",localDataMd5:" + localDataMd5);
        LoggerHelper.Debug("remoteResVer:" + remoteResVer + ",localResVer:" + localResVer + ",remoteResMd5:" + remoteResMd5 + ",localResMd5:" + localResMd5);
        needDownLoad = false;
        try
        {
            if ((refetchData || Due(remoteDataVer, localDataVer, remoteDataMd5, localDataMd5)) && !OlderThanPackage(VerFiles.VER_DATA, remoteDataVer, packageDataVer))
            {
                needDownLoad = true;
                DownVerFile(ClientRuntime.Current.Update.DataBaseUrl(), VerFiles.VER_DATA, remoteDataMd5, Pos.REMOTE_DATA);
                dataTaken = errorCode.Length == 0;
            }
            if (errorCode.Length > 0) return false;
            if ((refetchRes || Due(remoteResVer, localResVer, remoteResMd5, localResMd5)) && !OlderThanPackage(VerFiles.VER_RES, remoteResVer, packageResVer))
            {
                needDownLoad = true;
                DownVerFile(ClientRuntime.Current.Update.ResBaseUrl(), VerFiles.VER_RES, remoteResMd5, Pos.REMOTE_RES);
                resTaken = errorCode.Length == 0;
            }
        }
        catch (FormatException ex)
        {
            errorCode = "bad version:" + ex.Message;
            LoggerHelper.Error(errorCode);
        }
        isCheckHotSuccess = errorCode.Length == 0;
        return isCheckHotSuccess;
    }

    private static bool Info(FetchResult r, string url, out string md5, out string ver)
    {
        md5 = ver = "";
        var text = r.Ok ? System.Text.Encoding.UTF8.GetString(r.Bytes!) : null;
        if (VerFiles.TryParseInfo(text, out md5, out ver)) return true;
        LoggerHelper.Error("load ver file error:" + (r.Error ?? "null") + ",file:" + Request(url));
        return false;
    }

    /// <summary>Fetches and checks the summary's signature; a missing or wrong one fails the try.</summary>
    private bool Signed(System.Security.Cryptography.ECDsa key, string list, string infoUrl, string md5, string ver, out string sig)
    {
        var url = infoUrl + Realm.Formats.ListSignature.Suffix;
        var r = ClientRuntime.Current.Updates.Fetch(url);
        sig = r.Ok ? System.Text.Encoding.ASCII.GetString(r.Bytes!).Trim() : "";
        if (r.Ok && Realm.Formats.ListSignature.Verify(key, list, md5, ver, sig)) return true;
        errorCode = "signature refused:" + list;
        LoggerHelper.Error("version list refused, its signature " + (r.Ok ? "does not verify" : "is missing (" + r.Error + ")")
            + ": nothing of it is used,file:" + Request(infoUrl));
        sig = "";
        return false;
    }

    private static bool LocalVerifies(System.Security.Cryptography.ECDsa key, string list, string md5, string ver)
    {
        if (UpdateSignature.LocalStateVerifies(key, list, md5, ver, out var reason)) return true;
        LoggerHelper.Warning("local version list " + list + " fails verification (" + reason + "): fetching it again");
        return false;
    }

    private static string Request(string url) => PlainHttp.Request.Redact(url);

    /// <summary>
    /// A list other than the one applied is taken whatever its version says: a list republished under the same
    /// version (a fix of a broken build) must reach the devices that took the broken one. Updating by server, a
    /// changed version is taken too.
    /// </summary>
    private bool Due(string remoteVer, string localVer, string remoteMd5, string localMd5)
        => !string.Equals(remoteMd5, localMd5, StringComparison.Ordinal)
           || (updateByServer && !string.Equals(remoteVer, localVer, StringComparison.Ordinal));

    private static bool OlderThanPackage(string list, string remoteVer, string packageVer)
    {
        if (packageVer.Length == 0 || !ResUpdateMgr.IsNewer(packageVer, remoteVer)) return false;
        LoggerHelper.Warning("version list " + list + " " + remoteVer + " is older than the package's " + packageVer + ": not taken");
        return true;
    }

    public void DownVerFile(string baseUrl, string name, string md5, Pos remotePos)
    {
        var url = baseUrl + "/" + name + ".dat";
        var r = ClientRuntime.Current.Updates.Fetch(url);
        if (!r.Ok)
        {
            // the player sees one text for a failed or stalled list; the cause goes to the log
            errorCode = "download Error:timeout";
            LoggerHelper.Error("download Error:" + (r.Error ?? "no body") + ",url:" + Request(url));
            return;
        }
        var local = ClientRuntime.Current.Update.PersistPath() + "/" + name + ".dat";
        if (!string.Equals(UpdateText.Md5Sum(r.Bytes!), md5, StringComparison.Ordinal))
        {
            errorCode = "MD5 error:" + local;
            return;
        }
        if (VerMgr.Instance.GetVerDataCount() == 0)
        {
            // an empty store first takes the package's list; the downloaded list then applies over it
            var pkg = new PackagedVerList();
            if (!pkg.ExtractOrig(name)) LoggerHelper.Warning("no packaged list before the first CDN list:" + pkg.errorCode);
        }
        if (!UpdateChangeFile(r.Bytes!, remotePos)) return;
        if (!SaveFile(local, r.Bytes!)) errorCode = "save file error:" + local;
    }

    /// <summary>Applies a downloaded list: every record not already current is marked due from its CDN tree.</summary>
    public bool UpdateChangeFile(byte[] bytes, Pos remotePos)
    {
        var records = new List<VerData>();
        if (!VerFiles.walkVerData(bytes, d => records.Add(d.clone())))
        {
            errorCode = "bad version list";
            return false;
        }
        var store = VerMgr.Instance;
        store.BeginTrans();
        try
        {
            foreach (var d in records)
            {
                if (d.id == dbhash || d.tp == Kind.DATA2) continue;
                var cur = store.GetVerDataById(d.id);
                // a record whose kind changed is taken again, so a corrected list reaches what the old one misfiled
                if (cur is not null && cur.ck == d.ck && cur.tp == d.tp && cur.pos is Pos.ORIG or Pos.LOCAL) continue;
                d.pos = remotePos;
                store.UpdateVerDb(d);
            }
            store.Save();
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("error:" + ex.Message);
            errorCode = "apply list error:" + ex.Message;
            return false;
        }
        finally
        {
            store.EndTrans();
        }
        foreach (var d in records) Add2HotVerDict(d.id, d.ck, remotePos);
        return true;
    }

    public void Add2HotVerDict(string id, string ck, Pos pos)
    {
        var dict = pos switch
        {
            Pos.REMOTE_RES => resHotVerDict ??= new Dictionary<string, string>(StringComparer.Ordinal),
            Pos.REMOTE_DATA => dataHotVerDict ??= new Dictionary<string, string>(StringComparer.Ordinal),
            _ => null,
        };
        if (dict is not null) dict[id] = ck;
    }

    /// <summary>After a successful check: drops the records the downloaded lists no longer name.</summary>
    public void CheckDelVer()
    {
        if (resHotVerDict is null && dataHotVerDict is null) return;
        var gone = new List<string>();
        foreach (var (id, d) in VerMgr.Instance.GetVerDataList())
        {
            bool dataKind = d.tp is Kind.LUA or Kind.UI or Kind.UI_DOWM or Kind.DATA2 or Kind.DATA2_UPDATE;
            bool resKind = d.tp is Kind.MODEL_INIT or Kind.MODEL_DOWN;
            if (dataKind && dataHotVerDict is not null && !dataHotVerDict.ContainsKey(id)) gone.Add(id);
            else if (resKind && resHotVerDict is not null && !resHotVerDict.ContainsKey(id)) gone.Add(id);
        }
        VerMgr.Instance.DelVerByIds(gone);
        VerMgr.Instance.Save();
        resHotVerDict = null;
        dataHotVerDict = null;
    }

    public bool SaveFile(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("save file " + path + " error:" + ex.Message);
            errorCode = ex.Message;
            return false;
        }
    }
}
