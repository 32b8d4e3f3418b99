/*
 * Checks the SQLite wrapper, its registry of open databases and the converters that turn cells
 * into C# values. Tests open files in a temporary folder through DBManager, run SQL, and read
 * cells back through Rows as name, value and kind. The converters are also called directly with
 * hand-made values to pin down their handling of bad, empty and oversized input.
 */
using SQLiteWrapper;
using tq;
using Kind = SQLiteWrapper.SQLiteBase.SQLiteDataTypes;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class SqliteLayerTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose()
    {
        // Databases are closed before the folder is deleted, because on Windows an open file
        // cannot be removed.
        DBManager.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Puts the cells of the whole result into one flat list, row after row. For a result of one
    /// row the index is therefore the column number.
    /// </summary>
    private static List<(string name, object val, Kind kind)> Rows(SQLiteBase db, string sql)
    {
        var cells = new List<(string, object, Kind)>();
        using var r = db.ExecuteQuery(sql);
        while (r.Step()) r.ReadRow((n, v, k) => cells.Add((n, v, k)));
        return cells;
    }

    [Fact]
    public void Opening_a_missing_file_read_only_fails_and_read_write_creates_it()
    {
        var p = dir.File("x.db");
        var ex = Assert.Throws<InvalidOperationException>(() => DBManager.Instance.GetDB(p, true));
        Assert.Equal("Error with opening database " + p + "!", ex.Message);
        // A failed open must not leave a usable entry in the registry, or the next request for
        // this path would be handed a dead connection.
        Assert.Null(DBManager.Instance.readdbs!.GetValueOrDefault(p));
        DBManager.Instance.GetDB(p, false);
        Assert.True(File.Exists(p));
    }

    [Fact]
    public void Cells_arrive_with_their_kinds()
    {
        var db = DBManager.Instance.GetDB(dir.File("c.db"), false);
        // The values are picked for their edges. 4294967297 is 2^32 + 1 and comes back as 1 when
        // cut to 32 bits; the blob holds A, B, a zero byte and C, and its text stops at the zero;
        // the null arrives as empty text.
        db.ExecuteNonQuery("create table t(a, b, c, d, e); insert into t values(4294967297, 0.1, 'héllo', x'41420043', null);");
        var cells = Rows(db, "select * from t");
        Assert.Equal(("a", (object)1, Kind.INT), cells[0]);
        Assert.Equal(Kind.FLOAT, cells[1].kind);
        Assert.Equal(0.1f, Config2.SqlUtil.SafeGetFloat(cells[1].val, cells[1].kind));
        // 0.1f widened to double is about 0.1000000015, so this equality would fail if the cell
        // had been narrowed to a float on the way.
        Assert.Equal(0.1, tq.config.SqlUtil.SafeGetDouble(cells[1].val, cells[1].kind));
        Assert.Equal(("c", (object)"héllo", Kind.TEXT), cells[2]);
        Assert.Equal(("d", (object)"AB", Kind.TEXT), cells[3]);
        Assert.Equal(("e", (object)"", Kind.TEXT), cells[4]);
        Assert.Equal(0, tq.config.SqlUtil.SafeGetInt(cells[4].val, cells[4].kind));
    }

    [Fact]
    public void Errors_carry_the_query_and_sqlite_message()
    {
        var db = DBManager.Instance.GetDB(dir.File("e.db"), false);
        var ex = Assert.Throws<InvalidOperationException>(() => db.ExecuteNonQuery("selec nonsense"));
        Assert.StartsWith("Error with executing non-query: \"selec nonsense\"!\n", ex.Message);
        ex = Assert.Throws<InvalidOperationException>(() => db.ExecuteQuery("select * from missing"));
        // The two spaces before "query" belong to the message, so the text has to be matched with
        // them.
        Assert.StartsWith("Error with executing  query: \"select * from missing\"!\n", ex.Message);
    }

    [Fact]
    public void Registry_keeps_read_only_and_read_write_apart_and_closes_once()
    {
        var p = dir.File("r.db");
        var rw = DBManager.Instance.GetDB(p, false);
        var ro = DBManager.Instance.GetDB(p, true);
        Assert.NotSame(rw, ro);
        // The same path and mode give the same object, while the read-only one is registered
        // separately.
        Assert.Same(rw, DBManager.Instance.GetDB(p, false));

        var other = DBManager.Instance.GetDB(dir.File("o.db"), false);
        // Closing by path reaches only the read-write connection; the read-only one is closed by
        // passing the object itself.
        DBManager.Instance.CloseDB(p);
        Assert.Null(rw.database);
        Assert.NotNull(ro.database);
        DBManager.Instance.CloseDB(ro);
        Assert.Null(ro.database);
        other.CloseDatabase();
        // A second close finds database already null and must pass without an exception.
        other.CloseDatabase();
        Assert.Null(other.database);
    }

    /// <summary>
    /// A bar at the end adds an empty piece, so "1|2|" gives three numbers with 0 last. Wholly
    /// empty text gives no elements, whereas the string converter below returns one empty string
    /// for it.
    /// </summary>
    [Theory]
    [InlineData("1|2|", new[] { 1, 2, 0 })]
    [InlineData("", new int[0])]
    [InlineData("7|x|-3", new[] { 7, 0, -3 })]
    public void Array_converters_give_zero_for_bad_pieces(string text, int[] expect)
        => Assert.Equal(expect, tq.config.SqlUtil.SafeGetIntArr(text, Kind.TEXT));

    [Theory]
    [InlineData("a|b", new[] { "a", "b" })]
    [InlineData("ab", new[] { "ab" })]
    [InlineData("", new[] { "" })]
    public void String_arrays_split_only_on_bars(string text, string[] expect)
        => Assert.Equal(expect, tq.config.SqlUtil.SafeGetStrArr(text, Kind.TEXT));

    [Fact]
    public void Integer_converters_wrap_and_parse()
    {
        // Narrowing keeps the low bits: 0x1234 becomes 0x34, 0xFFFF becomes -1 as a short, and -1
        // becomes the largest uint.
        Assert.Equal((byte)0x34, tq.config.SqlUtil.SafeGetByte(0x1234, Kind.INT));
        Assert.Equal((short)-1, tq.config.SqlUtil.SafeGetShort(0xFFFF, Kind.INT));
        Assert.Equal(uint.MaxValue, tq.config.SqlUtil.SafeGetUint(-1, Kind.INT));
        // The text is larger than an int can hold, and the parser answers 0 where a numeric cell
        // would wrap.
        Assert.Equal(0, tq.config.SqlUtil.SafeGetInt("99999999999", Kind.TEXT));
        Assert.Equal(12, Config2.SqlUtil.SafeGetInt("12", Kind.TEXT));
    }

    [Fact]
    public void Quoted_identifiers_cannot_change_the_statement()
    {
        var db = DBManager.Instance.GetDB(dir.File("q.db"), false);
        // The name holds a double quote followed by a statement of its own. Unless the quote is
        // escaped, it would end the identifier early and the drop inside it would run.
        var evil = "t\"; drop table keep; --";
        db.ExecuteNonQuery("create table keep(x); create table " + SQLiteBase.QuoteIdentifier(evil) + "(y);");
        db.ExecuteNonQuery("drop table if exists " + SQLiteBase.QuoteIdentifier(evil));
        // One table is left: the oddly named one was created and dropped under its full name, and
        // keep survived.
        Assert.Single(Rows(db, "select name from sqlite_master where type='table'"));
    }
}
