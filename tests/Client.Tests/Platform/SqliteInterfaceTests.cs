/*
 * Runs the SQLite wrapper against real database files and checks the result codes, values and
 * messages that come back. Each test works in its own temporary folder, made by the constructor
 * and deleted by Dispose. The instance methods and the static ones are both taken through the same
 * path: open, exec, prepare, step, read columns, finalize, close.
 */
using SQLitePCL;
using SQLiteWrapper;

namespace Client.Tests.PlatformBridges;

/// <summary>The sixteen operations against a database file, with SQLite's own results passed through as they are.</summary>
public sealed class SqliteInterfaceTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "realm-sqlite-" + Guid.NewGuid().ToString("N"));
    private readonly ISqliteInterface api = new SqliteInterface();

    public SqliteInterfaceTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Removal is best effort: an IOException, such as from a file still open, must not fail a
        // test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_operation_over_a_real_file()
    {
        var path = Path.Combine(dir, "t.db");
        // 6 is SQLite's read-write flag (2) plus create (4), so the missing file is made.
        Assert.Equal(0, api.Isqlite3_open_v2(path, out var db, 6, null));
        Assert.Equal(0, api.Isqlite3_exec(db!, "create table t(i integer, f real, s text, b blob, n); insert into t values(7, 2.5, '名字', x'0102ff', null)", out var err));
        Assert.Null(err);
        // attached databases: the previous value comes back; 50 is held at the build's ceiling
        Assert.Equal(10, api.Isqlite3_limit(db!, 7, 50));
        Assert.Equal(10, api.Isqlite3_limit(db!, 7, 2));
        // A negative limit only reads, so this returns the 2 set by the call before and changes
        // nothing.
        Assert.Equal(2, api.Isqlite3_limit(db!, 7, -1));
        // Prepare compiles the first statement alone and hands the rest back as the tail, its
        // leading space included.
        Assert.Equal(0, api.Isqlite3_prepare_v2(db!, "select i, f, s, b, n from t; select 1", out var st, out var tail));
        Assert.Equal(" select 1", tail);
        Assert.Equal(5, api.Isqlite3_column_count(st!));
        Assert.Equal(100, api.Isqlite3_step(st!));
        Assert.Equal(["i", "f", "s", "b", "n"], Enumerable.Range(0, 5).Select(c => api.Isqlite3_column_name(st!, c)));
        // The row was inserted in the order of SQLite's type codes: integer 1, float 2, text 3,
        // blob 4, null 5.
        Assert.Equal([1, 2, 3, 4, 5], Enumerable.Range(0, 5).Select(c => api.Isqlite3_column_type(st!, c)));
        Assert.Equal(7, api.Isqlite3_column_int(st!, 0));
        Assert.Equal(2.5, api.Isqlite3_column_double(st!, 1));
        Assert.Equal("名字", api.Isqlite3_column_text(st!, 2));
        Assert.Equal(new byte[] { 1, 2, 0xff }, api.Isqlite3_column_blob(st!, 3));
        // The table has one row, so the second step reports done (101) where the first reported a
        // row (100).
        Assert.Equal(101, api.Isqlite3_step(st!));
        // The statement is finalized before the close, because SQLite's plain close refuses a
        // connection that still has one.
        Assert.Equal(0, api.Isqlite3_finalize(st!));
        Assert.Equal(0, api.Isqlite3_close(db!));

        Assert.Equal(0, api.Isqlite3_open(path, out var again));
        Assert.Equal(0, api.Isqlite3_close(again!));
    }

    [Fact]
    public void The_static_twins_work_without_an_instance()
    {
        var path = Path.Combine(dir, "s.db");
        Assert.Equal(0, SqliteInterface.sqlite3_open(path, out var db));
        Assert.Equal(0, SqliteInterface.sqlite3_exec(db!, "create table t(i); insert into t values(41)", out _));
        Assert.Equal(0, SqliteInterface.sqlite3_prepare_v2(db!, "select i + 1 from t", out var st, out _));
        Assert.Equal(100, SqliteInterface.sqlite3_step(st!));
        Assert.Equal(42, SqliteInterface.sqlite3_column_int(st!, 0));
        Assert.Equal(0, SqliteInterface.sqlite3_finalize(st!));
        Assert.Equal(0, SqliteInterface.sqlite3_close(db!));
    }

    [Theory]
    // what goes wrong → SQLite's own code and its own message
    [InlineData("syntax", 1, "near \"selec\": syntax error")]
    [InlineData("no table", 1, "no such table: nothere")]
    [InlineData("read only", 8, "attempt to write a readonly database")]
    [InlineData("constraint", 19, "UNIQUE constraint failed: u.k")]
    public void Failures_come_back_as_SQLite_says_them(string what, int code, string message)
    {
        var path = Path.Combine(dir, what.Replace(' ', '_') + ".db");
        // A first, writable connection creates the file with key 1 in it, so the read-only case
        // has something to open and the constraint case something to collide with.
        Assert.Equal(0, api.Isqlite3_open_v2(path, out var setup, 6, null));
        api.Isqlite3_exec(setup!, "create table u(k integer primary key); insert into u values(1)", out _);
        api.Isqlite3_close(setup!);
        Assert.Equal(0, api.Isqlite3_open_v2(path, out var db, what == "read only" ? 1 : 6, null));
        // The last arm serves two cases: on the read-only connection the insert fails with 8,
        // while on a writable one it reaches the duplicate key 1 and fails with 19.
        var sql = what switch
        {
            "syntax" => "selec 1",
            "no table" => "select * from nothere",
            _ => "insert into u values(1)",
        };
        Assert.Equal(code, api.Isqlite3_exec(db!, sql, out var err));
        Assert.Equal(message, err);
        // The connection keeps the message of its latest failure, so it is read before any other
        // call on it.
        Assert.Equal(message, api.Isqlite3_errmsg(db!));
        api.Isqlite3_close(db!);
    }

    [Fact]
    public void Opening_a_missing_file_read_only_fails_with_its_code()
    {
        Assert.Equal(14, api.Isqlite3_open_v2(Path.Combine(dir, "missing.db"), out var db, 1, null)); // cannot open
        // SQLite can hand out a connection even when opening fails, and that one still has to be
        // closed.
        if (db is not null) api.Isqlite3_close(db);
    }
}
