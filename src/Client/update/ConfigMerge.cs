using System.Diagnostics;
using Realm.Formats;
using SQLiteWrapper;
using tq.util;
using Pos = VerData.ResPos;

namespace tq.res;

/// <summary>
/// Builds a new configuration container from the current one and downloaded table updates, streaming the
/// records through one buffer, and switches the version store to it under a free revision. The current file
/// is never overwritten: a failed merge leaves it and the store as they were.
/// </summary>
public static class ConfigMerge
{
    public const string CONTAINER_NAME = "data2/data.cdb";
    public const int MAX_REVISION = 99;
    private const int BUFFER = 65536;

    public sealed class DbUpdateItem
    {
        public uint hash;
        public string dbname = "";
        public uint len;
        public string fn = "";
        public VerData? data;
    }

    public static string ContainerId => UpdateText.PlainId(CONTAINER_NAME);

    /// <summary>The current container: the store's path of "data2/data.cdb", else its unrevised local name.</summary>
    public static string GetNewDataPath()
    {
        var p = VerMgr.Instance.GetRealPath(CONTAINER_NAME);
        if (p.StartsWith(UpdateEnv.JarPrefix, StringComparison.Ordinal)) return ClientRuntime.Current.Update.StreamingPath() + "/" + p[UpdateEnv.JarPrefix.Length..];
        if (p.Length > 0) return p;
        var id = ContainerId;
        return ClientRuntime.Current.Update.PersistPath() + "/" + id[0] + "/" + id;
    }

