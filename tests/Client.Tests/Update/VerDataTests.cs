/*
 * Checks the text and binary forms of update records, along with the version and id helpers around
 * them, mostly in memory. A record goes out through BuildList or write and comes back through
 * walkVerData, FromStr or read, and the tests compare the two ends. Malformed input is expected to
 * give false or an empty result, except in version comparison, which throws. The record list file
 * test is the one that touches the disk, under a random name in the temp folder.
 */
using tq.res;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public class VerDataTests
{
    /// <summary>
    /// Both values are 32-digit lower-case hashes, so either one is valid as an id or as a
    /// checksum. Several tests swap them to get a second, distinct record.
    /// </summary>
    internal static readonly string Id = UpdateText.Md5Sum("some/file");
    internal static readonly string Ck = UpdateText.Md5Sum("content");

    [Fact]
    public void Stored_names_carry_the_revision_and_url_names_never_do()
    {
        // With sub left at 0 the stored name has no suffix; with 2 it ends in "2", while the url
        // name stays the same.
        var d = new VerData { id = Id };
        Assert.Equal(Id[0] + "/" + Id, d.GetFileName());
        d.sub = 2;
        Assert.Equal(Id[0] + "/" + Id + "2", d.GetFileName());
        Assert.Equal(Id[0] + "/" + Id, d.GetUrlName());
        Assert.NotEqual(d.GetFileName(), d.GetSaltFileName("pepper"));
        Assert.Equal(d.GetFileName(), d.GetSaltFileName(""));
    }

    /// <summary>
    /// The number fields are tolerant and the identity fields strict: a length of "xx" reads as 0,
    /// but an upper-case id, a path in its place or an empty checksum refuses the piece. The kind
    /// is required and the position optional, so "…,123,5" passes with the position still NULL.
    /// </summary>
    [Theory]
    [InlineData("{0},{1},123,5", true, 123, Kind.MODEL_DOWN, Pos.NULL)]
    [InlineData("{0},{1},xx,5,3", true, 0, Kind.MODEL_DOWN, Pos.REMOTE_RES)]
    [InlineData("{0},{1},12", false, 0, Kind.NULL, Pos.NULL)]
    [InlineData("../../etc/passwd,{1},12,1", false, 0, Kind.NULL, Pos.NULL)]
    [InlineData("{0},,12,1", false, 0, Kind.NULL, Pos.NULL)]
    [InlineData("{2},{1},12,1", false, 0, Kind.NULL, Pos.NULL)]
    public void Pieces_parse_or_are_refused(string pattern, bool ok, int len, Kind tp, Pos pos)
    {
        var piece = string.Format(pattern, Id, Ck, Id.ToUpperInvariant());
        var d = new VerData { tp = Kind.NULL, pos = Pos.NULL };
        Assert.Equal(ok, d.FromStr(piece));
        // These hold after a refusal too: "{0},{1},12" leaves len at 0, not 12, so a refused piece
        // must not leave its length behind.
        Assert.Equal(len, d.len);
        Assert.Equal(tp, d.tp);
        Assert.Equal(pos, d.pos);
    }

    /// <summary>
    /// Unlike a bad length, which becomes 0, a bad position makes the whole walk return false.
    /// </summary>
    [Fact]
    public void A_fifth_field_that_is_not_a_number_fails_the_walk()
        => Assert.False(VerFiles.WalkText($"{Id},{Ck},1,1,zz", _ => { }));

    [Theory]
    [InlineData("{0}|{1}", 2)]
    [InlineData("{0}||", 1)]
    [InlineData("|{0}|{1}|", 2)]
    public void List_walks_skip_empty_pieces(string pattern, int count)
    {
        var a = $"{Id},{Ck},1,1";
        var b = $"{Ck},{Id},2,2";
        var seen = new List<VerData>();
        // Cloning keeps the collected entries independent of whatever the walk does with its
        // record after the callback.
        Assert.True(VerFiles.walkVerData(VerFiles.BuildListText(string.Format(pattern, a, b)), r => seen.Add(r.clone())));
        Assert.Equal(count, seen.Count);
    }

    [Theory]
    [InlineData(false, Pos.NULL)]
    [InlineData(true, Pos.REMOTE_DATA)]
    public void Lists_read_back_as_written(bool withPos, Pos expected)
    {
        // Both records carry REMOTE_DATA, yet without withPos they come back as NULL, because the
        // position is then left out of the text.
        var written = new[]
        {
            new VerData { id = Id, ck = Ck, len = 12, tp = Kind.LUA, pos = Pos.REMOTE_DATA },
            new VerData { id = Ck, ck = Id, len = 0, tp = Kind.DATA2_UPDATE, pos = Pos.REMOTE_DATA },
        };
        var back = new List<VerData>();
        Assert.True(VerFiles.walkVerData(VerFiles.BuildList(written, withPos), r => back.Add(r.clone())));
        Assert.Equal(written.Select(r => (r.id, r.ck, r.len, r.tp, expected)), back.Select(r => (r.id, r.ck, r.len, r.tp, r.pos)));
        // an empty list is a complete stream of nothing
        var none = 0;
        Assert.True(VerFiles.walkVerData(VerFiles.BuildList([], withPos), _ => none++));
        Assert.Equal(0, none);
    }

    /// <summary>
    /// Each entry fails at a different stage: inflating, decoding after a good inflate, and a
    /// compressed stream missing its last 6 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadLists => new()
    {
        { "not zlib", [1, 2, 3, 4] },
        { "not UTF-8", CommonLib.zlib.ZlibUtil.Compress([(byte)'a', 0xFF, 0xFE])! },
        { "cut short", VerFiles.BuildListText(string.Join("|", Enumerable.Repeat($"{Id},{Ck},1,1", 50)))[..^6] },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_that_does_not_inflate_or_decode_is_refused_whole(string fault, byte[] bytes)
    {
        var seen = 0;
        Assert.False(VerFiles.walkVerData(bytes, _ => seen++), fault);
        // Zero matters most for the cut list: many of its 50 records could be inflated before the
        // break, so the walk must check the whole stream before its first callback.
        Assert.Equal(0, seen);
    }

    [Theory]
    [InlineData("{0},1.0.3", true, "1.0.3")]
    [InlineData(" {0} ,1.0.3\r\n", true, "1.0.3")]
    [InlineData("{0},1.0.3,later", true, "1.0.3")]
    [InlineData("{0}", false, "")]
    [InlineData("", false, "")]
    public void Summaries_parse_or_are_refused(string pattern, bool ok, string version)
    {
        Assert.Equal(ok, VerFiles.TryParseInfo(string.Format(pattern, Ck), out var md5, out var v));
        // A refused summary gives back both values empty, even when a hash was present without a
        // version.
        Assert.Equal((ok ? Ck : "", version), (md5, v));
    }

    [Fact]
    public void Binary_table_keeps_whole_records_only()
    {
        var d = new VerData { id = Id, ck = Ck, len = 77, pos = Pos.LOCAL, tp = Kind.UI, sub = 3 };
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
        {
            d.write(w);
            d.write(w);
            // An id that is not 32 characters long writes nothing, so the length stays at two
            // records of 71 bytes, 142 in all.
            new VerData { id = "short", ck = Ck }.write(w);
        }
        Assert.Equal(142, ms.Length);
        // One byte less leaves 71 + 70, so the second read must return false and the fields must
        // still hold the whole record's values.
        foreach (var (bytes, expect) in new[] { (ms.ToArray(), 2), (ms.ToArray()[..141], 1) })
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            int n = 0;
            var back = new VerData();
            while (back.read(r)) n++;
            Assert.Equal(expect, n);
            Assert.Equal((Id, Ck, 77, Pos.LOCAL, Kind.UI, 3), (back.id, back.ck, back.len, back.pos, back.tp, back.sub));
        }
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9 where text order would say otherwise. Missing parts
    /// count as zero: "1.0" equals "1.0.0" but is below "1.0.1".
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("2", "1.99.99", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("1.0.1", "1.0", 1)]
    public void Versions_compare_as_dotted_numbers(string a, string b, int expect)
        => Assert.Equal(expect, UpdateText.CompareVer(a, b));

    [Fact]
    public void A_version_part_that_is_not_a_number_is_a_failure()
        => Assert.Throws<FormatException>(() => UpdateText.CompareVer("1.x", "1.0"));

    [Fact]
    public void Ids_follow_the_naming_rules()
    {
        // The bundle id hashes the tree and the lower-cased path joined by a slash, so callers may
        // pass mixed case.
        Assert.Equal(UpdateText.Md5Sum("res/model/hero.ab"), UpdateText.BundleId("res", "Model/Hero.ab"));
        Assert.Equal(UpdateText.Md5Sum("data/data.db"), UpdateText.PlainId("data/data.db"));
        Assert.True(UpdateText.IsHex32(Id));
        Assert.False(UpdateText.IsHex32(Id.ToUpperInvariant()));
    }

    [Fact]
    public void A_record_list_file_needs_its_version_header()
    {
        var path = Path.Combine(Path.GetTempPath(), "verdb-" + Guid.NewGuid().ToString("N"));
        try
        {
            var db = new VerDataDB(path);
            Assert.Empty(db.readAll());
            db.Save(new List<VerData> { new() { id = Id, ck = Ck, len = 5 }, new() { id = Ck, ck = Id } });
            // The file is a two-byte version header followed by fixed-size records.
            Assert.Equal(2 + 2 * VerData.DATA_LEN, new FileInfo(path).Length);
            var back = db.readAll();
            // Indexes are given by place in the file.
            Assert.Equal(new[] { 0, 1 }, back.Select(d => d.idx));
            var bytes = File.ReadAllBytes(path);
            // Changing the header alone makes the intact records behind it unreadable, and the
            // result is an empty list instead of an exception.
            bytes[0] = 2;
            File.WriteAllBytes(path, bytes);
            Assert.Empty(db.readAll());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
