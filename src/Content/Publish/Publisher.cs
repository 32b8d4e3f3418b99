using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Realm.Formats;

namespace Realm.Content.Publish;

public sealed class PublishOptions
{
    /// <summary>Built files: res/ (resource bundles), ui/ (interface bundles), data/ (data and Lua files, data2/data.cdb).</summary>
    public required string InputDir { get; init; }

    /// <summary>Receives cdn/ (what the CDN serves) and package/ (what the application carries).</summary>
    public required string OutputDir { get; init; }

    /// <summary>Path of the two trees under a CDN root; the client's built-in data and resource paths.</summary>
    public string TreePath { get; init; } = "appres/android/release";

    /// <summary>Resource bundles the hot update fetches at once; the rest are left to the background downloader.</summary>
    public Func<string, bool> IsInitialBundle { get; init; } = _ => false;

    /// <summary>Interface bundles the hot update fetches at once.</summary>
    public Func<string, bool> IsInitialUi { get; init; } = _ => true;

    public bool WritePackage { get; init; } = true;

    /// <summary>The private key's PEM file or text; null for <see cref="SigningKeys.EnvVar"/>, else the development
    /// key made once in <see cref="OutputDir"/> (never inside cdn/ or package/).</summary>
    public string? SigningKey { get; init; }
}

/// <summary>What a publish wrote: paths relative to the output folder.</summary>
public sealed record PublishResult(
    IReadOnlyList<string> CdnWritten, IReadOnlyList<string> CdnDeleted, IReadOnlyList<string> PackageWritten,
    string DataVersion, string ResVersion, int FileCount)
{
    /// <summary>Where the signing key came from: a path or the environment variable's name.</summary>
    public string KeySource { get; init; } = "";

    public bool DevelopmentKey { get; init; }
}

