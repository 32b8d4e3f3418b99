/*
 * Checks the binary table encoding from both sides: the bytes TableWriter gives against a
 * hand-written hex dump, what TableEncoding.Read gives back against what went in, and the exact
 * message each side gives for bad input. Write turns boxed rows into table bytes, and Fixture uses
 * it to build one small table that the layout, cell and bad-table tests share. The bad-table cases
 * patch or cut that table at fixed offsets, so they hold only while the fixture keeps its layout.
 */
using System.Buffers.Binary;
using Realm.Formats;

namespace Realm.Content.Tests.Tables;

public class EncodingTests
{
    /// <summary>
    /// Each name is two bytes in UTF-8, so a descriptor takes 1 kind byte + 2 length bytes + 2 = 5.
    /// A row takes 4 + 4 + 8 = 16, because a string cell is a 4-byte offset into the texts. Adding,
    /// renaming or reordering a column shifts the expected hex and the offsets in BadTables.
    /// </summary>
    private static readonly TableColumn[] Three = [new("a1", TableColumnKind.Int32), new("a2", TableColumnKind.String), new("a3", TableColumnKind.Double)];

    /// <summary>
    /// The boxed type of a value, not the kind of its column, picks the call: 1 goes to AddInt32,
    /// 1L to AddInt64 and 1.0 to AddDouble. Anything else is cast to string, so a float, for
    /// example, ends in an InvalidCastException.
    /// </summary>
    private static byte[] Write(TableColumn[] columns, int lookup, params object[][] rows)
    {
        var w = new TableWriter("t", columns, lookup);
        foreach (var row in rows)
        {
            foreach (var v in row)
            {
                switch (v)
                {
                    case int i: w.AddInt32(i); break;
                    case long l: w.AddInt64(l); break;
                    case double d: w.AddDouble(d); break;
                    default: w.AddString((string)v); break;
                }
            }
            // The writer refuses ToArray while a row is open, so each row is closed before the
            // next begins.
            w.EndRow();
        }
        return w.ToArray();
    }

    /// <summary>
    /// Header (16 bytes), three descriptors of 5 bytes from 16, two rows of 16 bytes from 31, texts "x" at 63 and
    /// "yy" at 68, 74 bytes in all.
    /// </summary>
    private static byte[] Fixture() => Write(Three, 0, [1, "x", 0.5], [2, "yy", 1.5]);

    [Fact]
    public void The_writer_lays_the_table_out_as_the_scripts_unpack_it()
    {
        // The hex follows the layout line by line: header, descriptors, row 1, row 2, texts.
        // Numbers are little-endian, so "10000000" is the row size 16. The text cell of row 2
        // holds 5 because "x" before it takes 4 length bytes and 1 byte of text.
        Assert.Equal(Convert.FromHexString(
            "52544231" + "0300" + "02000000" + "0000" + "10000000" +
            "01" + "0200" + "6131" + "04" + "0200" + "6132" + "03" + "0200" + "6133" +
            "01000000" + "00000000" + "000000000000E03F" +
            "02000000" + "05000000" + "000000000000F83F" +
            "01000000" + "78" + "02000000" + "7979"), Fixture());
    }

