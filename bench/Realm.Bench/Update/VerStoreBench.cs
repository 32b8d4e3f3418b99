/*
 * Compares loading, saving and list building in the version store with plain file or LINQ work on
 * the same data. Setup fills the VerMgr singleton with generated records, saves it, keeps the
 * saved bytes for the write baseline and reloads the store from disk. The save and list benchmarks
 * then use that reloaded instance, while the load benchmark replaces the singleton on each call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using tq.res;

namespace Realm.Bench.Update;

/// <summary>
/// The version store at 100,000 records: loading "/ver2.ini", saving it whole (temporary file and rename) and
/// building the hot and background download lists, each beside the plain file operation on the same bytes.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VerStoreBench
{
    private const int Records = 100_000;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "realm-bench-ver-" + Environment.ProcessId);
    private byte[] table = Array.Empty<byte>();
    private VerMgr loaded = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(dir);
        // The path has to be set before the store is prepared: the save below lands under it, and
        // the table is read back from there.
        ClientRuntime.Current.Update.PersistPath = () => dir;
        tq.util.LoggerHelper.CurrentLogLevels = tq.util.LogLevel.ERROR;
        VerMgr.Dispose();
        var m = VerMgr.Instance;
        m.PrepareDb2();
        var kinds = new[] { VerData.ResType.MODEL_DOWN, VerData.ResType.MODEL_INIT, VerData.ResType.UI_DOWM, VerData.ResType.LUA };
        var pos = new[] { VerData.ResPos.LOCAL, VerData.ResPos.REMOTE_RES, VerData.ResPos.ORIG, VerData.ResPos.REMOTE_DATA };
        // The kind changes with every record and the position with every fourth, so all 16 pairs
        // recur every 16 records, 6,250 times each. Record 5 gets kinds[1] and pos[1], MODEL_INIT
        // at REMOTE_RES.
        for (int i = 0; i < Records; i++)
            m.UpdateVerDb(new VerData { id = UpdateText.Md5Sum("f" + i), ck = UpdateText.Md5Sum("c" + i), len = i, tp = kinds[i % 4], pos = pos[i / 4 % 4] });
        m.Save();
        table = File.ReadAllBytes(dir + VerMgr.VER2);
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        loaded = VerMgr.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        VerMgr.Dispose();
        // A folder that can't be removed because of an I/O error is left behind rather than
        // failing a finished run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "read the 7.1 MB table file")]
    [BenchmarkCategory("load")]
    public int ReadFile() => File.ReadAllBytes(dir + VerMgr.VER2).Length;

    [Benchmark(Description = "store: load 100k records")]
    [BenchmarkCategory("load")]
    public int Load()
    {
        // Dropping the instance first makes each call read the file into a new store; the drop is
        // part of the measured time.
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        return VerMgr.Instance.GetVerDataCount();
    }

    [Benchmark(Baseline = true, Description = "write the same bytes, fsync, rename")]
    [BenchmarkCategory("save")]
    public int WriteFile()
    {
        var p = dir + "/copy.ini";
        // The inner block closes the stream before the rename. Flush(true) pushes the bytes to the
        // disk, and the move overwrites because copy.ini exists from the second call on.
        using (var fs = new FileStream(p + ".tmp", FileMode.Create, FileAccess.Write))
        {
            fs.Write(table);
            fs.Flush(true);
        }
        File.Move(p + ".tmp", p, true);
        return table.Length;
    }

    [Benchmark(Description = "store: save 100k records")]
    [BenchmarkCategory("save")]
    public int Save()
    {
        // No record changes between calls, so the store is marked as changed by hand before each
        // save.
        loaded.dirty = true;
        loaded.Save();
        return loaded.verDatas.Count;
    }

    /// <summary>
    /// Two of the four positions match, which is half of the generated records, 50,000.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain filter of the record list")]
    [BenchmarkCategory("lists")]
    public int PlainFilter() => loaded.verDatas.Count(d => d.pos is VerData.ResPos.REMOTE_RES or VerData.ResPos.REMOTE_DATA);

    [Benchmark(Description = "store: hot + background download lists")]
    [BenchmarkCategory("lists")]
    public int Lists() => loaded.GetHotDownloadList().Count + loaded.GetSilentDownloadList().Count + loaded.GetUIFirstDownloadList().Count;
}
