/*
 * Gives the access layer sqlite3 through an interface whose implementation forwards each instance
 * call to a static twin, which calls SQLitePCLRaw. Failures come back as sqlite3 result codes, so
 * the caller has to check each one and fetch the message from the connection. A query goes through
 * open, prepare, step, column reads, finalize and close, in that order. The only state held here
 * is the process-wide flag that the native library has been set up.
 */
using SQLitePCL;

namespace SQLiteWrapper
{
    /// <summary>The sqlite3 functions the access layer uses, one member each, returning sqlite3's own result.</summary>
    public interface ISqliteInterface
    {
        int Isqlite3_open(string fileName, out sqlite3? database);
        int Isqlite3_open_v2(string fileName, out sqlite3? database, int flags, string? zVfs);
        int Isqlite3_close(sqlite3 database);
        int Isqlite3_exec(sqlite3 database, string query, out string? error);
        string? Isqlite3_errmsg(sqlite3 database);
        /// <summary>
        /// Compiles only the first statement of the query; the text after it comes back in tail, so
        /// a script of several statements needs a loop over tail.
        /// </summary>
        int Isqlite3_prepare_v2(sqlite3 database, string query, out sqlite3_stmt? statement, out string? tail);
        /// <summary>
        /// Gives 100 when a row is ready and 101 when the statement has finished; the column values
        /// may be read only after a 100.
        /// </summary>
        int Isqlite3_step(sqlite3_stmt statement);
        int Isqlite3_column_count(sqlite3_stmt statement);
        string? Isqlite3_column_name(sqlite3_stmt statement, int columnNumber);
        /// <summary>
        /// Ask for the type before reading the value in another form, since sqlite3 may convert the
        /// cell in place and the type is then undefined.
        /// </summary>
        int Isqlite3_column_type(sqlite3_stmt statement, int columnNumber);
        /// <summary>
        /// Holds 32 bits only: a stored 4294967297 is read as 1.
        /// </summary>
        int Isqlite3_column_int(sqlite3_stmt statement, int columnNumber);
        double Isqlite3_column_double(sqlite3_stmt statement, int columnNumber);
        string? Isqlite3_column_text(sqlite3_stmt statement, int columnNumber);
        byte[] Isqlite3_column_blob(sqlite3_stmt statement, int columnNumber);
        int Isqlite3_finalize(sqlite3_stmt handle);
        int Isqlite3_limit(sqlite3 database, int id, int newVal);
    }
}

/// <summary>The sqlite3 binding over SQLitePCLRaw's e_sqlite3 build.</summary>
public sealed class SqliteInterface : SQLiteWrapper.ISqliteInterface
{
    /// <summary>The native library the SQLite functions come from: SQLitePCLRaw's bundled build, not the Lua runtime's.</summary>
    public const string LUADLL = "e_sqlite3";

    /// <summary>
    /// Goes from 0 to 1 once and is never set back; an int so that Interlocked can swap it.
    /// </summary>
    [ProcessWide("the native SQLite library is set up once per process")]
    private static int initialised;

    public SqliteInterface() => Init();

    private static void Init()
    {
        // The exchange returns the old value, so only the first caller sees 0 and runs the set-up,
        // however many instances or opens follow.
        if (Interlocked.Exchange(ref initialised, 1) == 0) Batteries_V2.Init();
    }

    // the interface's operations, each its static twin below

