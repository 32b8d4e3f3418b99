/*
 * Lets Lua scripts open SQLite databases, run SQL and read rows, by wrapping native handles in two
 * script classes. Open sets up the native library once, registers the classes and installs the
 * module table; OpenDb then gives scripts a SqliteDb, whose prepare, rows and nrows methods
 * produce SqliteStmt objects. Both wrappers hold a handle that becomes null when closed, and most
 * methods go through Live, which raises after that. Result values pass through PushColumn and
 * parameters through Bind, so the type mapping sits in those two places. SQLite parameters count
 * from 1 and result columns from 0, while the Lua arrays built here start at 1.
 */
using System.Text;
using KeraLua;
using SQLitePCL;

namespace ScriptHost.Modules;

/// <summary>
/// The scripts' "lsqlite3" module (global "sqlite3"): the subset the scripts use, mapped onto the raw sqlite3 calls.
/// SQL runs as the script wrote it; files open only inside the package or persistent folders.
/// </summary>
public static class LSqlite3Module
{
    /// <summary>
    /// Set only after the setup call returns, so a setup that throws is tried again by the next
    /// Open.
    /// </summary>
    [ProcessWide("the native SQLite library is set up once per process")]
    private static bool initialised;

    /// <summary>
    /// SQLite's own result codes, compared in the code below and also published as fields of the
    /// module. ROW and DONE are the normal outcomes of a step, not failures.
    /// </summary>
    public const int OK = 0, ERROR = 1, ABORT = 4, BUSY = 5, MISUSE = 21, ROW = 100, DONE = 101;

    /// <summary>An identifier the client puts into SQL, quoted so that no name changes what the statement does.</summary>
    public static string QuoteIdentifier(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>One line per function for the script reference.</summary>
    internal static readonly IReadOnlyDictionary<string, string> Docs = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["open"] = "open(path): a database file inside the package or persistent folder; nil, message and code when it cannot be opened",
        ["open_memory"] = "open_memory(): a new database in memory",
        ["version"] = "the SQLite library's version text",
    };

    public static void Open(LuaBinder b)
    {
        if (!initialised)
        {
            Batteries_V2.Init();
            initialised = true;
        }
        ScriptExports.Add(DbClass());
        ScriptExports.Add(StmtClass());
        var fns = new Dictionary<string, LuaCsFunction>(StringComparer.Ordinal)
        {
            ["open"] = a => OpenDb(a, a.Text(1)),
            ["open_memory"] = a => OpenDb(a, ":memory:"),
            ["version"] = a => a.Push(raw.sqlite3_libversion().utf8_to_string()),
        };
        b.InstallModule("lsqlite3", "sqlite3", fns, l =>
        {
            // Scripts can compare results by name, as in stmt:step() == sqlite3.ROW.
            foreach (var (n, v) in new[] { ("OK", OK), ("ERROR", ERROR), ("ABORT", ABORT), ("BUSY", BUSY), ("MISUSE", MISUSE), ("ROW", ROW), ("DONE", DONE) })
            {
                l.PushInteger(v);
                l.SetField(-2, n);
            }
        });
    }

    /// <summary>Resolves a script's database path: ":memory:", or a file inside the package or persistent folder.</summary>
    internal static string? ResolvePath(string path)
    {
        if (path == ":memory:") return path;
        if (path.StartsWith("jar://", StringComparison.Ordinal)) return ScriptPaths.Inside(ScriptFiles.PackageFolder, path[6..]);
        return ScriptPaths.UnderClientFolders(path);
    }

    private static int OpenDb(LuaArgs a, string path)
    {
        var resolved = ResolvePath(path);
        // A refusal has the same shape as a failed open (nil, message, code), so scripts need only
        // one check.
        if (resolved is null)
        {
            a.L.PushNil();
            a.L.PushString("sqlite3.open: path outside the client's folders: " + path);
            a.L.PushInteger(ERROR);
            return 3;
        }
        // A missing database file is created rather than reported.
        var rc = raw.sqlite3_open_v2(resolved, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != OK)
        {
            // SQLite gives a handle even when opening fails, and the message lives on it, so the
            // text is read before the handle is disposed.
            var msg = raw.sqlite3_errmsg(db).utf8_to_string();
            db.Dispose();
            a.L.PushNil();
            a.L.PushString(msg);
            a.L.PushInteger(rc);
            return 3;
        }
        return a.Push(new SqliteDb(db));
    }

    /// <summary>An open database of the sqlite3 module; fails once closed.</summary>
    public sealed class SqliteDb
    {
        /// <summary>
        /// Null once the script has closed the database; close and isopen read it directly, while
        /// the other methods go through Live.
        /// </summary>
        internal sqlite3? Handle;
        internal SqliteDb(sqlite3 h) => Handle = h;
        internal sqlite3 Live => Handle ?? throw new LuaArgumentException("attempt to use closed sqlite3 database");
        public override string ToString() => Handle is null ? "sqlite database (closed)" : "sqlite database";
    }