/// <summary>
/// Publishes a folder of built files as a CDN tree and a package: MD5-named files, the version lists and
/// summaries of the data and resource trees, and one compressed update container per configuration table.
/// It remembers what it published, so a later publish writes only files whose content changed, removes the
/// ones that are gone and advances a tree's version only when its list changed.
/// </summary>
public static class Publisher
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string StateFile = "publish.state.json";

    private sealed class Entry
    {
        public string Id { get; set; } = "";
        public string Ck { get; set; } = "";
        public int Len { get; set; }
        public FileKind Kind { get; set; }
        public string Src { get; set; } = "";
        public string Tree { get; set; } = "";
    }

    private sealed class State
    {
        public string DataVersion { get; set; } = "";
        public string ResVersion { get; set; } = "";
        public string DataList { get; set; } = "";
        public string ResList { get; set; } = "";
        public Dictionary<string, Entry> Files { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed record Item(string Key, string Tree, string Name, FileKind Kind, string Id, Func<byte[]> Served, string Src, byte[]? Package);

    public static PublishResult Publish(PublishOptions o)
    {
        if (!Directory.Exists(o.InputDir)) throw new DirectoryNotFoundException("built files not found: " + o.InputDir);
        var statePath = Path.Combine(o.OutputDir, StateFile);
        var state = File.Exists(statePath)
            ? JsonSerializer.Deserialize<State>(File.ReadAllText(statePath)) ?? new State()
            : new State();
        var items = Collect(o);
        var signing = SigningKeys.Resolve(SigningKeys.Configured(o.SigningKey), o.OutputDir);
        using var signKey = signing.Key;

        var written = new List<string>();
        var deleted = new List<string>();
        var next = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var records = new List<(Item item, VerRecord rec)>();
        foreach (var it in items)
        {
            var rel = RelCdn(o, it.Tree, it.Id);
            var full = Path.Combine(o.OutputDir, rel);
            if (state.Files.TryGetValue(it.Key, out var old) && old.Src == it.Src && old.Kind == it.Kind
                && (it.Kind == FileKind.DATA2 || File.Exists(full)))
            {
                next[it.Key] = old;
                records.Add((it, new VerRecord(old.Id, old.Ck, old.Len, old.Kind)));
                continue;
            }
            var bytes = it.Served();
            var e = new Entry { Id = it.Id, Ck = FileIds.Md5(bytes), Len = bytes.Length, Kind = it.Kind, Src = it.Src, Tree = it.Tree };
            next[it.Key] = e;
            records.Add((it, new VerRecord(e.Id, e.Ck, e.Len, e.Kind)));
            // the container itself is never fetched from the CDN: its tables travel as update files
            if (it.Kind == FileKind.DATA2) continue;
            WriteAtomic(full, bytes);
            written.Add(rel);
        }
        foreach (var (key, old) in state.Files)
        {
            if (next.ContainsKey(key) || old.Kind == FileKind.DATA2) continue;
            var rel = RelCdn(o, old.Tree, old.Id);
            var full = Path.Combine(o.OutputDir, rel);
            if (File.Exists(full) && !next.Values.Any(e => e.Id == old.Id && e.Tree == old.Tree))
            {
                File.Delete(full);
                deleted.Add(rel);
            }
        }

        var dataRecs = records.Where(r => r.item.Tree == "data").Select(r => r.rec).ToList();
        var resRecs = records.Where(r => r.item.Tree == "res").Select(r => r.rec).ToList();
        var dataVer = WriteList(o, "data", VersionList.DataList, dataRecs, state.DataList, state.DataVersion, written, out var dataText);
        var resVer = WriteList(o, "res", VersionList.ResList, resRecs, state.ResList, state.ResVersion, written, out var resText);
        WriteSignature(o, signKey, "data", VersionList.DataList, written);
        WriteSignature(o, signKey, "res", VersionList.ResList, written);

        var pkgWritten = new List<string>();
        if (o.WritePackage) WritePackage(o, signKey, records, dataRecs, resRecs, dataVer, resVer, pkgWritten);

        var newState = new State { DataVersion = dataVer, ResVersion = resVer, DataList = dataText, ResList = resText, Files = next };
        Directory.CreateDirectory(o.OutputDir);
        WriteAtomic(statePath, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(newState, Indented)));
        return new PublishResult(written, deleted, pkgWritten, dataVer, resVer, records.Count)
        {
            KeySource = signing.Source,
            DevelopmentKey = signing.IsDevelopment,
        };
    }

    private static string RelCdn(PublishOptions o, string tree, string id) => Path.Combine("cdn", o.TreePath, tree, id[..1], id).Replace('\\', '/');

    private static List<Item> Collect(PublishOptions o)
    {
        var items = new List<Item>();
        foreach (var (name, path) in Files(Path.Combine(o.InputDir, "res")))
        {
            var n = name.ToLowerInvariant();
            var kind = o.IsInitialBundle(n) ? FileKind.MODEL_INIT : FileKind.MODEL_DOWN;
            items.Add(FileItem("res:" + n, "res", n, kind, FileIds.BundleId(FileIds.ResTree, n), path));
        }
        foreach (var (name, path) in Files(Path.Combine(o.InputDir, "ui")))
        {
            var n = name.ToLowerInvariant();
            var kind = o.IsInitialUi(n) ? FileKind.UI : FileKind.UI_DOWM;
            items.Add(FileItem("ui:" + n, "data", n, kind, FileIds.BundleId(FileIds.UiTree, n), path));
        }
        foreach (var (name, path) in Files(Path.Combine(o.InputDir, "data")))
        {
            if (name == PublishFormats.ContainerName)
            {
                items.AddRange(ContainerItems(path));
                continue;
            }
            var kind = name.EndsWith(".lua", StringComparison.Ordinal) ? FileKind.LUA : FileKind.DATA;
            items.Add(FileItem("data:" + name, "data", name, kind, FileIds.PlainId(name), path));
        }
        return items;
    }

    private static Item FileItem(string key, string tree, string name, FileKind kind, string id, string path)
    {
        var bytes = File.ReadAllBytes(path);
        return new Item(key, tree, name, kind, id, () => bytes, FileIds.Md5(bytes), bytes);
    }

    /// <summary>The container goes into the package whole (compressed) and to the CDN table by table.</summary>
    private static IEnumerable<Item> ContainerItems(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var tables = TableContainer.Read(PublishFormats.ContainerName, bytes);
        var packed = Zlib.Compress(bytes);
        yield return new Item("data:" + PublishFormats.ContainerName, "data", PublishFormats.ContainerName, FileKind.DATA2,
            FileIds.PlainId(PublishFormats.ContainerName), () => packed, FileIds.Md5(bytes), packed);
        foreach (var table in tables)
        {
            var record = bytes.AsSpan(checked((int)table.Offset), checked((int)table.Length)).ToArray();
            var tableName = PublishFormats.TablePrefix + table.Name;
            yield return new Item("table:" + table.Name, "data", tableName, FileKind.DATA2_UPDATE, FileIds.PlainId(tableName),
                () => Zlib.Compress(TableContainer.WriteRecords([record])), FileIds.Md5(record), null);
        }
    }

    private static IEnumerable<(string name, string path)> Files(string root)
    {
        if (!Directory.Exists(root)) yield break;
        var all = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => (name: Path.GetRelativePath(root, p).Replace('\\', '/'), path: p))
            .OrderBy(t => t.name, StringComparer.Ordinal);
        foreach (var f in all) yield return f;
    }

    private static string WriteList(PublishOptions o, string tree, string list, List<VerRecord> recs, string prevText, string prevVer,
        List<string> written, out string text)
    {
        text = VersionList.Text(recs.Select(r => r.Piece));
        var dir = Path.Combine("cdn", o.TreePath, tree).Replace('\\', '/');
        var datRel = dir + "/" + list + ".dat";
        bool same = text == prevText && File.Exists(Path.Combine(o.OutputDir, datRel)) && prevVer.Length > 0;
        if (same) return prevVer;
        var version = prevVer.Length == 0 ? "1.0.0" : Bump(prevVer);
        var bytes = VersionList.Write(text);
        WriteAtomic(Path.Combine(o.OutputDir, datRel), bytes);
        WriteAtomic(Path.Combine(o.OutputDir, dir, list + ".info"), Encoding.UTF8.GetBytes(VersionList.Info(bytes, version)));
        written.Add(datRel);
        written.Add(dir + "/" + list + ".info");
        return version;
    }

    /// <summary>
    /// Signs the summary beside it. An unchanged list keeps its summary, so the signature is checked and written
    /// again only when it does not verify with this key (first signed publish, or a new key).
    /// </summary>
    private static void WriteSignature(PublishOptions o, ECDsa key, string tree, string list, List<string> written)
    {
        var dir = Path.Combine("cdn", o.TreePath, tree).Replace('\\', '/');
        var info = Path.Combine(o.OutputDir, dir, list + ".info");
        if (!VersionList.TryParseInfo(File.ReadAllText(info), out var md5, out var version))
            throw new ContentBuildException(info, "version summary does not read");
        var sigRel = dir + "/" + list + ".info" + ListSignature.Suffix;
        var sigPath = Path.Combine(o.OutputDir, sigRel);
        if (File.Exists(sigPath) && ListSignature.Verify(key, list, md5, version, File.ReadAllText(sigPath))) return;
        WriteAtomic(sigPath, Encoding.ASCII.GetBytes(ListSignature.Sign(key, list, md5, version)));
        written.Add(sigRel);
    }

    /// <summary>The next version: the last dotted part plus one.</summary>
    public static string Bump(string version)
    {
        var parts = version.Split('.');
        parts[^1] = (long.Parse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join(".", parts);
    }

    private static void WritePackage(PublishOptions o, ECDsa key, List<(Item item, VerRecord rec)> records, List<VerRecord> dataRecs, List<VerRecord> resRecs,
        string dataVer, string resVer, List<string> written)
    {
        var root = Path.Combine(o.OutputDir, "package");
        void Put(string rel, byte[] bytes)
        {
            var full = Path.Combine(root, rel);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return;
            WriteAtomic(full, bytes);
            written.Add(("package/" + rel).Replace('\\', '/'));
        }
        void List(string name, List<VerRecord> recs, string version)
        {
            var list = VersionList.Write(VersionList.Text(recs.Select(r => r.Piece)));
            Put(name + ".dat", list);
            Put(name + ".info", Encoding.UTF8.GetBytes(VersionList.Info(list, version)));
        }
        List(VersionList.DataList, dataRecs, dataVer);
        List(VersionList.ResList, resRecs, resVer);
        // the client refuses every downloaded list that this key did not sign
        Put(ListSignature.PublicKeyFile, Encoding.ASCII.GetBytes(ListSignature.PublicKeyPem(key)));
        foreach (var (item, rec) in records)
        {
            // bundles left to the background downloader and the table updates stay on the CDN
            if (item.Package is null || rec.Kind is FileKind.MODEL_DOWN or FileKind.UI_DOWM) continue;
            Put(rec.UrlName, item.Package);
        }
    }

    private static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }
}
