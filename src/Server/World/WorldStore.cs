/*
 * Owns the SQLite connection and the tables for characters, settings, roles and faces. Open is the
 * way in that survives a damaged file: it runs the constructor, and on damage moves the file away
 * and runs it again. The constructor opens, checks and, where needed, converts the file before any
 * caller can use it. After that the public instance methods take one lock around the single
 * connection, so a save and a load never interleave. Characters are written in batches by one
 * transaction and read back through one shared query method.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Realm.Server.World;

/// <summary>
/// Characters and settings in one SQLite file. Each save is one transaction: a process killed in the middle of
/// it leaves every character as the last finished save had it.
/// </summary>
public sealed partial class WorldStore : IDisposable
{
    /// <summary>
    /// Opened by the constructor and held until Dispose; commands are created on it under _lock
    /// once construction is over.
    /// </summary>
    private readonly SqliteConnection _db;
    /// <summary>
    /// The constructor and its helpers run without it, since no other thread can hold the object
    /// yet.
    /// </summary>
    private readonly object _lock = new();

    public WorldStore(string path)
    {
        var full = Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing folder, so the folder has to come first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Without pooling, disposing the connection really closes the file, which Open needs
        // before it can move a damaged one.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString());
        try
        {
            _db.Open();
            // Commits go to a write-ahead log that is synced at each commit, so a finished save is
            // on disk when Commit returns.
            Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                // quick_check answers with the single text "ok" for a sound file; its first row is
                // otherwise a description of a problem. InvalidDataException is one of the errors
                // Open treats as damage.
                if (check.ExecuteScalar() is not "ok") throw new InvalidDataException("the file fails its integrity check");
            }
            CreateTables();
        }
        catch
        {
            // A constructor that throws leaves its caller nothing to dispose, so the connection is
            // closed here.
            _db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the world's file; one that is not a sound database is set aside whole (".bad", kept for a look) with a
    /// log line, and a new one is made, so a damaged file never keeps the services from starting.
    /// </summary>
    public static WorldStore Open(string path, Action<string> log)
    {
        try
        {
            return new WorldStore(path);
        }
        // only damage: a file that is locked or cannot be opened is left alone and the error stands
        catch (Exception e) when ((e is SqliteException { SqliteErrorCode: 11 or 26 } or InvalidDataException) && File.Exists(path))
        {
            // Reached for SQLite's codes 11 (corrupt) and 26 (not a database) or a failed
            // integrity check, and only when the file exists.
            var aside = path + ".bad";
            // The log and shared-memory files must go along, or the new database would find
            // another one's log beside it. For world.db the log becomes world.db.bad-wal, the name
            // SQLite expects next to world.db.bad. Files set aside earlier under the same names
            // are overwritten.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            log($"world: {path} is not a sound database ({e.Message}); set aside as {aside}, starting with no characters");
            // A failure on this second attempt is not caught and reaches the caller.
            return new WorldStore(path);
        }
    }

    /// <summary>
    /// Shared by the fresh table and the converted one so both get the same shape. A change here
    /// does not alter a characters table that already exists.
    /// </summary>
    private const string CharacterColumns = """
        id INTEGER PRIMARY KEY, account TEXT NOT NULL, name TEXT NOT NULL, career INTEGER NOT NULL,
        level INTEGER NOT NULL, exp INTEGER NOT NULL, map INTEGER NOT NULL, x INTEGER NOT NULL, y INTEGER NOT NULL,
        hp INTEGER NOT NULL, money INTEGER NOT NULL, next_this_id INTEGER NOT NULL, package TEXT NOT NULL, quests TEXT NOT NULL
        """;

    private void CreateTables()
    {
        // Has to run before the statements below: dropping the old table takes its indexes along,
        // so characters_name must be created on the new one.
        KeyCharactersById();
        Exec("CREATE TABLE IF NOT EXISTS characters (" + CharacterColumns + ");" + """
            CREATE TABLE IF NOT EXISTS settings (account TEXT PRIMARY KEY, data BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS roles (
                id INTEGER PRIMARY KEY, account TEXT NOT NULL, name TEXT NOT NULL, zone TEXT NOT NULL, career INTEGER NOT NULL,
                sex INTEGER NOT NULL, face INTEGER NOT NULL, country INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS faces (picture INTEGER PRIMARY KEY, role INTEGER NOT NULL, account TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS faces_role ON faces (role);
            CREATE INDEX IF NOT EXISTS roles_account ON roles (account);
            CREATE INDEX IF NOT EXISTS roles_name ON roles (name);
            CREATE INDEX IF NOT EXISTS characters_name ON characters (name);
            """);
    }

    /// <summary>
    /// Files from before an account could have several characters kept one row per account; their rows move, in one
    /// transaction, to the table keyed by the character's id (the id they already carried).
    /// </summary>
    private void KeyCharactersById()
    {
        using (var check = _db.CreateCommand())
        {
            // pk is 0 for a column outside the primary key and its position, from 1, for one
            // inside. A new file has no such row and a current file gives 0, so both return; an
            // old file gives 1 and is converted.
            check.CommandText = "SELECT pk FROM pragma_table_info('characters') WHERE name = 'account'";
            if (check.ExecuteScalar() is not long pk || pk == 0) return;
        }
        // SQLite can roll back table changes too, so a failure before Commit leaves the old table
        // in place for the next start.
        using var tx = _db.BeginTransaction();
        using var c = _db.CreateCommand();
        c.Transaction = tx;
        // Should two old rows carry the same id, OR REPLACE keeps the one copied last instead of
        // failing the whole conversion.
        c.CommandText = "ALTER TABLE characters RENAME TO characters_by_account; CREATE TABLE characters (" + CharacterColumns + ");" + """
            INSERT OR REPLACE INTO characters (id, account, name, career, level, exp, map, x, y, hp, money, next_this_id, package, quests)
                SELECT id, account, name, career, level, exp, map, x, y, hp, money, next_this_id, package, quests FROM characters_by_account;
            DROP TABLE characters_by_account;
            """;
        c.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>For tests: called before each character row of a save is written, with its index.</summary>
    internal Action<int>? BeforeRow { get; set; }

    /// <summary>
    /// Runs one or more statements that return nothing. It takes no lock and is called only during
    /// construction.
    /// </summary>
    private void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Updates or adds the given characters and leaves other rows alone; it deletes none. An empty
    /// list commits an empty transaction.
    /// </summary>
    public void SaveCharacters(IReadOnlyList<CharacterRecord> records)
    {
        lock (_lock)
        {
            // Leaving the method by an exception disposes the transaction uncommitted and rolls it
            // back: a throw at index 2 of 5 also undoes rows 0 and 1.
            using var tx = _db.BeginTransaction();
            using var c = _db.CreateCommand();
            c.Transaction = tx;
            c.CommandText = """
                INSERT INTO characters (account, id, name, career, level, exp, map, x, y, hp, money, next_this_id, package, quests)
                VALUES ($account, $id, $name, $career, $level, $exp, $map, $x, $y, $hp, $money, $next, $package, $quests)
                ON CONFLICT(id) DO UPDATE SET account = excluded.account, name = excluded.name, career = excluded.career,
                    level = excluded.level, exp = excluded.exp, map = excluded.map, x = excluded.x, y = excluded.y,
                    hp = excluded.hp, money = excluded.money, next_this_id = excluded.next_this_id,
                    package = excluded.package, quests = excluded.quests
                """;
            // These names and the values array below are matched by position, so a new column must
            // be put at the same place in both.
            string[] names = ["$account", "$id", "$name", "$career", "$level", "$exp", "$map", "$x", "$y", "$hp", "$money", "$next", "$package", "$quests"];
            // The parameters are made once and only their values change, so one command serves the
            // whole batch.
            var p = names.Select(n => c.Parameters.Add(new SqliteParameter { ParameterName = n })).ToArray();
            for (var i = 0; i < records.Count; i++)
            {
                BeforeRow?.Invoke(i);
                var r = records[i];
                // The uint fields are widened to long for SQLite's signed integers, and the
                // package and quests are stored as JSON text.
                object[] values = [r.Account, (long)r.Id, r.Name, r.Career, r.Level, r.Exp, r.MapId, (long)r.X, (long)r.Y, r.Hp, r.Money,
                    (long)r.NextThisId, JsonSerializer.Serialize(r.Package), JsonSerializer.Serialize(r.Quests)];
                for (var k = 0; k < values.Length; k++) p[k].Value = values[k];
                c.ExecuteNonQuery();
            }

            tx.Commit();
        }
    }

    /// <summary>
    /// No filter means the whole table; the query has no ORDER BY, so callers cannot count on an
    /// order.
    /// </summary>
    public List<CharacterRecord> LoadCharacters() => ReadCharacters(null, null);

    /// <summary>The character of that id, or null when none is stored.</summary>
    public CharacterRecord? LoadCharacter(uint id) => ReadCharacters(id, null).SingleOrDefault();

    /// <summary>The characters stored for an account.</summary>
    public List<CharacterRecord> LoadCharactersOf(string account) => ReadCharacters(null, account);

    /// <summary>
    /// Callers give at most one filter, and the id is tested first. As the id is the primary key,
    /// LoadCharacter's SingleOrDefault meets one row or none.
    /// </summary>
    private List<CharacterRecord> ReadCharacters(uint? id, string? account)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT account, id, name, career, level, exp, map, x, y, hp, money, next_this_id, package, quests FROM characters"
                            + (id is not null ? " WHERE id = $id" : account is not null ? " WHERE account = $a" : "");
            if (id is not null) c.Parameters.AddWithValue("$id", (long)id.Value);
            if (account is not null) c.Parameters.AddWithValue("$a", account);
            using var r = c.ExecuteReader();
            var list = new List<CharacterRecord>();
            // Columns are read by position and must follow the SELECT list above. A JSON text of
            // null gives an empty list, not a null one.
            while (r.Read())
                list.Add(new CharacterRecord
                {
                    Account = r.GetString(0), Id = (uint)r.GetInt64(1), Name = r.GetString(2), Career = r.GetInt32(3), Level = r.GetInt32(4),
                    Exp = r.GetInt64(5), MapId = r.GetInt32(6), X = (uint)r.GetInt64(7), Y = (uint)r.GetInt64(8), Hp = r.GetInt64(9),
                    Money = r.GetInt64(10), NextThisId = (uint)r.GetInt64(11),
                    Package = JsonSerializer.Deserialize<List<PackageItem>>(r.GetString(12)) ?? new(),
                    Quests = JsonSerializer.Deserialize<List<QuestProgress>>(r.GetString(13)) ?? new(),
                });
            return list;
        }
    }

    public void SaveSettings(string account, byte[] data)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            // The data is kept as one opaque blob per account, and a later save replaces it whole.
            c.CommandText = "INSERT INTO settings (account, data) VALUES ($a, $d) ON CONFLICT(account) DO UPDATE SET data = excluded.data";
            c.Parameters.AddWithValue("$a", account);
            c.Parameters.AddWithValue("$d", data);
            c.ExecuteNonQuery();
        }
    }

    /// <summary>The account's stored settings, or null.</summary>
    public byte[]? LoadSettings(string account)
    {
        lock (_lock)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT data FROM settings WHERE account = $a";
            c.Parameters.AddWithValue("$a", account);
            // With no row ExecuteScalar returns null, and the cast passes that on.
            return c.ExecuteScalar() as byte[];
        }
    }

    public void Dispose()
    {
        // Waits for a save or load in progress, so the connection is not closed under it.
        lock (_lock) _db.Dispose();
    }
}
