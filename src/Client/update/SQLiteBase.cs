/*
 * Wraps a SQLite connection and the reading of its rows. A query goes through ExecuteQuery, which
 * returns a SQliteDataReader; the caller then repeats Step and ReadRow while Step returns true,
 * and disposes the reader to release the statement. The reader holds no SQLite calls of its own
 * and passes them back to the connection that made it. All connections share one static
 * ISqliteInterface.
 */
using System.Text;
using SQLitePCL;

namespace SQLiteWrapper;

/// <summary>One SQLite connection: a thin map onto the sqlite3 functions.</summary>
public class SQLiteBase : IDisposable
{
    public enum SQLiteDataTypes { INT = 1, FLOAT, TEXT, BLOB, NULL }

    public const int SQL_OK = 0, SQL_ROW = 100, SQL_DONE = 101;
    public const int SQLITE_OPEN_READONLY = 1, SQLITE_OPEN_READWRITE = 2, SQLITE_OPEN_CREATE = 4;

    public static ISqliteInterface? sqliteInterface;
    public static int MAX_ATTACH;

    public string dbPath = "";
    public bool bReadonly = true;
    public sqlite3? database;

    /// <summary>
    /// Created on first use; an implementation assigned to sqliteInterface beforehand is kept.
    /// </summary>
    private static ISqliteInterface Api => sqliteInterface ??= new SqliteInterface();

    public SQLiteBase() { }

    public SQLiteBase(string baseName, bool bReadonly)
    {
        this.bReadonly = true;
        OpenDatabase(baseName, bReadonly);
    }

    /// <summary>
    /// Read-only mode needs an existing file, while the other mode creates a missing one. Throws
    /// when opening fails, with database left null.
    /// </summary>
    public void OpenDatabase(string baseName, bool bReadonly)
    {
        dbPath = baseName;
        int flags = bReadonly ? SQLITE_OPEN_READONLY : SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE;
        int rc = Api.Isqlite3_open_v2(baseName, out var db, flags, null);
        if (rc != SQL_OK || db is null)
        {
            // SQLite can hand out a handle even when opening fails, and it must still be closed.
            if (db is not null) Api.Isqlite3_close(db);
            database = null;
            throw new InvalidOperationException("Error with opening database " + baseName + "!");
        }
        database = db;
        SetLimit(7, 50);
        // sqlite3_limit returns the value from before the call, so this second call reads back
        // what the first one left in force: 50, or the library's own upper bound if that is lower.
        // The result is kept for later connections.
        if (MAX_ATTACH < 1) MAX_ATTACH = SetLimit(7, 50);
    }

    public int SetLimit(int id, int val) => database is null ? 0 : Api.Isqlite3_limit(database, id, val);

    public void CloseDatabase()
    {
        // The field is cleared before closing, so a second CloseDatabase or Dispose does nothing.
        var db = database;
        database = null;
        if (db is not null) Api.Isqlite3_close(db);
    }

    public void Dispose()
    {
        CloseDatabase();
        GC.SuppressFinalize(this);
    }

    public void ExecuteNonQuery(string query)
    {
        var db = RequireOpen();
        if (Api.Isqlite3_exec(db, query, out _) != SQL_OK)
            throw new InvalidOperationException("Error with executing non-query: \"" + query + "\"!\n" + Api.Isqlite3_errmsg(db));
    }

    /// <summary>
    /// Compiles the first statement of the text and ignores the rest. SQLite reports success with
    /// no statement for empty or comment-only text, which is why a null statement is also treated
    /// as an error.
    /// </summary>
    public SQliteDataReader ExecuteQuery(string query)
    {
        var db = RequireOpen();
        if (Api.Isqlite3_prepare_v2(db, query, out var stmt, out _) != SQL_OK || stmt is null)
        {
            stmt?.Dispose();
            throw new InvalidOperationException("Error with executing  query: \"" + query + "\"!\n" + Api.Isqlite3_errmsg(db));
        }
        return new SQliteDataReader(this, stmt);
    }

    /// <summary>
    /// False means there is no row to read; the end of the rows and an error code look the same to
    /// the caller.
    /// </summary>
    public bool Step(sqlite3_stmt statement) => Api.Isqlite3_step(statement) == SQL_ROW;

    /// <summary>
    /// Calls cb once per column, left to right, for the row the last successful Step reached. Blobs
    /// are passed as text and NULL as an empty string, both marked TEXT, so the callback never sees
    /// the BLOB or NULL type.
    /// </summary>
    public void ReadRow(sqlite3_stmt statement, SQliteDataReader.OnReadField cb)
    {
        int count = Api.Isqlite3_column_count(statement);
        for (int i = 0; i < count; i++)
        {
            var name = Api.Isqlite3_column_name(statement, i) ?? "";
            switch (Api.Isqlite3_column_type(statement, i))
            {
                case 1: cb(name, Api.Isqlite3_column_int(statement, i), SQLiteDataTypes.INT); break;
                case 2: cb(name, Api.Isqlite3_column_double(statement, i), SQLiteDataTypes.FLOAT); break;
                case 3: cb(name, Api.Isqlite3_column_text(statement, i) ?? "", SQLiteDataTypes.TEXT); break;
                case 4: cb(name, ZeroTerminated(Api.Isqlite3_column_blob(statement, i)), SQLiteDataTypes.TEXT); break;
                default: cb(name, "", SQLiteDataTypes.TEXT); break;
            }
        }
    }

    public void Dispose(sqlite3_stmt statement) => Api.Isqlite3_finalize(statement);

    public static string? PointerToString(string? text) => text;

    /// <summary>An identifier for SQL text: double-quoted, inner quotes doubled, so a table name cannot change the statement.</summary>
    public static string QuoteIdentifier(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>A string literal for SQL text (paths in ATTACH, which takes no bound parameter here).</summary>
    public static string QuoteLiteral(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    private sqlite3 RequireOpen() => database ?? throw new InvalidOperationException("database not open: " + dbPath);

    /// <summary>
    /// Decodes up to the first zero byte, or everything if there is none: the bytes 65, 66, 0, 67
    /// give "AB".
    /// </summary>
    private static string ZeroTerminated(byte[] bytes)
    {
        int end = Array.IndexOf(bytes, (byte)0);
        return Encoding.UTF8.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("SQLiteWrapper.SQLiteBase.ResetStatics")]
    internal static void ResetStatics()
    {
        sqliteInterface = default;
        MAX_ATTACH = default;
    }
}

/// <summary>The rows of one prepared statement; must be disposed to finalise it.</summary>
public sealed class SQliteDataReader : IDisposable
{
    public delegate void OnReadField(string name, object val, SQLiteBase.SQLiteDataTypes type);

    public readonly SQLiteBase db;
    public sqlite3_stmt? statement;

    public SQliteDataReader(SQLiteBase db, sqlite3_stmt statement)
    {
        this.db = db;
        this.statement = statement;
    }

    /// <summary>
    /// Returns false once the reader is disposed.
    /// </summary>
    public bool Step() => statement is not null && db.Step(statement);

    public void ReadRow(OnReadField cb)
    {
        if (statement is not null) db.ReadRow(statement, cb);
    }

    public void Dispose()
    {
        // Cleared before finalising, so disposing twice can't finalise the same statement twice.
        var s = statement;
        statement = null;
        if (s is not null) db.Dispose(s);
    }
}