    /// <summary>
    /// Cells must be boxed in the type that matches their column, hence -1L in the Int64 case:
    /// Write chooses by that type, and the test compares with Equals, which finds an int and a long
    /// unequal.
    /// </summary>
    public static TheoryData<string, TableColumn[], int, object[][]> Tables => new()
    {
        { "nothing at all", [], TableEncoding.NoLookup, [] },
        { "columns without rows", Three, 2, [] },
        { "32-bit extremes", [new("id", TableColumnKind.Int32)], 0, [[int.MinValue], [int.MaxValue], [0]] },
        { "64-bit extremes", [new("v", TableColumnKind.Int64)], TableEncoding.NoLookup, [[long.MinValue], [long.MaxValue], [-1L]] },
        { "doubles", [new("d", TableColumnKind.Double)], 0, [[-0.0], [double.Epsilon], [1e300], [double.NaN], [-2.5]] },
        { "texts shared and not", [new("s", TableColumnKind.String), new("名", TableColumnKind.String)], 1,
            [["", "值"], ["a,b\n\"c\"", ""], ["值", "值"], ["\0", "😀"]] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void What_the_writer_writes_the_reader_gives_back(string what, TableColumn[] columns, int lookup, object[][] rows)
    {
        var bytes = Write(columns, lookup, rows);
        var table = TableEncoding.Read("t.cdb", "t", bytes);
        Assert.Equal(columns, table.Columns);
        Assert.Equal(lookup, table.LookupColumn);
        Assert.Equal(rows.Length, table.RowCount);
        Assert.Equal(columns.Sum(c => TableEncoding.Width(c.Kind)), table.RowSize);
        // Equals on boxed values needs the same type as well as the same value, so a cell returned
        // as the wrong type fails too. It also finds NaN equal to NaN, which == on doubles would
        // not.
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < columns.Length; c++)
                Assert.True(Equals(rows[r][c], table.GetValue(r, c)), $"{what}: row {r} column {c}: {table.GetValue(r, c)}");
        // equal texts are stored once
        var texts = rows.SelectMany(r => r.OfType<string>()).Distinct(StringComparer.Ordinal);
        // A stored text costs a 4-byte length plus its UTF-8 bytes. The shared-text case has five
        // distinct texts of 0, 3, 7, 1 and 4 bytes, so its area is 5 * 4 + 15 = 35.
        var area = texts.Sum(s => 4 + System.Text.Encoding.UTF8.GetByteCount(s));
        // What remains after the header, the descriptors (3 bytes plus the name each) and the rows
        // must be exactly the text area. A text stored twice would make it larger.
        Assert.Equal(area, bytes.Length - TableEncoding.HeaderSize - columns.Sum(c => 3 + System.Text.Encoding.UTF8.GetByteCount(c.Name)) - rows.Length * table.RowSize);
    }

    [Fact]
    public void Cells_are_read_only_by_their_own_kind_and_inside_the_table()
    {
        var table = TableEncoding.Read("t.cdb", "t", Fixture());
        Assert.Equal((1, "yy", 1.5), (table.GetInt32(0, 0), table.GetString(1, 1), table.GetDouble(1, 2)));
        Assert.Equal(1, table.IndexOf("a2"));
        // Column names are matched by exact case, and -1 stands for a name that is absent.
        Assert.Equal(-1, table.IndexOf("A2"));
        Assert.Contains("column a2 holds String, not Int32", Assert.Throws<InvalidOperationException>(() => table.GetInt32(0, 1)).Message);
        // The typed getters do not convert, so even widening an Int32 cell to a long is refused.
        Assert.Throws<InvalidOperationException>(() => table.GetInt64(0, 0));
        // Row 2 and column 3 are the first indexes past the end of a table with two rows and three
        // columns.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetInt32(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetValue(0, 3));
    }

    /// <summary>
    /// Each case sets one of the two delegates. The first gets a fresh writer over Three and goes
    /// wrong while adding cells; the second makes its own writer, for faults in the columns or the
    /// lookup. Rows in the messages count from 1, while the lookup column counts from 0, so 3 is
    /// the first one out of range for three columns.
    /// </summary>
    public static TheoryData<string, Action<TableWriter>?, Func<TableWriter>?, string> BadWrites => new()
    {
        { "a text in an int column", w => w.AddString("1"), null, "row 1: column a1 holds Int32, not String" },
        { "a cell past the columns", w => { w.AddInt32(1); w.AddString("x"); w.AddDouble(1); w.AddInt32(2); }, null, "row 1 has more cells than the 3 columns" },
        { "a row ended early", w => { w.AddInt32(1); w.EndRow(); }, null, "row 1 has 1 cells of 3" },
        { "a row left open", w => { w.AddInt32(1); w.ToArray(); }, null, "row 1 cut short after 1 cells of 3" },
        { "a lone surrogate in a text", w => { w.AddInt32(1); w.AddString("a\ud800"); }, null, "row 1, column a2: a lone surrogate in the text" },
        { "a row without columns", null, () => { var w = new TableWriter("t", []); w.EndRow(); return w; }, "a row without columns" },
        { "a column twice", null, () => new TableWriter("t", [new("a", TableColumnKind.Int32), new("a", TableColumnKind.String)]), "column a given twice" },
        { "a lookup past the columns", null, () => new TableWriter("t", Three, 3), "lookup column 3 of 3" },
        { "a lookup below none", null, () => new TableWriter("t", Three, -2), "lookup column -2 of 3" },
        { "an unknown kind", null, () => new TableWriter("t", [new("a", (TableColumnKind)9)]), "column a: kind 9" },
        { "a lone surrogate in a name", null, () => new TableWriter("t", [new("\udc00", TableColumnKind.Int32)]), "a lone surrogate in the name of column 1" },
        { "a name too long for its length", null, () => new TableWriter("t", [new(new string('n', TableEncoding.MaxNameBytes + 1), TableColumnKind.Int32)]), "column 1: a name of 65536 bytes, at most 65535" },
        { "more columns than the count holds", null, () => new TableWriter("t", Enumerable.Range(0, TableEncoding.MaxColumns + 1).Select(i => new TableColumn("c" + i, TableColumnKind.Int32)).ToArray()), "65536 columns, at most 65535" },
    };

    /// <summary>The writer refuses what the reader would refuse or give back differently.</summary>
    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_table_the_reader_would_refuse_is_never_written(string fault, Action<TableWriter>? cells, Func<TableWriter>? make, string expected)
    {
        var message = Assert.Throws<InvalidDataException>(() =>
        {
            if (cells is not null) cells(new TableWriter("t", Three, 0));
            else make!();
        }).Message;
        // The whole message is compared, with the table name in front, and the label is printed on
        // failure to tell which case broke.
        Assert.True(message == "table t: " + expected, fault + ": " + message);
    }

    /// <summary>
    /// Changes the array in place and returns it, so a case can be a single expression. Only the
    /// low 16 bits of the value are kept.
    /// </summary>
    private static byte[] U16(byte[] b, int at, int v) { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), (ushort)v); return b; }

    private static byte[] U32(byte[] b, int at, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v); return b; }

    private static byte[] Set(byte[] b, int at, byte v) { b[at] = v; return b; }

    /// <summary>A change to the fixture, the offset inside the table the refusal must name, and the problem.</summary>
    public static TheoryData<string, Func<byte[]>, int, string> BadTables => new()
    {
        { "magic", () => Set(Fixture(), 3, (byte)'2'), 0, "unknown table encoding" },
        { "shorter than the header", () => Fixture()[..15], 0, "unknown table encoding" },
        { "lookup past the columns", () => U16(Fixture(), 10, 3), 10, "lookup column 3 of 3" },
        { "more columns than the table holds", () => U16(Fixture(), 4, 0xFFFF), 4, "65535 columns do not fit" },
        { "column list cut short", () => U16(Fixture()[..31], 4, 4), 31, "column list cut short" },
        { "unknown kind", () => Set(Fixture(), 16, 9), 16, "column kind 9" },
        { "kind 0", () => Set(Fixture(), 21, 0), 21, "column kind 0" },
        { "column name cut short", () => U16(Fixture(), 27, 0xFFFF), 26, "column name cut short" },
        { "column name not UTF-8", () => Set(Fixture(), 19, 0xFF), 19, "column name is not UTF-8" },
        { "column given twice", () => Set(Fixture(), 30, (byte)'1'), 26, "column a1 given twice" },
        { "row size", () => U32(Fixture(), 12, 99), 12, "row size 99, the columns take 16" },
        { "rows beyond the table", () => U32(Fixture(), 6, 1000), 31, "1000 rows of 16 bytes do not fit" },
        { "rows without columns", () => U32(new TableWriter("t", []).ToArray(), 6, 5), 6, "5 rows without columns" },
        { "text outside the string area", () => U32(Fixture(), 35, 0x7FFFFFF0), 35, "row 1, column a2: text outside the string area" },
        { "text cell past the last text", () => U32(Fixture(), 51, 11), 51, "row 2, column a2: text outside the string area" },
        { "text cell inside a text", () => U32(Fixture(), 35, 1), 35, "row 1, column a2: text offset 1 does not start a text" },
        { "last text cut short", () => Fixture()[..^1], 68, "text of 2 bytes cut short" },
        { "bytes after the last text", () => [.. Fixture(), 0, 0], 74, "text length cut short" },
        { "text not UTF-8", () => Set(Fixture(), 67, 0xC0), 63, "text is not UTF-8" },
    };

    /// <summary>
    /// In the 74 fixture bytes the descriptors start at 16, 21 and 26, the text cells are at 35 and
    /// 51, and the texts start at 63 and 68. A text cell counts from 63, so 11 points just past the
    /// last text (74 - 63) and 1 points into the length of "x".
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_refused_with_the_file_and_offset(string fault, Func<byte[]> bytes, int at, string expected)
    {
        // The table is read as if it began at byte 100 of its file, so an error that left out this
        // base would show. A wrong row size, at 12 in the table, must be reported at 112.
        var message = Assert.Throws<InvalidDataException>(() => TableEncoding.Read("t.cdb", "t", bytes(), 100)).Message;
        Assert.True(message == $"t.cdb at offset {100 + at}: table t: {expected}", fault + ": " + message);
    }

    [Fact]
    public void A_table_without_text_columns_may_still_carry_texts_but_only_whole_ones()
    {
        var ints = Write([new("id", TableColumnKind.Int32)], 0, [7]);
        // The five added bytes form one whole text: the length 1 in four bytes, then "z". No cell
        // refers to it, and the reader still accepts it.
        var table = TableEncoding.Read("t.cdb", "t", (byte[])[.. ints, 1, 0, 0, 0, (byte)'z']);
        Assert.Equal(7, table.GetInt32(0, 0));
        // Without the "z" the length promises one byte that is not there, so the texts are checked
        // even when no column uses them.
        Assert.Contains("text of 1 bytes cut short", Assert.Throws<InvalidDataException>(() => TableEncoding.Read("t.cdb", "t", (byte[])[.. ints, 1, 0, 0, 0])).Message);
    }
}
