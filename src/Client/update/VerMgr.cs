using System.Diagnostics;
using tq.util;

namespace tq.res;

/// <summary>
/// The version table of every file the client knows, persisted as 71-byte records in "/ver2.ini". Saving writes
/// the whole table to a temporary file and renames it over the old one, so a crash mid-save leaves the previous
/// table intact. When "/ver2.ini" is missing the old SQLite table "/ver.ini" is imported once.
/// </summary>
public partial class VerMgr
{
    public const string VER2 = "/ver2.ini";
    public const string VER_OLD = "/ver.ini";
    public const int SAVE_DELAY_MS = 5000;

    private static readonly object lockObj = new();
    private static VerMgr? _instance;

    /// <summary>The salt of the file ids in the version lists.</summary>
    public static string VER_SALT = "";

    public bool isInit;
    public bool dirty;
    public Dictionary<string, int>? dbVer;
    public List<VerData> verDatas = new();
    public readonly Dictionary<string, Dictionary<string, string>> filePathSubCache = new(StringComparer.Ordinal)
    {
        [UpdateText.UI_TREE] = new(StringComparer.Ordinal),
        [UpdateText.RES_TREE] = new(StringComparer.Ordinal),
    };

    /// <summary>Due time (update clock) of the deferred save, -1 when none is pending.</summary>
    public long writeTimer = -1;


