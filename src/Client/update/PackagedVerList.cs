using CommonLib.zlib;
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

/// <summary>
/// Fills the version store from the package's version lists and extracts the packaged configuration
/// container into the persistent folder. A list that cannot be read or inflated fails its step.
/// </summary>
public sealed class PackagedVerList
{
    public string errorCode = "";

    /// <summary>Stores every record of a packaged list and returns the containers to extract; absent when the list is bad.</summary>
    public List<VerData>? GetExtractList(byte[] bytes)
    {
        var records = new List<VerData>();
        if (!VerFiles.walkVerData(bytes, r => records.Add(r.clone())))
        {
            LoggerHelper.Error("get extract: the list does not inflate or parse");
            return null;
        }
        var extract = new List<VerData>();
        var store = VerMgr.Instance;
        store.BeginTrans();
        try
        {
            foreach (var r in records)
            {
                switch (r.tp)
                {
                    case Kind.MODEL_DOWN:
                        if (r.pos == Pos.NULL) r.pos = Pos.REMOTE_RES;
                        break;
                    case Kind.UI_DOWM:
                        if (r.pos == Pos.NULL) r.pos = Pos.REMOTE_DATA;
                        break;
                    case Kind.DATA2:
                        r.pos = Pos.LOCAL;
                        extract.Add(r.clone());
                        break;
                    default:
                        r.pos = Pos.ORIG;
                        break;
                }
                store.UpdateVerDb(r);
            }
        }
        finally
        {
            store.EndTrans();
        }
        store.Save();
        return extract;
    }

    public bool ExtractOrig(string listName)
    {
        var path = UpdateEnv.JarPrefix + listName + ".dat";
        var bytes = ClientRuntime.Current.Update.ReadFile(path);
        if (bytes is null)
        {
            errorCode = "failed to load dat:" + path;
            LoggerHelper.Error(errorCode);
            return false;
        }
        List<VerData>? list;
        try
        {
            list = GetExtractList(bytes);
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("get extract:" + ex.Message);
            list = null;
        }
        if (list is null)
        {
            errorCode = "bad packaged list:" + path;
            return false;
        }
        foreach (var r in list)
        {
            var target = ClientRuntime.Current.Update.PersistPath() + "/" + r.GetFileName();
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var src = UpdateEnv.JarPrefix + r.GetFileName();
            var packed = ClientRuntime.Current.Update.ReadFile(src);
            if (packed is null)
            {
                LoggerHelper.Debug("failed to readfile:" + src);
                errorCode = "failed to readfile:" + src;
                return false;
            }
            if (ClientRuntime.Current.Updates.Descramble is not null) packed = ClientRuntime.Current.Updates.Descramble(packed);
            // inflated beside the target and renamed, so a bad file never replaces a good container
            var tmp = target + ".tmp";
            bool ok;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                ok = ZlibUtil.DecompressToStream(packed, fs, out _);
            if (!ok)
            {
                DownResThread.TryDelete(tmp);
                errorCode = "decompress extract file failed";
                LoggerHelper.Error("failed to extract file:" + src);
                return false;
            }
            File.Move(tmp, target, true);
            r.pos = Pos.LOCAL;
            VerMgr.Instance.UpdateVerDb(r);
        }
        VerMgr.Instance.Save();
        return true;
    }

    /// <summary>Thread body: unpacks "res.zip" of the persistent folder into it (answering "unzip.result") and deletes it.</summary>
    public static void UnzipFile()
    {
        LoggerHelper.Debug("start unzip");
        var zip = ClientRuntime.Current.Update.PersistPath() + "/res.zip";
        ZipMgr.ZipHelper.UnZipFile(zip, ClientRuntime.Current.Update.PersistPath());
        LoggerHelper.Debug("end unzip");
        DownResThread.TryDelete(zip);
        LoggerHelper.Debug("end delete");
    }

}
