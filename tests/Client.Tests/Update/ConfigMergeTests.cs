/*
 * Tests merging downloaded updates into the local configuration, both the record container and the
 * SQLite data base. InstallContainer writes a container and registers its version record, Update
 * writes an update file and returns its record, ConfigMerge does the merge, and Tables reads back
 * whichever container is then current. Corrupt input is made by spoiling bytes at known offsets.
 * VerMgr, DBManager and the runtime's update settings are static, so the constructor and Dispose
 * reset them around each test, with files kept in a temporary directory.
 */
using System.Text;
using tq;
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

[Collection(UpdateStatics.Name)]
public class ConfigMergeTests : IDisposable
{
    private readonly TempDir dir = new();

    public ConfigMergeTests()
    {
        ClientRuntime.Current.Update.Reset();
        // Set before VerMgr is made anew, so that paths resolved through PersistPath lead to this
        // test's directory.
        ClientRuntime.Current.Update.PersistPath = () => dir.Path;
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
    }

    public void Dispose()
    {
        VerMgr.Dispose();
        // Data bases are closed before the directory is deleted, as Windows does not delete an
        // open file.
        DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        dir.Dispose();
    }

    /// <summary>
    /// A record is 8 head bytes, the name, a 0 byte and the content; its first four bytes hold the
    /// length of the whole record, themselves included. A with content x takes 8 + 1 + 1 + 1 = 11
    /// bytes.
    /// </summary>
    private static byte[] Rec(string name, string content) => ConfigContainer.BuildRecord(name, 7, Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Writes the file before registering its record, so the store does not name a missing
    /// container. The record's ck comes from a fixed text and not from the file's bytes.
    /// </summary>
    private VerData InstallContainer(params (string name, string content)[] tables)
    {
        var d = new VerData { id = ConfigMerge.ContainerId, ck = UpdateText.Md5Sum("c"), pos = Pos.LOCAL, tp = Kind.DATA2 };
        Directory.CreateDirectory(Path.GetDirectoryName(dir.Path + "/" + d.GetFileName())!);
        using (var fs = File.Create(dir.Path + "/" + d.GetFileName()))
            ConfigContainer.Write(fs, tables.Select(t => Rec(t.name, t.content)));
        VerMgr.Instance.UpdateVerDb(d);
        return d;
    }

    /// <summary>
    /// The record is returned without being registered: the merge gets it in its list. The id
    /// depends on the table name, so updates of different tables have different ids. Given raw
    /// bytes, the file holds just those and the table only chooses the id.
    /// </summary>
    private VerData Update(string table, string content, byte[]? raw = null)
    {
        var d = new VerData { id = UpdateText.Md5Sum("upd/" + table), ck = UpdateText.Md5Sum(content), pos = Pos.LOCAL, tp = Kind.DATA2_UPDATE };
        var path = dir.Path + "/" + d.GetFileName();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, raw ?? ConfigContainer.BuildUpdateFile(Rec(table, content)));
        return d;
    }

    private List<(string, string)> Tables()
    {
        // The path is asked for at each call, since a merge can move the current container to
        // another revision.
        using var fs = File.OpenRead(ConfigMerge.GetNewDataPath());
        var recs = ConfigContainer.ReadRecords(fs);
        var result = new List<(string, string)>();
        foreach (var r in recs)
        {
            var bytes = new byte[r.Length];
            fs.Position = r.Offset;
            fs.ReadExactly(bytes);
            var nameLen = Encoding.UTF8.GetByteCount(r.Name);
            // The name's length is counted in UTF-8 bytes, not characters. For A with content one,
            // the record has 13 bytes and the content is the 3 bytes from offset 10.
            result.Add((r.Name, Encoding.UTF8.GetString(bytes, 8 + nameLen + 1, bytes.Length - 9 - nameLen)));
        }
        return result;
    }

    /// <summary>
    /// The order a container keeps: by hash, and by ordinal name where hashes are equal.
    /// </summary>
    private static string[] Ordered(params string[] names)
        => names.OrderBy(n => ConfigContainer.calcStringHash(n)).ThenBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_hash_is_the_wrapping_31_hash()
    {
        Assert.Equal(2112u, ConfigContainer.calcStringHash("Aa"));
        // Both come to 2112: 65 * 31 + 97 and 66 * 31 + 66.
        Assert.Equal(ConfigContainer.calcStringHash("Aa"), ConfigContainer.calcStringHash("BB"));
        Assert.Equal(unchecked((uint)"ItemConfigTable".Aggregate(0, (h, c) => h * 31 + c)), ConfigContainer.calcStringHash("ItemConfigTable"));
    }