    /// <summary>The version store: where each bundle and data file lies and its version.</summary>
    public static VerMgr Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            lock (lockObj) return _instance ??= new VerMgr();
        }
    }

    /// <summary>A new boot takes its settings again.</summary>
    [StaticReset("tq.res.VerMgr.ResetStatics")]
    internal static void ResetStatics() => VER_SALT = "";

    /// <summary>Forgets the version store; the next Instance reads it again.</summary>
    [StaticReset("tq.res.VerMgr.Dispose")]
    public static void Dispose()
    {
        lock (lockObj) _instance = null;
    }

    /// <summary>
    /// Writes a deferred save now (the application ends): records marked local by downloads of the last seconds
    /// would otherwise be lost, and their files fetched again by the next start.
    /// </summary>
    public static void SavePending()
    {
        VerMgr? mgr;
        lock (lockObj)
        {
            mgr = _instance;
            if (mgr is null || mgr.writeTimer < 0) return;
            mgr.writeTimer = -1;
        }
        mgr.Save();
    }

    private static string StorePath => ClientRuntime.Current.Update.PersistPath() + VER2;

    /// <summary>Reads the stored version table, once.</summary>
    public void PrepareDb2()
    {
        if (isInit) return;
        var watch = Stopwatch.StartNew();
        lock (lockObj)
        {
            dbVer = new Dictionary<string, int>(StringComparer.Ordinal);
            verDatas = new List<VerData>();
        }
        var path = StorePath;
        LostTable = null;
        // a temporary file left by a crash mid-save is never read: the renamed file is the last good table
        TryDelete(path + ".tmp");
        if (Directory.Exists(path))
        {
            SetAside(path, "is a folder");
            isInit = true;
        }
        else if (File.Exists(path))
        {
            LoadTable(path);
            isInit = true;
        }
        else
        {
            PrepareOldDb();
        }
        LoggerHelper.Debug("preparedb tm:" + watch.ElapsedMilliseconds);
    }

    /// <summary>
    /// Why the table on the device could not be used and was set aside at the last <see cref="PrepareDb2"/>, or
    /// null. A partly readable table is not half used: the files it no longer names would be unknown to the game.
    /// </summary>
    public string? LostTable { get; private set; }

    private void SetAside(string path, string why)
    {
        LostTable = VER2 + " " + why;
        try
        {
            var aside = path + ".bad";
            if (Directory.Exists(aside)) Directory.Delete(aside, true);
            else TryDelete(aside);
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LostTable += " and could not be set aside (" + ex.Message + ")";
        }
        lock (lockObj)
        {
            verDatas = new List<VerData>();
            dbVer = new Dictionary<string, int>(StringComparer.Ordinal);
        }
        dirty = true;
    }

    private void LoadTable(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "is not readable (" + ex.Message + ")");
            return;
        }
        if (bytes.Length == 0)
        {
            SetAside(path, "is empty");
            return;
        }
        int count = bytes.Length / VerData.DATA_LEN, bad = 0;
        var list = new List<VerData>(count);
        var index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var d = new VerData();
            d.Decode(bytes.AsSpan(i * VerData.DATA_LEN, VerData.DATA_LEN));
            if (!d.HasValidId)
            {
                bad++;
                continue;
            }
            d.idx = list.Count;
            index[d.id] = d.idx;
            list.Add(d);
        }
        if (bad > 0 || bytes.Length % VerData.DATA_LEN != 0)
        {
            SetAside(path, "is damaged (" + bad + " bad records, " + bytes.Length % VerData.DATA_LEN + " trailing bytes)");
            return;
        }
        lock (lockObj)
        {
            verDatas = list;
            dbVer = index;
        }
    }

    private void PrepareOldDb()
    {
        var old = ClientRuntime.Current.Update.PersistPath() + VER_OLD;
        if (!File.Exists(old))
        {
            isInit = true;
            return;
        }
        try
        {
            var db = DBManager.Instance.GetDB(old, true);
            try
            {
                lock (lockObj)
                {
                    using var reader = db.ExecuteQuery("select * from ver");
                    while (reader.Step())
                    {
                        var d = new VerData();
                        d.readData(reader);
                        if (string.IsNullOrEmpty(d.id)) continue;
                        if (!d.HasValidId)
                        {
                            LoggerHelper.Warning("prepare old db: bad id skipped:" + d.id);
                            continue;
                        }
                        d.dirty = true;
                        d.idx = verDatas.Count;
                        dbVer![d.id] = d.idx;
                        verDatas.Add(d);
                    }
                }
            }
            finally
            {
                DBManager.Instance.CloseDB(db);
            }
            dirty = true;
            Save();
            isInit = true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("prepare old db error:" + ex.Message);
        }
    }

    /// <summary>Writes the whole table to a temporary file and renames it over "/ver2.ini".</summary>
    public void Save()
    {
        lock (lockObj)
        {
            if (!dirty) return;
            var watch = Stopwatch.StartNew();
            var path = StorePath;
            var tmp = path + ".tmp";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                var buffer = new byte[verDatas.Count * VerData.DATA_LEN];
                int n = 0;
                for (int i = 0; i < verDatas.Count; i++)
                {
                    if (verDatas[i].Encode(buffer.AsSpan(n * VerData.DATA_LEN, VerData.DATA_LEN))) n++;
                }
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    if (ClientRuntime.Current.Updates.SaveProbe is not { } probe) fs.Write(buffer, 0, n * VerData.DATA_LEN);
                    else
                        for (int i = 0; i < n; i++)
                        {
                            fs.Write(buffer, i * VerData.DATA_LEN, VerData.DATA_LEN);
                            probe(i);
                        }
                    // on disk before the rename, or a crash could leave a renamed but empty table
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                TryDelete(tmp);
                throw;
            }
            foreach (var d in verDatas) d.dirty = false;
            dirty = false;
            LoggerHelper.Debug("save db tm:" + watch.ElapsedMilliseconds + ",ver count:" + verDatas.Count);
        }
    }

    /// <summary>Stores a version record in memory; the next save writes it.</summary>
    public void UpdateVerDb(VerData data)
    {
        // the table's binary form holds exactly these; anything else could not be saved or named safely
        if (!data.HasValidId || !UpdateText.IsHex32(data.ck))
        {
            LoggerHelper.Error("invalid ver data refused:" + data.id);
            return;
        }
        lock (lockObj)
        {
            dbVer ??= new Dictionary<string, int>(StringComparer.Ordinal);
            if (dbVer.TryGetValue(data.id, out int p) && p < verDatas.Count)
            {
                var cur = verDatas[p];
                if (!string.Equals(cur.id, data.id, StringComparison.Ordinal))
                    LoggerHelper.Error("invalid ver data orig:" + cur.id + ",cur:" + data.id);
                if (!ReferenceEquals(cur, data))
                {
                    verDatas[p] = data;
                    data.idx = p;
                }
                data.dirty = true;
            }
            else
            {
                data.dirty = true;
                data.idx = verDatas.Count;
                verDatas.Add(data);
                dbVer[data.id] = data.idx;
            }
            dirty = true;
        }
    }

    /// <summary>Stores the record and saves within <see cref="SAVE_DELAY_MS"/>; calls in that window share one save.</summary>
    public void WriteVerDb(VerData data)
    {
        UpdateVerDb(data);
        lock (lockObj)
        {
            if (writeTimer < 0) writeTimer = ClientRuntime.Current.Update.Clock.NowMs + SAVE_DELAY_MS;
        }
    }

    /// <summary>Runs a due deferred save; the main loop calls it once per frame.</summary>
    public void OnUpdate()
    {
        lock (lockObj)
        {
            if (writeTimer < 0 || ClientRuntime.Current.Update.Clock.NowMs < writeTimer) return;
            writeTimer = -1;
        }
        try
        {
            Save();
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("deferred save error:" + ex.Message);
        }
    }

    /// <summary>Deletes the version record; the next save writes the change.</summary>
    public void DelVerDb(VerData data) => DelVerById(data.id);

    /// <summary>Deletes the version record of that id; the next save writes the change.</summary>
    public void DelVerById(string id)
    {
        lock (lockObj)
        {
            if (dbVer is not null && dbVer.Remove(id, out int k) && k < verDatas.Count)
            {
                verDatas.RemoveAt(k);
                for (int i = k; i < verDatas.Count; i++)
                {
                    var d = verDatas[i];
                    d.idx = i;
                    d.dirty = true;
                    dbVer[d.id] = i;
                }
            }
            dirty = true;
        }
    }

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void BeginTrans() { }
    /// <summary>Does nothing; kept for the scripts.</summary>
    public void EndTrans() { }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