    public int Isqlite3_open(string fileName, out sqlite3? database) => sqlite3_open(fileName, out database);
    public int Isqlite3_open_v2(string fileName, out sqlite3? database, int flags, string? zVfs) => sqlite3_open_v2(fileName, out database, flags, zVfs);
    public int Isqlite3_close(sqlite3 database) => sqlite3_close(database);
    public int Isqlite3_exec(sqlite3 database, string query, out string? error) => sqlite3_exec(database, query, out error);
    public string? Isqlite3_errmsg(sqlite3 database) => sqlite3_errmsg(database);
    public int Isqlite3_prepare_v2(sqlite3 database, string query, out sqlite3_stmt? statement, out string? tail) => sqlite3_prepare_v2(database, query, out statement, out tail);
    public int Isqlite3_step(sqlite3_stmt statement) => sqlite3_step(statement);
    public int Isqlite3_column_count(sqlite3_stmt statement) => sqlite3_column_count(statement);
    public string? Isqlite3_column_name(sqlite3_stmt statement, int columnNumber) => sqlite3_column_name(statement, columnNumber);
    public int Isqlite3_column_type(sqlite3_stmt statement, int columnNumber) => sqlite3_column_type(statement, columnNumber);
    public int Isqlite3_column_int(sqlite3_stmt statement, int columnNumber) => sqlite3_column_int(statement, columnNumber);
    public double Isqlite3_column_double(sqlite3_stmt statement, int columnNumber) => sqlite3_column_double(statement, columnNumber);
    public string? Isqlite3_column_text(sqlite3_stmt statement, int columnNumber) => sqlite3_column_text(statement, columnNumber);
    public byte[] Isqlite3_column_blob(sqlite3_stmt statement, int columnNumber) => sqlite3_column_blob(statement, columnNumber);
    public int Isqlite3_finalize(sqlite3_stmt handle) => sqlite3_finalize(handle);
    public int Isqlite3_limit(sqlite3 database, int id, int newVal) => sqlite3_limit(database, id, newVal);

    /// <summary>
    /// Calls Init itself because the static form can be used with no instance made, and the raw
    /// calls fail until a provider is set.
    /// </summary>
    public static int sqlite3_open(string fileName, out sqlite3? database)
    {
        Init();
        // A failed open usually still yields a handle, which holds the error message and has to be
        // closed like any other.
        int rc = raw.sqlite3_open(fileName, out var db);
        database = db;
        return rc;
    }

    public static int sqlite3_open_v2(string fileName, out sqlite3? database, int flags, string? zVfs)
    {
        Init();
        int rc = raw.sqlite3_open_v2(fileName, out var db, flags, zVfs);
        database = db;
        return rc;
    }

    // the connection is a managed handle: a statement still held keeps it until its own finalize
    public static int sqlite3_close(sqlite3 database) => raw.sqlite3_close_v2(database);

    /// <summary>
    /// No row callback is passed, so rows of a select are dropped; use prepare and step to read
    /// them.
    /// </summary>
    public static int sqlite3_exec(sqlite3 database, string query, out string? error)
        => raw.sqlite3_exec(database, query, null, null, out error);

    /// <summary>
    /// Describes the latest failed call on this connection, so read it before making another.
    /// </summary>
    public static string? sqlite3_errmsg(sqlite3 database) => raw.sqlite3_errmsg(database).utf8_to_string();

    public static int sqlite3_prepare_v2(sqlite3 database, string query, out sqlite3_stmt? statement, out string? tail)
    {
        int rc = raw.sqlite3_prepare_v2(database, query, out var stmt, out tail);
        statement = stmt;
        return rc;
    }

    public static int sqlite3_step(sqlite3_stmt statement) => raw.sqlite3_step(statement);
    public static int sqlite3_column_count(sqlite3_stmt statement) => raw.sqlite3_column_count(statement);
    public static string? sqlite3_column_name(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_name(statement, columnNumber).utf8_to_string();
    public static int sqlite3_column_type(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_type(statement, columnNumber);
    public static int sqlite3_column_int(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_int(statement, columnNumber);
    public static double sqlite3_column_double(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_double(statement, columnNumber);
    /// <summary>
    /// A NULL cell comes back as null, which SqlCells.Str later turns into an empty string.
    /// </summary>
    public static string? sqlite3_column_text(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_text(statement, columnNumber).utf8_to_string();
    /// <summary>
    /// The span points into memory sqlite3 owns and reuses at the next step or finalize, hence the
    /// copy. NULL and a zero-length blob both give an empty array.
    /// </summary>
    public static byte[] sqlite3_column_blob(sqlite3_stmt statement, int columnNumber) => raw.sqlite3_column_blob(statement, columnNumber).ToArray();
    /// <summary>
    /// Repeats the error code of the last failed step, so a non-zero result need not mean that the
    /// release failed.
    /// </summary>
    public static int sqlite3_finalize(sqlite3_stmt handle) => raw.sqlite3_finalize(handle);
    /// <summary>
    /// Returns the former limit; a negative newVal changes nothing and so only reads it.
    /// </summary>
    public static int sqlite3_limit(sqlite3 database, int id, int newVal) => raw.sqlite3_limit(database, id, newVal);
}
