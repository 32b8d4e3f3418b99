using CommonLib.zlib;
using Config2;
using Realm.Content;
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

    public string Built => Path.Combine(Root, "cdn");
    public string Package => Path.Combine(Root, "publish", "package");
    public string Tree(string tree) => Path.Combine(Root, "publish", "cdn", "appres/android/release", tree);

    public byte[] Container => File.ReadAllBytes(Path.Combine(Built, "data2", "data.cdb"));

    public List<VerData> DataList()
    {
        var records = new List<VerData>();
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
        Assert.NotEmpty(list);
        return list;
    }

    [Theory]
    [MemberData(nameof(Containers))]
    public void The_client_reads_every_container_the_builder_writes(string which)
    {
        var built = content.Container;
        var tables = TableContainer.Read("data.cdb", built).ToDictionary(r => r.Name, r => built.AsSpan((int)r.Offset, (int)r.Length).ToArray());
        foreach (var (file, bytes, update) in ContainersOf(which))
        {
            // the hot update's stream reader, as the merge walks a container and an update file
            var records = ConfigContainer.ReadRecords(new MemoryStream(bytes));
            foreach (var r in records) Assert.Equal(tables[r.Name], bytes.AsSpan((int)r.Offset, (int)r.Length).ToArray());
            if (update)
            {
                Assert.Single(records);
                continue;
            }
            Assert.Equal(tables.Keys.Order(StringComparer.Ordinal), records.Select(r => r.Name).Order(StringComparer.Ordinal));
            // the config subsystem's reader, which also checks every table's encoding
            var pack = ConfigPackFile.Parse(file, bytes);
            Assert.Equal(tables.Keys.Order(StringComparer.Ordinal), pack.Names.Order(StringComparer.Ordinal));
        }
    }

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
            var served = File.ReadAllBytes(Path.Combine(content.Tree(tree), r.GetUrlName()));
            Assert.Equal((r.len, r.ck), (served.Length, UpdateText.Md5Sum(served)));
        }
    }
}