    [Fact]
    public void An_update_replaces_its_table_and_new_tables_go_in_order()
    {
        var names = Ordered("Alpha", "Beta", "Gamma");
        InstallContainer(names.Select(n => (n, "old " + n)).ToArray());
        // names[1] is the middle table in hash order, so the replaced record has neighbours on
        // both sides that must survive.
        var ok = ConfigMerge.UpdateNewDBAll(new List<VerData> { Update(names[1], "new B"), Update("Delta", "new D"), Update("Zzzzzzzzzzzz", "last") }, out var refused);
        Assert.True(ok);
        Assert.Empty(refused);
        var expect = Ordered("Alpha", "Beta", "Gamma", "Delta", "Zzzzzzzzzzzz");
        var tables = Tables();
        Assert.Equal(expect, tables.Select(t => t.Item1));
        Assert.Contains(("Delta", "new D"), tables);
        Assert.Contains((names[1], "new B"), tables);
        Assert.Contains((names[0], "old " + names[0]), tables);
    }

    [Fact]
    public void Equal_hashes_are_ordered_by_name_and_only_the_named_one_is_replaced()
    {
        // Both names hash to 2112, so a merge matching by hash alone could replace the wrong
        // table. Aa is expected first although it is given last.
        InstallContainer(("BB", "old BB"), ("Aa", "old Aa"));
        Assert.True(ConfigMerge.UpdateNewDBAll(new List<VerData> { Update("BB", "new BB") }, out _));
        Assert.Equal(new[] { ("Aa", "old Aa"), ("BB", "new BB") }, Tables());
    }

    [Fact]
    public void Revisions_alternate_and_never_overwrite_the_current_file()
    {
        var c = InstallContainer(("A", "1"));
        var first = dir.Path + "/" + c.GetFileName();
        Assert.True(ConfigMerge.UpdateNewDBAll(new List<VerData> { Update("A", "2") }, out _));
        var rec = VerMgr.Instance.GetVerDataById(ConfigMerge.ContainerId)!;
        Assert.Equal((1, Pos.LOCAL), (rec.sub, rec.pos));
        Assert.True(File.Exists(first));
        Assert.True(ConfigMerge.UpdateNewDBAll(new List<VerData> { Update("A", "3") }, out _));
        // The second merge goes back from revision 1 to 0, whose file is no longer the current
        // one.
        Assert.Equal(0, VerMgr.Instance.GetVerDataById(ConfigMerge.ContainerId)!.sub);
        Assert.Equal(new[] { ("A", "3") }, Tables());
    }

    [Fact]
    public void A_merge_with_no_free_revision_fails_and_keeps_the_store()
    {
        InstallContainer(("A", "1"));
        for (int r = 1; r <= ConfigMerge.MAX_REVISION; r++)
            Directory.CreateDirectory(dir.Path + "/" + new VerData { id = ConfigMerge.ContainerId, sub = r }.GetFileName() + "/blocker");
        Assert.False(ConfigMerge.UpdateNewDBAll(new List<VerData> { Update("A", "2") }, out _));
        Assert.Equal(0, VerMgr.Instance.GetVerDataById(ConfigMerge.ContainerId)!.sub);
        Assert.Equal(new[] { ("A", "1") }, Tables());
    }

    public static TheoryData<string> CorruptContainers => new() { "length-past-end", "no-name-end", "bad-magic", "count", "order" };