    /// <summary>
    /// Merges the update files of <paramref name="updates"/>. True when there was nothing to merge or the merge
    /// succeeded; <paramref name="refused"/> gets the update records whose files were malformed and left out
    /// (they must not be recorded as local, so the next update fetches them again).
    /// </summary>
    public static bool UpdateNewDBAll(List<VerData>? updates, out List<VerData> refused)
    {
        refused = new List<VerData>();
        if (updates is null || updates.Count == 0) return true;
        var watch = Stopwatch.StartNew();
        var buff = new byte[BUFFER];
        var tmp = ClientRuntime.Current.Update.PersistPath() + "/data.tmp";
        string current = "";
        try
        {
            var items = new List<DbUpdateItem>();
            foreach (var u in updates)
            {
                if (readItem(buff, items, u)) continue;
                refused.Add(u);
            }
            long t1 = watch.ElapsedMilliseconds;
            LoggerHelper.Debug("read tm: t1:" + t1);
            items.Sort(compDbUpdateItem);
            for (int i = items.Count - 1; i > 0; i--)
                if (items[i].dbname == items[i - 1].dbname)
                {
                    LoggerHelper.Warning("two updates for one table, the first is kept:" + items[i].dbname);
                    items.RemoveAt(i);
                }

            current = GetNewDataPath();
            LoggerHelper.Debug("origdb:" + current + ",exists:" + File.Exists(current));
            int n = 0;
            using (var src = new FileStream(current, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var dst = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var records = TableContainer.Read(current, src);
                TableContainer.WriteHeader(dst, 0);
                int i = 0;
                foreach (var rec in records)
                {
                    bool replaced = false;
                    while (i < items.Count && TableContainer.Compare(items[i].hash, items[i].dbname, rec.Hash, rec.Name) <= 0)
                    {
                        CopyItem(items[i], dst, buff);
                        replaced = items[i].dbname == rec.Name;
                        n++;
                        i++;
                    }
                    if (!replaced)
                    {
                        src.Position = rec.Offset;
                        if (!copyTable(src, dst, buff, rec.Length)) throw new InvalidDataException("copy table error:" + rec.Name);
                        n++;
                    }
                }
                for (; i < items.Count; i++, n++) CopyItem(items[i], dst, buff);
                dst.Position = 0;
                TableContainer.WriteHeader(dst, n);
                dst.Flush(true);
            }

            var store = VerMgr.Instance.GetVerDataById(ContainerId)
                ?? throw new InvalidDataException("the container has no version record");
            var rec2 = store.clone();
            LoggerHelper.Debug("getverdata:" + rec2 + ",tmp exists:" + File.Exists(tmp));
            if (!PlaceUnderFreeRevision(rec2, tmp))
            {
                LoggerHelper.Error("update db error:no free revision for the container");
                return false;
            }
            LoggerHelper.Debug("update tm:" + watch.ElapsedMilliseconds + ",t1:" + t1 + ",cnt:" + items.Count);
            return true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("update db error:" + ex.Message + (current.Length > 0 ? " (container " + current + ")" : ""));
            DownResThread.TryDelete(tmp);
            return false;
        }
    }

    /// <summary>Items in container order: by name hash, then by name (the builder's order, so a merge keeps it).</summary>
    public static int compDbUpdateItem(DbUpdateItem a, DbUpdateItem b) => TableContainer.Compare(a.hash, a.dbname, b.hash, b.dbname);

    private static void CopyItem(DbUpdateItem item, Stream dst, byte[] buff)
    {
        using var f = new FileStream(item.fn, FileMode.Open, FileAccess.Read, FileShare.Read);
        f.Position = TableContainer.HeaderSize;
        if (!copyTable(f, dst, buff, item.len)) throw new InvalidDataException("copy table error:" + item.dbname);
    }

    private static bool PlaceUnderFreeRevision(VerData rec, string tmp)
    {
        int skip = rec.pos == Pos.LOCAL ? rec.sub : -1;
        for (int r = 0; r <= MAX_REVISION; r++)
        {
            if (r == skip) continue;
            var probe = rec.clone();
            probe.sub = r;
            var target = ClientRuntime.Current.Update.PersistPath() + "/" + probe.GetFileName();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (File.Exists(target)) File.Delete(target);
                File.Move(tmp, target);
                LoggerHelper.Debug("move file:" + tmp + ",to:" + target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Debug("copy db error:" + ex.Message);
                continue;
            }
            rec.sub = r;
            rec.pos = Pos.LOCAL;
            VerMgr.Instance.UpdateVerDb(rec);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Reads one update file's record header; false (file left out) when it is malformed: no magic, a record that
    /// is not the whole rest of the file (an update file holds one), or no name.
    /// </summary>
    public static bool readItem(byte[] buff, List<DbUpdateItem> items, VerData data)
    {
        var fn = ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(data);
        using var f = new FileStream(fn, FileMode.Open, FileAccess.Read, FileShare.Read);
        bool Refuse(string why)
        {
            LoggerHelper.Error("update file refused:" + fn + "," + why);
            return false;
        }
        var head = buff.AsSpan(0, TableContainer.HeaderSize + 4);
        if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            return Refuse("shorter than a header and a record length");
        if (!head[..4].SequenceEqual(TableContainer.Magic)) return Refuse("bad magic");
        var len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head[TableContainer.HeaderSize..]);
        if (len < TableContainer.MinRecordSize || len != f.Length - TableContainer.HeaderSize)
            return Refuse("record length " + len + " is not the file's " + (f.Length - TableContainer.HeaderSize) + " bytes after its header");
        f.Position = TableContainer.HeaderSize + TableContainer.RecordHeadSize;
        var name = readTableString(f, buff, len);
        if (name is null) return Refuse("no table name");
        items.Add(new DbUpdateItem { hash = TableContainer.NameHash(name), dbname = name, len = len, fn = fn, data = data });
        return true;
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// The 0-ended UTF-8 name at the file's position in a record of <paramref name="length"/> bytes, read into
    /// <paramref name="buff"/> in pieces of at most 256 bytes (fewer when the length less its 4-byte length field
    /// is smaller). Null when the file ends first, or the name would run past its record or past the longest a
    /// container takes, or its bytes are not UTF-8: an empty name is a name.
    /// </summary>
    public static string? readTableString(Stream f, byte[] buff, long length)
    {
        var piece = (int)Math.Min(256, length - 4);
        var room = (int)Math.Min(Math.Min(buff.Length, TableContainer.MaxNameBytes + 1), length - TableContainer.RecordHeadSize);
        var have = 0;
        while (piece > 0 && have < room)
        {
            var n = f.Read(buff, have, Math.Min(piece, room - have));
            if (n <= 0) return null;
            var zero = Array.IndexOf(buff, (byte)0, have, n);
            have += n;
            if (zero < 0) continue;
            try
            {
                return StrictUtf8.GetString(buff, 0, zero);
            }
            catch (System.Text.DecoderFallbackException)
            {
                return null;
            }
        }
        return null;
    }

    public static bool copyTable(Stream src, Stream dst, byte[] buff, long length)
    {
        while (length > 0)
        {
            int want = (int)Math.Min(buff.Length, length);
            int n = src.Read(buff, 0, want);
            if (n <= 0) return false;
            dst.Write(buff, 0, n);
            length -= n;
        }
        return true;
    }

    public const string SQLITE_NAME = "data/data.db";

    /// <summary>
    /// The older update path: merges downloaded SQLite files into "data/data.db". The work is done on a copy
    /// ("data.tmp"), which replaces the data base only when every file merged.
    /// </summary>
    public static bool UpdateDBAll(List<VerData>? updates)
    {
        if (updates is null || updates.Count == 0) return true;
        var watch = Stopwatch.StartNew();
        var tmp = ClientRuntime.Current.Update.PersistPath() + "/data.tmp";
        var id = UpdateText.PlainId(SQLITE_NAME);
        var current = VerMgr.Instance.GetRealPath(SQLITE_NAME);
        var source = GetDataPath();
        // a data base still in the package is replaced by a local copy
        var target = current.Length == 0 || source != current ? LocalDataPath() : current;
        try
        {
            File.Copy(source, tmp, true);
            var db = new SQLiteBase(tmp, false);
            try
            {
                foreach (var pragma in new[] { "PRAGMA synchronous=OFF", "PRAGMA journal_mode=MEMORY", "PRAGMA temp_store=MEMORY" })
                    db.ExecuteNonQuery(pragma);
                int updateDbCnt = 0;
                foreach (var u in updates)
                    if (!UpdateDb(db, ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(u), "db" + ++updateDbCnt)) return false;
            }
            finally
            {
                db.CloseDatabase();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(tmp, target, true);
            if (target != current && VerMgr.Instance.GetVerDataById(id) is { } rec)
            {
                rec.pos = Pos.LOCAL;
                rec.sub = 0;
                VerMgr.Instance.UpdateVerDb(rec);
            }
            LoggerHelper.Warning("update db tm2:" + watch.ElapsedMilliseconds + ",cnt:" + updates.Count);
            return true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("update db error:" + ex.Message);
            DownResThread.TryDelete(tmp);
            return false;
        }
    }

    /// <summary>The SQLite data base as it stands: the store's file (in the package or local), else its unrevised local name.</summary>
    public static string GetDataPath()
    {
        var current = VerMgr.Instance.GetRealPath(SQLITE_NAME);
        if (current.StartsWith(UpdateEnv.JarPrefix, StringComparison.Ordinal))
            return ClientRuntime.Current.Update.StreamingPath() + "/" + current[UpdateEnv.JarPrefix.Length..];
        return current.Length > 0 ? current : LocalDataPath();
    }

    private static string LocalDataPath()
    {
        var id = UpdateText.PlainId(SQLITE_NAME);
        return ClientRuntime.Current.Update.PersistPath() + "/" + id[0] + "/" + id;
    }

    /// <summary>
    /// Merges the tables of a downloaded SQLite file into a work data base: each table is dropped, created by
    /// the file's own statement and filled from the attached file. Names are quoted: they come from the file.
    /// The file is detached again afterwards, so no number of files reaches the attach limit.
    /// </summary>
    public static bool UpdateDb(SQLiteBase work, string updatePath, string alias)
    {
        if (!File.Exists(updatePath) || new FileInfo(updatePath).Length == 0)
        {
            LoggerHelper.Error("文件路径不存在或者容量为0：" + updatePath);
            return true;
        }
        var tables = new List<(string name, string sql)>();
        var src = new SQLiteBase(updatePath, true);
        try
        {
            using var r = src.ExecuteQuery("SELECT name,sql FROM sqlite_master WHERE type='table';");
            while (r.Step())
            {
                string name = "", sql = "";
                r.ReadRow((col, val, type) =>
                {
                    if (col == "name") name = tq.config.SqlUtil.SafeGetStr(val, type);
                    else if (col == "sql") sql = tq.config.SqlUtil.SafeGetStr(val, type);
                });
                if (name.Length > 0) tables.Add((name, sql));
            }
        }
        finally
        {
            src.CloseDatabase();
        }
        var q = SQLiteBase.QuoteIdentifier(alias);
        work.ExecuteNonQuery("attach database " + SQLiteBase.QuoteLiteral(updatePath) + " as " + q + ";");
        try
        {
            foreach (var (name, sql) in tables)
            {
                var t = SQLiteBase.QuoteIdentifier(name);
                try
                {
                    // the file's own creation statement: one statement only, and only a table creation
                    if (!sql.TrimStart().StartsWith("CREATE TABLE", StringComparison.OrdinalIgnoreCase))
                        throw new InvalidDataException("not a table creation: " + sql);
                    work.ExecuteNonQuery("drop table if exists main." + t);
                    using (var create = work.ExecuteQuery(sql)) create.Step();
                    work.ExecuteNonQuery("INSERT INTO main." + t + " SELECT * FROM " + q + "." + t + ";");
                }
                catch (Exception ex)
                {
                    LoggerHelper.Error("update db table" + name + ", error:" + ex.Message);
                    return false;
                }
            }
            return true;
        }
        finally
        {
            try { work.ExecuteNonQuery("detach database " + q + ";"); }
            catch (Exception ex) { LoggerHelper.Error("update db table error2:" + ex.Message); }
        }
    }
}
