/*
 * Compares reads through the static ConfigAsset2 facade with reads from plain C# rows. Setup turns
 * the first data row of ItemConfig.csv into 5,000 rows, writes them as a pack in the temp folder,
 * opens it through the Lua host and builds a dictionary with the same ids and cdtime values. Each
 * benchmark category then pairs a plain baseline with its facade counterpart. Facade, host and
 * pack file are shared by the benchmarks, and Cleanup releases them in that order.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Config2;
using Realm.Content.Tables;
using Realm.Formats.Tables;
using Realm.Formats;

namespace Realm.Bench.Config;

/// <summary>
/// Row reads through the configuration facade against the same values read from a plain C# dictionary of rows
/// (the floor), over a pack whose item table has 5,000 rows; and the client's check of that pack on open (the
/// container and every table's encoding) against reading the file.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ConfigBench
{
    private const int Rows = 5000;
    private KeraLuaConfigHost _host = null!;
    private string _pack = null!;
    private byte[] _packBytes = null!;
    private ItemConfig _row = null!;
    /// <summary>
    /// A Lua reference to row 2500, taken once in Setup so that FirstRead_Row measures reading a
    /// field and not finding the row.
    /// </summary>
    private LuaRef _script = null!;
    private ConfigLuaState _side = null!;
    private Dictionary<int, PlainItem> _plain = null!;
    private List<PlainItem> _plainList = null!;
    private PlainItem _plainRow = null!;
    /// <summary>
    /// Only its low three bits are used, to vary the id in the miss benchmarks.
    /// </summary>
    private int _id;

    /// <summary>The floor: an item row as a plain class.</summary>
    public sealed class PlainItem(int id, int cdtime, string name)
    {
        public int id = id;
        public int cdtime = cdtime;
        public string name = name;
    }

    [GlobalSetup]
    public void Setup()
    {
        var root = FindRoot();
        var tables = Path.Combine(root, "content", "tables");
        var schema = SchemaSet.Load(Path.Combine(tables, SchemaSet.FileName));
        // Needs a header and at least one data row. Both are split on bare commas, so a quoted
        // comma in either would shift the columns.
        var lines = File.ReadAllLines(Path.Combine(tables, "ItemConfig.csv"));
        var header = lines[0].Split(',');
        var template = lines[1].Split(',');
        // A missing column gives -1 here, and the first write to the template then throws.
        var idAt = Array.IndexOf(header, "id");
        var cdAt = Array.IndexOf(header, "cdtime");
        var text = new StringBuilder(lines[0]).Append('\n');
        // One template array is reused and only two cells change, so the other columns are equal
        // in all rows. The cdtime wraps at 3000: row 2500 holds 2500, row 3000 holds 0 and row
        // 5000 holds 2000.
        for (var i = 1; i <= Rows; i++)
        {
            template[idAt] = i.ToString(CultureInfo.InvariantCulture);
            template[cdAt] = (i % 3000).ToString(CultureInfo.InvariantCulture);
            text.AppendJoin(',', template).Append('\n');
        }
        var items = SourceTables.Load(schema.Find("ItemConfig")!, "ItemConfig.csv", text.ToString());
        // The process id in the name keeps benchmark processes that run side by side from sharing
        // a pack.
        _pack = Path.Combine(Path.GetTempPath(), "realm-bench-" + Environment.ProcessId + ".cdb");
        _packBytes = TableContainer.Write([KeyValuePair.Create("ItemConfig", TableEncoder.Encode(items))]);
        File.WriteAllBytes(_pack, _packBytes);

        _host = new KeraLuaConfigHost(Path.Combine(root, "content", "lua"));
        // The facade is static, so anything left from earlier use is dropped before the host is
        // set and Init runs.
        ConfigAsset2.Dispose();
        ConfigAsset2.Host = _host;
        ConfigAsset2.Instance.Init();
        // Backslashes start escapes in a Lua string, so a Windows path is passed with forward
        // slashes. DoString hands the result back as text, hence the comparison with "true".
        if (_host.DoString("return ConfigAsset2.Open(" + "'" + _pack.Replace("\\", "/") + "')") != "true") throw new InvalidOperationException("pack not opened");
        _row = ConfigAsset2.Instance.GetById<ItemConfig>(2500)!;
        // Reads the field once up front, so that CachedField_Row doesn't time the first read.
        _ = _row.cdtime;
        _side = new ConfigLuaState(_host);
        _host.DoString("__row = ConfigAsset.TryGetById('ItemConfig', 2500)");
        // The row passes from the Lua global over the Lua stack into TakeRef, so nothing that
        // touches the stack may come between these two calls.
        LuaNative.GetGlobal(_host.LuaState, "__row");
        _script = _side.TakeRef();
        // Uses the same formula for cdtime as the generated table, so both sides return equal
        // values.
        _plain = Enumerable.Range(1, Rows).ToDictionary(i => i, i => new PlainItem(i, i % 3000, "小还丹"));
        _plainList = _plain.Values.ToList();
        _plainRow = _plain[2500];
        // every row decoded once in Lua, so the bulk case measures the facade, not the first decode
        ConfigAsset2.Instance.getAll<ItemConfig>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ConfigAsset2.Dispose();
        ConfigAsset2.Host = null;
        _host.Dispose();
        // The file goes last, after the facade and the host that opened it.
        File.Delete(_pack);
    }

    [BenchmarkCategory("cached field"), Benchmark(Baseline = true)]
    public int CachedField_Plain() => _plainRow.cdtime;

    [BenchmarkCategory("cached field"), Benchmark]
    public int CachedField_Row() => _row.cdtime;

    [BenchmarkCategory("first read"), Benchmark(Baseline = true)]
    public int FirstRead_Plain() => new PlainItem(1, _plain[2500].cdtime, "").cdtime;

    [BenchmarkCategory("first read"), Benchmark]
    public int FirstRead_Row()
    {
        // A new row object on each call has no field values yet, so cdtime has to come through the
        // Lua reference.
        var row = new ItemConfig();
        row.SetData(_script);
        return row.cdtime;
    }

    [BenchmarkCategory("by id hit"), Benchmark(Baseline = true)]
    public PlainItem? ByIdHit_Plain() => _plain.GetValueOrDefault(2500);

    [BenchmarkCategory("by id hit"), Benchmark]
    public ItemConfig? ByIdHit_Facade() => ConfigAsset2.Instance.GetById<ItemConfig>(2500);

    /// <summary>
    /// Asks for ids 5001 to 5008 in turn, just past the last row. The mask keeps that range even if
    /// the counter overflows.
    /// </summary>
    [BenchmarkCategory("by id miss"), Benchmark(Baseline = true)]
    public PlainItem? ByIdMiss_Plain() => _plain.GetValueOrDefault(Rows + 1 + (_id++ & 7));

    [BenchmarkCategory("by id miss"), Benchmark]
    public ItemConfig? ByIdMiss_Facade() => ConfigAsset2.Instance.GetById<ItemConfig>(Rows + 1 + (_id++ & 7));

    [BenchmarkCategory("cache all 5000"), Benchmark(Baseline = true)]
    public int CacheAll_Plain()
    {
        var byId = new Dictionary<int, PlainItem>();
        foreach (var r in _plainList.Select(p => new PlainItem(p.id, p.cdtime, p.name))) byId[r.id] = r;
        return byId.Count;
    }

    [BenchmarkCategory("cache all 5000"), Benchmark]
    public int CacheAll_Facade()
    {
        // a fresh facade each time: its caches and references start empty, the Lua side keeps its decoded rows
        ConfigAsset2.Dispose();
        // The host is not assigned again, so this relies on Dispose leaving the one from Setup in
        // place.
        ConfigAsset2.Instance.Init();
        ConfigAsset2.Instance.CacheAll(typeof(ItemConfig));
        return ConfigAsset2.Instance.cacheList!.Count;
    }

    [BenchmarkCategory("open 5000"), Benchmark(Baseline = true)]
    public int Open_ReadFile() => File.ReadAllBytes(_pack).Length;

    /// <summary>
    /// Parses the bytes kept in memory, so the time holds the check alone and no file access.
    /// </summary>
    [BenchmarkCategory("open 5000"), Benchmark]
    public int Open_Check() => ConfigPackFile.Parse("bench.cdb", _packBytes).Names.Count;

    /// <summary>
    /// Climbs from the program's folder to the first one holding Realm.slnx, then tries the same
    /// from the working directory, and throws if neither finds it.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Realm.slnx"))) return dir.FullName;
        // BenchmarkDotNet runs from a generated folder under bin: fall back to the working directory
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Realm.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Realm.slnx not found");
    }
}
