/*
 * Hands out shared SQLite connections: the first request for a path and mode opens one, and later
 * requests get the same object until it is closed. Callers reach the maps through Instance, whose
 * first use also sets the static SQLiteBase.sqliteInterface. Closing a connection also drops its
 * map entry, so the next request opens a new one instead of returning a closed object.
 */
using SQLiteWrapper;

namespace tq
{
    /// <summary>Open connections by path; one path may be open once read-only and once read-write.</summary>
    public class DBManager
    {
        private static DBManager? _instance;

        public Dictionary<string, SQLiteBase>? dbs;
        public Dictionary<string, SQLiteBase>? readdbs;

        public static DBManager Instance
        {
            get
            {
                if (_instance is null)
                {
                    var m = new DBManager();
                    m.Init();
                    // Assigned only after Init returns, so if Init throws, the field stays null
                    // and the next access tries again.
                    _instance = m;
                }
                return _instance;
            }
        }

        private void Init()
        {
            SQLiteBase.sqliteInterface = new SqliteInterface();
            dbs = new Dictionary<string, SQLiteBase>(StringComparer.Ordinal);
        }

        public SQLiteBase GetDB(string path, bool bReadonly) => bReadonly ? GetReadOnlyDB(path) : GetReadWriteOnlyDB(path);

        public SQLiteBase GetReadOnlyDB(string path) => Get(ref readdbs, path, true);

        public SQLiteBase GetReadWriteOnlyDB(string path) => Get(ref dbs, path, false);

        private static SQLiteBase Get(ref Dictionary<string, SQLiteBase>? map, string path, bool ro)
        {
            // Init does not create readdbs, so the first read-only request does it here; ref puts
            // the new map in the caller's field.
            map ??= new Dictionary<string, SQLiteBase>(StringComparer.Ordinal);
            if (map.TryGetValue(path, out var db)) return db;
            db = new SQLiteBase(path, ro);
            // Reached only when the constructor succeeded, so a failed open leaves no entry
            // behind.
            map[path] = db;
            return db;
        }

        public void CloseDB(string path)
        {
            var map = dbs is { Count: > 0 } ? dbs : readdbs;
            if (map is null || !map.TryGetValue(path, out var db)) return;
            db.CloseDatabase();
            map.Remove(path);
        }

        /// <summary>
        /// Finds the entry by object identity, and closes db even when neither map holds it.
        /// </summary>
        public void CloseDB(SQLiteBase db)
        {
            RemoveFirst(dbs, db);
            RemoveFirst(readdbs, db);
            db.CloseDatabase();
        }

        private static void RemoveFirst(Dictionary<string, SQLiteBase>? map, SQLiteBase db)
        {
            if (map is null) return;
            foreach (var kv in map)
                if (ReferenceEquals(kv.Value, db))
                {
                    map.Remove(kv.Key);
                    // Leaving at once means the enumeration never continues over the changed map.
                    return;
                }
        }

        [StaticReset("tq.DBManager.Dispose")]
        public static void Dispose()
        {
            var m = _instance;
            if (m is null) return;
            if (m.dbs is not null) foreach (var db in m.dbs.Values) db.CloseDatabase();
            m.dbs = null;
            if (m.readdbs is not null) foreach (var db in m.readdbs.Values) db.CloseDatabase();
            m.readdbs = null;
            // The next use of Instance builds a new manager with empty maps.
            _instance = null;
        }
    }
}