    [Theory]
    [MemberData(nameof(CorruptContainers))]
    public void A_corrupt_container_fails_the_merge_and_is_left_as_it_was(string kind)
    {
        var c = InstallContainer(("A", "one"), ("B", "two"));
        var path = dir.Path + "/" + c.GetFileName();
        // The head is four magic bytes and a two-byte count, so the first record starts at offset
        // 6 with the low byte of its length.
        var bytes = File.ReadAllBytes(path);
        switch (kind)
        {
            // The first record now claims at least 65535 bytes, far more than the file has.
            case "length-past-end": bytes[6] = 0xFF; bytes[7] = 0xFF; break;
            // Keeps one record of 9 bytes, its 8 head bytes and one name byte, with no room for
            // the 0 byte.
            case "no-name-end": bytes = bytes[..(6 + 8 + 1)]; bytes[6] = 9; bytes[7] = 0; break;
            case "bad-magic": bytes[0] = 0; break;
            // Claims five records where two follow.
            case "count": bytes[4] = 5; break;
            case "order":
                using (var fs = new MemoryStream())
                {
                    // Written by hand with B, hash 66, before A, hash 65, which breaks the hash
                    // order.
                    var b = Rec("B", "two");
                    var a = Rec("A", "one");
                    fs.Write(ConfigContainer.NEW_DB_HEAD);
                    fs.Write(new byte[] { 2, 0 });
                    fs.Write(b);
                    fs.Write(a);
                    bytes = fs.ToArray();
                }
                break;
        }
        File.WriteAllBytes(path, bytes);
        Assert.False(ConfigMerge.UpdateNewDBAll(new List<VerData> { Update("A", "new") }, out _));
        // The failed merge must leave the container's bytes, its revision and the directory as
        // they were, with no temporary file behind.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(0, VerMgr.Instance.GetVerDataById(ConfigMerge.ContainerId)!.sub);
        Assert.False(File.Exists(dir.Path + "/data.tmp"));
    }

    // an update file's bytes spoilt in one way each; "A" is its table
    public static TheoryData<string> MalformedUpdates => new()
    {
        "no magic", "shorter than its head", "length past the end", "length short of the end", "two records",
        "name without its 0 byte", "name not UTF-8", "length below a record's least",
    };