    /// <summary>A prepared statement of an open database; fails once finalised.</summary>
    public sealed class SqliteStmt
    {
        /// <summary>
        /// Null once finalised, either by the script or by a row iterator that has run out.
        /// </summary>
        internal sqlite3_stmt? Handle;
        internal SqliteStmt(sqlite3_stmt h) => Handle = h;
        internal sqlite3_stmt Live => Handle ?? throw new LuaArgumentException("attempt to use closed sqlite3 statement");
        public override string ToString() => "sqlite virtual machine";
    }

    /// <summary>
    /// Argument 1 of every method is the object itself, so the script's own arguments start at 2.
    /// </summary>
    private static ScriptClass DbClass() => new ScriptClass("sqlite3", "database", typeof(SqliteDb)) { InstanceOnly = true }
        .Method("exec", Exec)
            .Doc("exec(sql[, fn, udata]): runs every statement of the text, calling fn(udata, columns, values, names) for each row; the result code")
        .Method("prepare", a =>
        {
            var db = a.Self<SqliteDb>().Live;
            // The rest of the text is discarded, so only the first statement is compiled; exec is
            // the method that runs a whole text.
            var rc = raw.sqlite3_prepare_v2(db, a.Bytes(2) ?? [], out var stmt, out ReadOnlySpan<byte> _);
            if (rc != OK)
            {
                stmt.Dispose();
                a.L.PushNil();
                // The error text is taken from the database, since a failed prepare yields no
                // usable statement to ask.
                a.L.PushString(raw.sqlite3_errmsg(db).utf8_to_string());
                return 2;
            }
            return a.Push(new SqliteStmt(stmt));
        })
            .Doc("prepare(sql): a statement for the first statement of the text, or nil and the message")
        .Method("nrows", a => RowsOf(a, named: true))
            .Doc("nrows(sql): an iterator over the result rows as tables by column name")
        .Method("rows", a => RowsOf(a, named: false))
            .Doc("rows(sql): an iterator over the result rows as arrays")
        .Method("close", a =>
        {
            var d = a.Self<SqliteDb>();
            // Reads Handle rather than Live, so closing twice gives OK instead of raising.
            // sqlite3_close_v2 accepts a database that still has open statements and lets it go
            // once they are finalised.
            var rc = d.Handle is null ? OK : raw.sqlite3_close_v2(d.Handle);
            d.Handle?.Dispose();
            d.Handle = null;
            return a.Push((long)rc);
        })
            .Doc("close(): closes the database; the result code")
        .Method("isopen", a => a.Push(a.Self<SqliteDb>().Handle is not null))
            .Doc("isopen(): whether the database is still open")
        .Method("errmsg", a => a.Push(raw.sqlite3_errmsg(a.Self<SqliteDb>().Live).utf8_to_string()))
            .Doc("errmsg(): the message of the last failure")
        .Method("errcode", a => a.Push((long)raw.sqlite3_errcode(a.Self<SqliteDb>().Live)))
            .Doc("errcode(): the code of the last failure")
        .Method("changes", a => a.Push((long)raw.sqlite3_changes(a.Self<SqliteDb>().Live)))
            .Doc("changes(): the rows the last statement changed")
        .Method("last_insert_rowid", a => a.Push(raw.sqlite3_last_insert_rowid(a.Self<SqliteDb>().Live)))
            .Doc("last_insert_rowid(): the row id of the last insert");

