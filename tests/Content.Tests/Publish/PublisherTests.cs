/*
 * Publishes small made-up inputs into a temporary folder and checks the lists, the files named by
 * id, the package and the version numbers that come out. Most tests follow one path: Fixture
 * writes the inputs, Run publishes them, and List or direct file reads inspect the result.
 * Repeated runs in one test share the output folder, which is how the incremental behaviour is
 * tested. The last tests use the repository's own tables and the version function alone.
 */
using System.IO.Compression;
using System.Text;
using Realm.Content.Publish;
using Realm.Formats;

namespace Realm.Content.Tests.Publish;

public sealed class PublisherTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one gets its own folder
    /// and cannot see another's output.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "realm-pub-" + Guid.NewGuid().ToString("N"));
    private string In => Path.Combine(root, "in");
    private string Out => Path.Combine(root, "out");

    public void Dispose()
    {
        // A missing folder also raises an IOException, as in the version cases, which never create
        // one; a failed cleanup does not fail the test.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the parent folders and overwrites an existing file, so a second Put of the same path
    /// serves as an edit.
    /// </summary>
    private void Put(string rel, byte[] bytes)
    {
        var p = Path.Combine(In, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// Builds one table record: the total length in the first four bytes, four bytes left zero, the
    /// name from byte 8, a zero byte, then the content. For "MapConfig" and "maps v1" that is 8 + 9
    /// + 1 + 7 = 25 bytes.
    /// </summary>
    private static byte[] Record(string name, string content)
    {
        var n = Encoding.UTF8.GetBytes(name);
        var c = Encoding.UTF8.GetBytes(content);
        var r = new byte[8 + n.Length + 1 + c.Length];
        BitConverter.TryWriteBytes(r.AsSpan(0, 4), r.Length);
        n.CopyTo(r, 8);
        c.CopyTo(r, 9 + n.Length);
        return r;
    }

    /// <summary>
    /// Replaces the whole container, so tables that should stay unchanged have to be passed again.
    /// </summary>
    private void Tables(params (string name, string content)[] t)
        => Put("data/data2/data.cdb", TableContainer.WriteRecords(t.Select(x => Record(x.name, x.content))));

    private void Fixture()
    {
        Put("res/model/hero.ab", "hero v1");
        Put("res/model/tree.ab", "tree v1");
        Put("ui/prefab/login.ab", "login v1");
        Put("data/lua/main.lua", "print('hi')");
        Tables(("ItemConfig", "items v1"), ("MapConfig", "maps v1"));
    }

    /// <summary>
    /// Only hero.ab counts as an initial bundle; the tests rely on tree.ab being treated
    /// differently in the lists and the package.
    /// </summary>
    private PublishResult Run(bool package = true) => Publisher.Publish(new PublishOptions
    {
        InputDir = In, OutputDir = Out, WritePackage = package, IsInitialBundle = n => n == "model/hero.ab",
    });

    private static string Inflate(byte[] z)
    {
        using var s = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private List<string[]> List(string tree, string name)
    {
        var dir = Path.Combine(Out, "cdn/appres/android/release", tree);
        var dat = File.ReadAllBytes(Path.Combine(dir, name + ".dat"));
        var info = File.ReadAllText(Path.Combine(dir, name + ".info")).Split(',');
        // The first field of the info file must be the MD5 of the list as stored, still
        // compressed, so it is checked before inflating.
        Assert.Equal(FileIds.Md5(dat), info[0]);
        // Records are separated by '|' and their fields by ','. The tests use field 0 as the id, 1
        // as the MD5, 2 as the length and 3 as the kind.
        return Inflate(dat).Split('|').Select(p => p.Split(',')).ToList();
    }

    [Fact]
    public void A_publish_writes_checked_md5_named_files_and_lists_for_both_trees()
    {
        Fixture();
        var r = Run();
        Assert.Equal(("1.0.0", "1.0.0"), (r.DataVersion, r.ResVersion));
        var res = List("res", "ver_res");
        var data = List("data", "ver_data");
        Assert.Equal(2, res.Count);
        Assert.Contains(res, f => f[0] == FileIds.BundleId("res", "model/hero.ab") && f[3] == "4");
        Assert.Contains(res, f => f[0] == FileIds.BundleId("res", "model/tree.ab") && f[3] == "5");
        Assert.Contains(data, f => f[0] == FileIds.BundleId("ui", "prefab/login.ab") && f[3] == "3");
        Assert.Contains(data, f => f[0] == FileIds.PlainId("lua/main.lua") && f[3] == "2");
        Assert.Contains(data, f => f[0] == FileIds.PlainId("data2/data.cdb") && f[3] == "8");
        // One record for each table in the container, ItemConfig and MapConfig.
        Assert.Equal(2, data.Count(f => f[3] == "9"));

        // Kind 8, the whole container, is left out of this check; its file is looked for in the
        // package further down.
        foreach (var (tree, recs) in new[] { ("res", res), ("data", data) })
            foreach (var f in recs.Where(f => f[3] != "8"))
            {
                // Files lie in a subfolder named after the first character of their id. The MD5
                // and length in the list must match the bytes on disk.
                var bytes = File.ReadAllBytes(Path.Combine(Out, "cdn/appres/android/release", tree, f[0][..1], f[0]));
                Assert.Equal(f[1], FileIds.Md5(bytes));
                Assert.Equal(int.Parse(f[2]), bytes.Length);
            }

        var update = data.First(f => f[3] == "9" && f[0] == FileIds.PlainId("data2/tables/ItemConfig"));
        var table = Inflate(File.ReadAllBytes(Path.Combine(Out, "cdn/appres/android/release/data", update[0][..1], update[0])));
        Assert.Contains("items v1", table);

        var pkg = Path.Combine(Out, "package");
        Assert.True(File.Exists(Path.Combine(pkg, "ver_data.dat")));
        var heroId = FileIds.BundleId("res", "model/hero.ab");
        Assert.True(File.Exists(Path.Combine(pkg, heroId[..1], heroId)));
        var treeId = FileIds.BundleId("res", "model/tree.ab");
        // The bundle that is not initial stays out of the package.
        Assert.False(File.Exists(Path.Combine(pkg, treeId[..1], treeId)));
        var cdb = FileIds.PlainId("data2/data.cdb");
        Assert.True(File.Exists(Path.Combine(pkg, cdb[..1], cdb)));
    }

    [Fact]
    public void A_second_publish_writes_only_what_changed()
    {
        Fixture();
        Run();
        // With unchanged inputs nothing is written or deleted, and both versions stay put.
        var same = Run(package: false);
        Assert.Empty(same.CdnWritten);
        Assert.Empty(same.CdnDeleted);
        Assert.Equal(("1.0.0", "1.0.0"), (same.DataVersion, same.ResVersion));

        Put("res/model/hero.ab", "hero v2");
        // MapConfig keeps its content, so only ItemConfig's table file may appear among the
        // written files.
        Tables(("ItemConfig", "items v2"), ("MapConfig", "maps v1"));
        Put("data/lua/new.lua", "new");
        File.Delete(Path.Combine(In, "data/lua/main.lua"));
        var changed = Run(package: false);

        string Url(string tree, string id) => "cdn/appres/android/release/" + tree + "/" + id[..1] + "/" + id;
        // Besides the changed content, each tree's list, info and signature are expected again,
        // because both trees changed.
        var expect = new[]
        {
            Url("res", FileIds.BundleId("res", "model/hero.ab")),
            Url("data", FileIds.PlainId("lua/new.lua")),
            Url("data", FileIds.PlainId("data2/tables/ItemConfig")),
            "cdn/appres/android/release/data/ver_data.dat", "cdn/appres/android/release/data/ver_data.info",
            "cdn/appres/android/release/res/ver_res.dat", "cdn/appres/android/release/res/ver_res.info",
            "cdn/appres/android/release/data/ver_data.info.sig", "cdn/appres/android/release/res/ver_res.info.sig",
        };
        // Both sides are sorted, so the order of writing does not matter, but an extra or missing
        // file fails the test.
        Assert.Equal(expect.OrderBy(x => x, StringComparer.Ordinal), changed.CdnWritten.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(new[] { Url("data", FileIds.PlainId("lua/main.lua")) }, changed.CdnDeleted);
        // Each version moves one step per publish, however many files changed.
        Assert.Equal(("1.0.1", "1.0.1"), (changed.DataVersion, changed.ResVersion));
        Assert.False(File.Exists(Path.Combine(Out, changed.CdnDeleted[0])));

        Put("res/model/tree.ab", "tree v2");
        var resOnly = Run(package: false);
        // Only a file under res changed, so the data version stays at 1.0.1 while the res version
        // moves on.
        Assert.Equal(("1.0.1", "1.0.2"), (resOnly.DataVersion, resOnly.ResVersion));
    }

    /// <summary>
    /// Both inputs replace the container of an otherwise complete fixture, so the refusal can only
    /// come from it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 0, 0 })]
    [InlineData(new byte[] { 0x9F, 0xDA, 0x01, 0x00, 1, 0, 200, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_corrupt_container_is_refused_with_its_name(byte[] bytes)
    {
        Fixture();
        Put("data/data2/data.cdb", bytes);
        var ex = Assert.Throws<InvalidDataException>(() => Run());
        Assert.Contains("data2/data.cdb", ex.Message);
        // The refusal must come before anything is written: not even the cdn folder may exist.
        Assert.False(Directory.Exists(Path.Combine(Out, "cdn")));
    }

    [Fact]
    public void Every_npc_and_monster_figure_has_a_stand_in_that_comes_with_the_update()
    {
        var tables = Realm.Formats.Tables.SourceTables.LoadAll(Path.Combine(RepoPack.ContentDir, "tables"), out _);
        var standIns = tables.Single(t => t.Name == "DefaultModelConfig").Rows.ToDictionary(r => r.GetString("id"), r => r.GetString("defaultPath"));
        // a stand-in is itself fetched later only at the cost of showing nothing at all meanwhile
        Assert.All(standIns, p => Assert.True(PublishStep.IsInitialRes("model/" + p.Value + ".ab"), p.Key + " stands in with " + p.Value + ", which comes later"));
        // gathered resources (a herb) stand as nothing until they come; every figure has its stand-in
        var figures = tables.Single(t => t.Name == "NpcConfig").Rows.Select(r => r.GetString("modelId"))
            .Where(m => m.Length > 0 && !m.StartsWith("res_", StringComparison.Ordinal) && !PublishStep.IsInitialRes("model/" + m + ".ab")).Distinct();
        // The filter above drops empty ids, those starting with "res_" and models that are already
        // initial, so only figures that arrive later need an entry.
        Assert.All(figures, m => Assert.True(standIns.ContainsKey(m), m + " has no stand-in while it downloads"));
    }

    /// <summary>
    /// The second case shows that the last part is counted as a number: 9 becomes 10, with no carry
    /// into the middle part.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1")]
    [InlineData("1.0.9", "1.0.10")]
    public void Versions_advance_their_last_part(string from, string to) => Assert.Equal(to, Publisher.Bump(from));
}