    [Theory]
    [MemberData(nameof(MalformedUpdates))]
    public void A_malformed_update_file_is_left_out_and_reported(string kind)
    {
        InstallContainer(("A", "1"), ("B", "1"));
        var bytes = ConfigContainer.BuildUpdateFile(Rec("A", "x"));
        // Writes the length of the file's record at offset 6. It uses the variable bytes as it is
        // at the call, so the cases that cut the array do so first.
        void Length(uint v) => BitConverter.TryWriteBytes(bytes.AsSpan(6, 4), v);
        switch (kind)
        {
            case "no magic": bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }; break;
            // One byte too short to hold the record's length, which ends at offset 10.
            case "shorter than its head": bytes = bytes[..9]; break;
            // The right value is the file's size less 6: here 11 of 17 bytes, so 17 runs past the
            // end.
            case "length past the end": Length((uint)bytes.Length); break;
            // 17 - 7 = 10, one byte less than the record has.
            case "length short of the end": Length((uint)bytes.Length - 7); break;
            // The first record's length is right, but bytes follow where the file should end.
            case "two records": bytes = ConfigContainer.BuildUpdateFile(Rec("A", "x")).Concat(Rec("Z", "y")).ToArray(); break;
            case "name without its 0 byte": bytes = bytes[..(6 + 8 + 1)]; Length(9); break;
            // Offset 14 is the first byte of the name, and 0xFF occurs nowhere in UTF-8.
            case "name not UTF-8": bytes[14] = 0xFF; break;
            case "length below a record's least": bytes = bytes[..(6 + 8)]; Length(8); break;
        }
        var bad = Update("A", "x", bytes);
        var good = Update("B", "2");
        // A refused file does not fail the merge: the result is true, the good update is applied
        // and table A keeps its old content.
        Assert.True(ConfigMerge.UpdateNewDBAll(new List<VerData> { bad, good }, out var refused));
        Assert.Equal(new[] { bad }, refused);
        Assert.Equal(new[] { ("A", "1"), ("B", "2") }, Tables());
    }

    // bytes at the reader's position, the record's length, the name read (null: none)
    public static TheoryData<byte[], long, string?> TableStrings()
    {
        var longName = new string('n', 300);
        return new()
        {
            { "Alpha\0rest"u8.ToArray(), 100, "Alpha" },
            { "\0rest"u8.ToArray(), 100, "" },
            { "\u540d\u524d\0"u8.ToArray(), 100, "\u540d\u524d" },
            // longer than one piece: read on until its 0 byte
            { Encoding.UTF8.GetBytes(longName + "\0tail"), 400, longName },
            // a record shorter than a piece reads in smaller pieces
            { "Ab\0"u8.ToArray(), 12, "Ab" },
            { "Alpha"u8.ToArray(), 100, null },
            { Array.Empty<byte>(), 100, null },
            // the name may not run past its record
            { "Alpha\0"u8.ToArray(), 12, null },
            { new byte[] { 0xC3, 0x28, 0 }, 100, null },
            { Encoding.UTF8.GetBytes(new string('n', 4097) + "\0"), 5000, null },
        };
    }

    [Theory]
    [MemberData(nameof(TableStrings))]
    public void A_table_name_is_read_up_to_its_0_byte(byte[] at, long length, string? name)
    {
        using var f = new PieceStream(at);
        // The record's 8 head bytes count against its length. Of 12 bytes, 4 are left: Ab and its
        // 0 byte fit, Alpha with its own needs 6 and gives null. A name of 4097 bytes is refused
        // although its record of 5000 would hold it.
        Assert.Equal(name, ConfigMerge.readTableString(f, new byte[65536], length));
        // No read asks for more than 256 bytes or, in a short record, more than its length less 4,
        // so the 300-byte name takes at least two reads.
        Assert.All(f.Asked, n => Assert.InRange(n, 1, Math.Min(256, length - 4)));
    }

    /// <summary>A stream over bytes that notes how many bytes each read asked for.</summary>
    private sealed class PieceStream(byte[] bytes) : MemoryStream(bytes)
    {
        public List<int> Asked { get; } = new();

        public override int Read(byte[] buffer, int offset, int count)
        {
            Asked.Add(count);
            return base.Read(buffer, offset, count);
        }
    }

    [Fact]
    public void Nothing_to_merge_touches_nothing()
    {
        Assert.True(ConfigMerge.UpdateNewDBAll(new List<VerData>(), out _));
        // The version store prepared in the constructor leaves no file here either, so any file
        // found would come from the merge.
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Sqlite_tables_merge_with_quoted_names()
    {
        var upd = dir.File("upd.db");
        var u = DBManager.Instance.GetDB(upd, false);
        // Doubled quotes inside a quoted SQL name stand for one, so the table is called odd"name
        // and the merge must quote it again in its own statements.
        u.ExecuteNonQuery("create table \"odd\"\"name\"(a); insert into \"odd\"\"name\" values(42);");
        DBManager.Instance.CloseDB(u);
        var work = DBManager.Instance.GetDB(dir.File("work.db"), false);
        work.ExecuteNonQuery("create table keep(x);");
        Assert.True(ConfigMerge.UpdateDb(work, upd, "db1"));
        var vals = new List<object>();
        using (var r = work.ExecuteQuery("select a from \"odd\"\"name\""))
            while (r.Step()) r.ReadRow((_, v, _) => vals.Add(v));
        Assert.Equal(new object[] { 42 }, vals);
    }

    [Fact]
    public void Sqlite_updates_merge_into_a_copy_that_replaces_the_data_base()
    {
        var id = UpdateText.PlainId(ConfigMerge.SQLITE_NAME);
        var rec = new VerData { id = id, ck = UpdateText.Md5Sum("db"), pos = Pos.LOCAL, tp = Kind.DATA };
        VerMgr.Instance.UpdateVerDb(rec);
        var dbPath = dir.Path + "/" + rec.GetFileName();
        Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
        var db = new SQLiteWrapper.SQLiteBase(dbPath, false);
        db.ExecuteNonQuery("create table items(a); insert into items values(1); create table keep(k); insert into keep values(9);");
        // Closed before the merge, which has to put another file in this one's place.
        db.CloseDatabase();

        var upd = new VerData { id = UpdateText.Md5Sum("upd.db"), ck = UpdateText.Md5Sum("u"), pos = Pos.LOCAL, tp = Kind.DATA_UPDATE };
        var updPath = dir.Path + "/" + upd.GetFileName();
        Directory.CreateDirectory(Path.GetDirectoryName(updPath)!);
        var u = new SQLiteWrapper.SQLiteBase(updPath, false);
        // The update's items table has a column the old one lacks, so it can only arrive by
        // replacing the table, not by adding rows to it.
        u.ExecuteNonQuery("create table items(a, b); insert into items values(2, 'x');");
        u.CloseDatabase();

        Assert.True(ConfigMerge.UpdateDBAll(new List<VerData> { upd }));
        var check = new SQLiteWrapper.SQLiteBase(dbPath, true);
        var cells = new List<object>();
        using (var r = check.ExecuteQuery("select a, b from items union all select k, '' from keep"))
            while (r.Step()) r.ReadRow((_, v, _) => cells.Add(v));
        check.CloseDatabase();
        // Cells in reading order: the old row 1 is gone, the new row brings 2 and x, and keep
        // still has its 9.
        Assert.Equal(new object[] { 2, "x", 9, "" }, cells);
        Assert.False(File.Exists(dir.Path + "/data.tmp"));
    }
}
