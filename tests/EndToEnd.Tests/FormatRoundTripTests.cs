/*
 * Checks that what the content builder writes can be read back by the client's readers, measured
 * against the source tables and the published hashes. PublishedContent builds the checkout's
 * content once into a temporary folder and hands out paths, bytes and version records from it. One
 * test takes containers, compares their tables byte for byte with the built one and then cell by
 * cell through ReadEveryTable; the other takes version lists and compares their records with the
 * files served.
 */
using System.Globalization;
using CommonLib.zlib;
using Config2;
using Realm.Content;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats;
using tq.res;
using Kind = VerData.ResType;

namespace Realm.EndToEnd.Tests;

/// <summary>The checkout's content built and published once, for tests that only read what the builder wrote.</summary>
public sealed class PublishedContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-formats-" + Guid.NewGuid().ToString("N")[..8]);

    public PublishedContent()
    {
        var repo = RepositoryLayout.FindRoot()!;
        ContentBuilder.Build(RepositoryLayout.ContentDir(repo), Built);
    }

    /// <summary>
    /// Build is given only this path, yet the package and the CDN trees are read from the publish
    /// folder beside it, so those paths must follow the builder's own layout.
    /// </summary>
    public string Built => Path.Combine(Root, "cdn");
    public string Package => Path.Combine(Root, "publish", "package");
    public string Tree(string tree) => Path.Combine(Root, "publish", "cdn", "appres/android/release", tree);

    public byte[] Container => File.ReadAllBytes(Path.Combine(Built, "data2", "data.cdb"));

    public string Lua => Path.Combine(RepositoryLayout.FindRoot()!, "content", "lua");

    /// <summary>The source tables the container was built from, by name.</summary>
    public Dictionary<string, SourceTable> Sources { get; } = SourceTables.LoadAll(
        Path.Combine(RepositoryLayout.ContentDir(RepositoryLayout.FindRoot()!), TablesStep.Folder), out _).ToDictionary(t => t.Name, StringComparer.Ordinal);

    public List<VerData> DataList()
    {
        var records = new List<VerData>();
        // The records outlive the callback, so a copy of each is kept. The walker's result is
        // asserted because a rejected list could otherwise pass for a short one.
        Assert.True(VerFiles.walkVerData(File.ReadAllBytes(Path.Combine(Tree("data"), VerFiles.VER_DATA + ".dat")), r => records.Add(r.clone())));
        return records;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Every container and version list the builder writes, read by the client's own readers.</summary>
public sealed class FormatRoundTripTests(PublishedContent content) : IClassFixture<PublishedContent>
{
    public static TheoryData<string> Containers => new() { "built", "packaged", "table updates" };

    /// <summary>
    /// Gives the raw bytes of the containers to test; the packaged and update files are stored
    /// compressed and are unpacked here. The flag marks a file that holds a single table instead of
    /// the full set.
    /// </summary>
    private List<(string file, byte[] bytes, bool update)> ContainersOf(string which)
    {
        var list = new List<(string, byte[], bool)>();
        switch (which)
        {
            case "built":
                list.Add(("data.cdb", content.Container, false));
                break;
            case "packaged":
                var id = UpdateText.PlainId(ConfigMerge.CONTAINER_NAME);
                list.Add((id, ZlibUtil.Decompress(File.ReadAllBytes(Path.Combine(content.Package, id[..1], id)))!, false));
                break;
            default:
                foreach (var r in content.DataList().Where(r => r.tp == Kind.DATA2_UPDATE))
                    list.Add((r.id, ZlibUtil.Decompress(File.ReadAllBytes(Path.Combine(content.Tree("data"), r.GetUrlName())))!, true));
                break;
        }
        // A loop over no containers would pass without checking anything.
        Assert.NotEmpty(list);
        return list;
    }

    [Theory]
    [MemberData(nameof(Containers))]
    public void The_client_reads_every_container_the_builder_writes(string which)
    {
        var built = content.Container;
        // The built container is the yardstick: each table's bytes are cut out by offset and
        // length, so a table lying at another offset in an update file can still be compared.
        var tables = TableContainer.Read("data.cdb", built).ToDictionary(r => r.Name, r => built.AsSpan((int)r.Offset, (int)r.Length).ToArray());
        foreach (var (file, bytes, update) in ContainersOf(which))
        {
            // the hot update's stream reader, as the merge walks a container and an update file
            var records = ConfigContainer.ReadRecords(new MemoryStream(bytes));
            foreach (var r in records) Assert.Equal(tables[r.Name], bytes.AsSpan((int)r.Offset, (int)r.Length).ToArray());
            if (update) Assert.Single(records);
            else Assert.Equal(tables.Keys.Order(StringComparer.Ordinal), records.Select(r => r.Name).Order(StringComparer.Ordinal));
            // the config subsystem's reader, which also checks every table's encoding
            var pack = ConfigPackFile.Parse(file, bytes);
            Assert.Equal(records.Select(r => r.Name).Order(StringComparer.Ordinal), pack.Names.Order(StringComparer.Ordinal));
            ReadEveryTable(file, bytes, pack);
        }
    }

    /// <summary>
    /// Every table of a container as the client reads it, cell by cell: through the checked reader against the
    /// source table it was built from, and through the scripts' decoder against the checked reader.
    /// </summary>
    private void ReadEveryTable(string file, byte[] bytes, ConfigPackFile pack)
    {
        // The script opens a file by path, so the unpacked bytes go to disk first, under a name
        // taken from the container to keep the files of one case apart.
        var path = Path.Combine(content.Root, "read-" + file + ".cdb");
        File.WriteAllBytes(path, bytes);
        using var lua = new KeraLuaConfigHost(content.Lua);
        lua.Require("service/ConfigAsset");
        Assert.Equal("true", lua.DoString("return ConfigAsset.Open(" + Quote(path) + ")"));
        foreach (var name in pack.Names)
        {
            var table = pack.FindTable(name)!;
            // The lookup throws for a table that has no source, so a stray table fails here.
            // Columns are compared in order before the cells, which lets one index address both
            // sides below.
            var source = content.Sources[name];
            Assert.Equal(source.Columns.Select(c => new TableColumn(c.Key, TableEncoder.Kind(c.Type))), table.Columns);
            Assert.Equal(source.IndexOf(source.Schema.LookupColumn), table.LookupColumn);
            Assert.Equal(source.Rows.Count, table.RowCount);
            var expected = new List<string>();
            for (var r = 0; r < table.RowCount; r++)
            {
                var cells = new List<string>();
                for (var c = 0; c < table.Columns.Count; c++)
                {
                    var want = source.Rows[r].Cells[c];
                    var cell = table.GetValue(r, c);
                    // A missing text in the source counts as empty, and Equals lets NaN match
                    // itself. What is neither text nor double is compared as a 64-bit integer.
                    Assert.True(cell switch
                    {
                        string text => text == (want.Text ?? ""),
                        double d => d.Equals(want.Number),
                        _ => Convert.ToInt64(cell, CultureInfo.InvariantCulture) == want.Integer,
                    }, $"{file}: {name} row {r + 1} column {table.Columns[c].Name}: {cell}, the source has {want}");
                    // The letter keeps the types apart: 1 is i1 as an integer, f1 as a float and
                    // s1 as text. Lower case makes the exponent match Lua's %.17g, 1E+20 becoming
                    // 1e+20.
                    cells.Add(cell switch
                    {
                        string text => "s" + text,
                        double d => "f" + d.ToString("G17", CultureInfo.InvariantCulture).ToLowerInvariant(),
                        _ => "i" + Convert.ToString(cell, CultureInfo.InvariantCulture),
                    });
                }
                expected.Add(string.Join('\u001f', cells));
            }
            var names = string.Join(",", table.Columns.Select(c => Quote(c.Name)));
            // Builds the same text in Lua, with the columns in the order given. Lua's escapes are
            // decimal, so 31 and 30 are the characters 1f and 1e that part cells and rows on this
            // side. An absent value becomes snil instead of being skipped.
            var decoded = lua.DoString(
                "local cols, out = {" + names + "}, {} " +
                "for i, r in ipairs(ConfigAsset.GetAll(" + Quote(name) + ")) do local cells = {} " +
                "for c, n in ipairs(cols) do local v = r[n] " +
                "cells[c] = math.type(v) == 'integer' and string.format('i%d', v) or math.type(v) == 'float' and string.format('f%.17g', v) or 's' .. tostring(v) end " +
                "out[i] = table.concat(cells, '\\31') end return table.concat(out, '\\30')");
            Assert.Equal(string.Join('\u001e', expected), decoded);
        }
    }

    /// <summary>
    /// Backslashes are doubled first; the other way round, those added before quotes would be
    /// doubled too. Line breaks are not escaped, so the text must have none.
    /// </summary>
    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    public static TheoryData<string, string> Lists => new() { { "cdn", "data" }, { "cdn", "res" }, { "package", "data" }, { "package", "res" } };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_client_reads_every_version_list_the_builder_publishes(string where, string tree)
    {
        var name = tree == "data" ? VerFiles.VER_DATA : VerFiles.VER_RES;
        var dir = where == "cdn" ? content.Tree(tree) : content.Package;
        var dat = File.ReadAllBytes(Path.Combine(dir, name + ".dat"));
        Assert.True(VerFiles.TryParseInfo(File.ReadAllText(Path.Combine(dir, name + ".info")), out var md5, out var version));
        Assert.Equal(UpdateText.Md5Sum(dat), md5);
        Assert.True(UpdateText.CompareVer(version, "0") > 0, version);

        var records = new List<VerData>();
        Assert.True(VerFiles.walkVerData(dat, r => records.Add(r.clone())));
        Assert.NotEmpty(records);
        Assert.Equal(records.Count, records.Select(r => r.id).Distinct(StringComparer.Ordinal).Count());
        foreach (var r in records)
        {
            Assert.True(r.HasValidId);
            Assert.Equal(VerData.ResPos.NULL, r.pos);
            // the container travels table by table: the CDN never serves it whole
            if (r.tp == Kind.DATA2) continue;
            // The file comes from the CDN tree for the package's list as well, so what the package
            // names must also be served there. Length and hash are those of the stored file,
            // before any unpacking.
            var served = File.ReadAllBytes(Path.Combine(content.Tree(tree), r.GetUrlName()));
            Assert.Equal((r.len, r.ck), (served.Length, UpdateText.Md5Sum(served)));
        }
    }
}