    private static ScriptClass StmtClass() => new ScriptClass("sqlite3", "statement", typeof(SqliteStmt)) { InstanceOnly = true }
        .Method("step", a => a.Push((long)raw.sqlite3_step(a.Self<SqliteStmt>().Live)))
            .Doc("step(): runs the statement to its next row; ROW, DONE or an error code")
        .Method("columns", a => a.Push((long)raw.sqlite3_column_count(a.Self<SqliteStmt>().Live)))
            .Doc("columns(): the number of result columns")
        .Method("get_value", a => { PushColumn(a.L, a.Self<SqliteStmt>().Live, a.Int(2)); return 1; })
            .Doc("get_value(i): the value of column i (from 0) of the current row")
        .Method("get_values", a => { PushRow(a.L, a.Self<SqliteStmt>().Live, named: false); return 1; })
            .Doc("get_values(): the current row as an array")
        .Method("get_named_values", a => { PushRow(a.L, a.Self<SqliteStmt>().Live, named: true); return 1; })
            .Doc("get_named_values(): the current row as a table by column name")
        .Method("get_uvalues", a =>
        {
            var s = a.Self<SqliteStmt>().Live;
            var n = raw.sqlite3_column_count(s);
            // A wide row can need more slots than Lua guarantees a C function, so room is asked
            // for before the values are pushed.
            a.L.CheckStack(n + 2);
            for (var i = 0; i < n; i++) PushColumn(a.L, s, i);
            return n;
        })
            .Doc("get_uvalues(): the current row's values as separate results")
        .Method("get_names", a =>
        {
            var s = a.Self<SqliteStmt>().Live;
            var n = raw.sqlite3_column_count(s);
            // Sized up front for n array entries; column i goes to index i + 1.
            a.L.CreateTable(n, 0);
            for (var i = 0; i < n; i++)
            {
                a.L.PushString(raw.sqlite3_column_name(s, i).utf8_to_string());
                a.L.RawSetInteger(-2, i + 1);
            }
            return 1;
        })
            .Doc("get_names(): the column names as an array")
        .Method("bind_values", a =>
        {
            var s = a.Self<SqliteStmt>().Live;
            var rc = OK;
            // Argument i goes to parameter i - 1, since argument 1 is the statement:
            // bind_values(10, "x") binds 10 to parameter 1 and "x" to parameter 2. The first
            // failing code stops the loop, and earlier bindings stay in place.
            for (var i = 2; i <= a.Count && rc == OK; i++) rc = Bind(a, s, i - 1, i);
            return a.Push((long)rc);
        })
            .Doc("bind_values(...): binds the arguments to the parameters in order; the result code")
        .Method("bind", a => a.Push((long)Bind(a, a.Self<SqliteStmt>().Live, a.Int(2), 3)))
            .Doc("bind(n, value): binds one parameter (from 1); the result code")
        .Method("reset", a => a.Push((long)raw.sqlite3_reset(a.Self<SqliteStmt>().Live)))
            .Doc("reset(): makes the statement ready to run again; the result code")
        .Method("finalize", a =>
        {
            var st = a.Self<SqliteStmt>();
            // A second finalize finds no handle and answers OK.
            var rc = st.Handle is null ? OK : raw.sqlite3_finalize(st.Handle);
            st.Handle?.Dispose();
            st.Handle = null;
            return a.Push((long)rc);
        })
            .Doc("finalize(): frees the statement; the result code");

    private static int Bind(LuaArgs a, sqlite3_stmt s, int param, int arg)
    {
        // A missing argument binds NULL just like nil. Booleans are stored as 1 or 0 because
        // SQLite has no boolean type, and numbers keep Lua's split between integer and float.
        // Strings are bound as text from their raw bytes. Other types raise instead of returning a
        // code.
        switch (a.TypeAt(arg))
        {
            case LuaType.None:
            case LuaType.Nil: return raw.sqlite3_bind_null(s, param);
            case LuaType.Boolean: return raw.sqlite3_bind_int64(s, param, a.Bool(arg) ? 1 : 0);
            case LuaType.Number:
                return a.L.IsInteger(arg) ? raw.sqlite3_bind_int64(s, param, a.L.ToInteger(arg)) : raw.sqlite3_bind_double(s, param, a.L.ToNumber(arg));
            case LuaType.String: return raw.sqlite3_bind_text(s, param, a.Bytes(arg));
            default: throw new LuaArgumentException("bind: unsupported value of type " + a.L.TypeName(arg));
        }
    }

    private static void PushColumn(KeraLua.Lua l, sqlite3_stmt s, int i)
    {
        // Pushes exactly one value, chosen by the type of the value in the current row, not by the
        // column's declared type. Text and blobs are both read as raw bytes and become Lua strings
        // without decoding; NULL becomes nil.
        switch (raw.sqlite3_column_type(s, i))
        {
            case raw.SQLITE_INTEGER: l.PushInteger(raw.sqlite3_column_int64(s, i)); break;
            case raw.SQLITE_FLOAT: l.PushNumber(raw.sqlite3_column_double(s, i)); break;
            case raw.SQLITE_TEXT:
            case raw.SQLITE_BLOB: l.PushBuffer(raw.sqlite3_column_blob(s, i).ToArray()); break;
            default: l.PushNil(); break;
        }
    }

    private static void PushRow(KeraLua.Lua l, sqlite3_stmt s, bool named)
    {
        var n = raw.sqlite3_column_count(s);
        // The table is sized for the part that will be filled: hash entries for names, array
        // entries for positions.
        l.CreateTable(named ? 0 : n, named ? n : 0);
        for (var i = 0; i < n; i++)
        {
            // A NULL column stores nil and so leaves no entry in the table. With named rows, two
            // columns of the same name share one key and the later one wins.
            PushColumn(l, s, i);
            if (named) l.SetField(-2, raw.sqlite3_column_name(s, i).utf8_to_string());
            else l.RawSetInteger(-2, i + 1);
        }
    }

    // runs every statement of the text in turn; a callback returning non-zero aborts, as sqlite3_exec does
    private static int Exec(LuaArgs a)
    {
        var db = a.Self<SqliteDb>().Live;
        // Missing SQL counts as empty text: the loop does not run and the result is OK.
        ReadOnlySpan<byte> sql = a.Bytes(2) ?? [];
        // The callback and a table or function given as udata are references held by this call;
        // the using and the finally release them on every way out, including an error raised by
        // the callback.
        using var cb = a.Function(3);
        var udata = a.Value(4);
        try
        {
            while (!sql.IsEmpty)
            {
                var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out var tail);
                // Moves on before the checks, so the continue below still makes progress. For
                // "SELECT 1; SELECT 2" the first pass leaves " SELECT 2". A failing statement ends
                // the run with its code, and the statements before it have already run.
                sql = tail;
                if (rc != OK) { stmt.Dispose(); return a.Push((long)rc); }
                // White space or a comment compiles to OK without a statement, for instance after
                // the last semicolon.
                if (stmt.IsInvalid) { stmt.Dispose(); continue; }
                using (stmt)
                {
                    // Rows are stepped through even without a callback, so the statement runs to
                    // its end. The surrounding using frees it if the callback raises.
                    while ((rc = raw.sqlite3_step(stmt)) == ROW)
                    {
                        if (cb is null) continue;
                        var n = raw.sqlite3_column_count(stmt);
                        var values = new object?[n];
                        var names = new object?[n];
                        for (var i = 0; i < n; i++)
                        {
                            PushColumn(a.L, stmt, i);
                            // Strings travel as bytes so that blobs and text that is not UTF-8
                            // reach the callback unchanged.
                            values[i] = a.L.Type(-1) == LuaType.String ? a.L.ToBuffer(-1, false) : a.Binder.ToValue(a.L, -1);
                            // Keeps the stack level, however many columns and rows are read.
                            a.L.Pop(1);
                            names[i] = raw.sqlite3_column_name(stmt, i).utf8_to_string();
                        }
                        var res = cb.Call(udata, (long)n, values, names);
                        // Only a first result that arrives as a non-zero integer stops the run; no
                        // result at all, or 0, lets it go on.
                        var stop = res is { Length: > 0 } && res[0] is long code && code != 0;
                        if (stop) { raw.sqlite3_finalize(stmt); return a.Push((long)ABORT); }
                    }
                    raw.sqlite3_finalize(stmt);
                    // Still the code of the last step: DONE moves on to the next statement, and
                    // anything else is returned to the script.
                    if (rc != DONE) return a.Push((long)rc);
                }
            }
            return a.Push((long)OK);
        }
        finally { (udata as LuaRef)?.Dispose(); }
    }

    private static int RowsOf(LuaArgs a, bool named)
    {
        var db = a.Self<SqliteDb>().Live;
        var rc = raw.sqlite3_prepare_v2(db, a.Bytes(2) ?? [], out var stmt, out ReadOnlySpan<byte> _);
        if (rc != OK)
        {
            stmt.Dispose();
            // Unlike prepare, a compile error raises here, because the result goes straight into a
            // for loop that would try to call a nil.
            throw new LuaArgumentException(raw.sqlite3_errmsg(db).utf8_to_string());
        }
        // Returns the iterator and the statement; Lua's generic for passes the statement back as
        // argument 1 on every turn, so the iterator itself needs no state.
        a.Binder.PushShared(a.L, named ? NamedRowIter : RowIter);
        a.Push(new SqliteStmt(stmt));
        return 2;
    }

    /// <summary>
    /// Held in static fields so that every loop hands over the same delegate instead of creating a
    /// new one.
    /// </summary>
    private static readonly LuaCsFunction NamedRowIter = a => NextRow(a, named: true);
    private static readonly LuaCsFunction RowIter = a => NextRow(a, named: false);

    // the generic-for state is the statement; it is finalised when the rows run out
    private static int NextRow(LuaArgs a, bool named)
    {
        var st = a.Object<SqliteStmt>(1);
        // Returning nothing gives the for loop a nil, which ends it; an iterator called again
        // after its last row also ends here.
        if (st?.Handle is null) return 0;
        if (raw.sqlite3_step(st.Handle) == ROW)
        {
            PushRow(a.L, st.Handle, named);
            return 1;
        }
        // Frees the statement as soon as the rows run out and clears the handle, so later use
        // through Live raises rather than touching a freed statement.
        raw.sqlite3_finalize(st.Handle);
        st.Handle.Dispose();
        st.Handle = null;
        return 0;
    }
}
