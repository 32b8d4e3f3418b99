using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Realm.Content.Publish;
using tq.res;

namespace Realm.Bench.Update;

/// <summary>
/// 2,000 published files fetched from the local CDN: the client's five download workers (each file checked
/// against its MD5) against curl with five parallel connections on the same files.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CdnDownloadBench
{
    private const int Files = 2000;
    private readonly string root = Path.Combine(Path.GetTempPath(), "realm-bench-cdn-" + Environment.ProcessId);
    private WebApplication app = null!;
    private string baseUrl = "";
    private List<VerData> records = new();
    private string curlConfig = "";

    [GlobalSetup]
    public void Setup()
    {
        tq.util.LoggerHelper.CurrentLogLevels = tq.util.LogLevel.ERROR;
        HotUpdateFlowCheck.Run(root);
        var rnd = new Random(11);
        for (int i = 0; i < Files; i++)
        {
            // sizes spread like bundles: mostly small, some large
            var size = i % 50 == 0 ? rnd.Next(200_000, 400_000) : rnd.Next(2_000, 24_000);
            var bytes = new byte[size];
            rnd.NextBytes(bytes);
            var p = Path.Combine(root, "in/res/model", "m" + i + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        Publisher.Publish(new PublishOptions { InputDir = Path.Combine(root, "in"), OutputDir = Path.Combine(root, "out"), WritePackage = false });

        app = LocalCdn.Start(Path.Combine(root, "out/cdn"), 0, 1);
        baseUrl = app.Urls.First() + "/1/appres/android/release";

        var dat = File.ReadAllBytes(Path.Combine(root, "out/cdn/appres/android/release/res/ver_res.dat"));
        using var z = new ZLibStream(new MemoryStream(dat), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        z.CopyTo(ms);
        VerFiles.WalkText(Encoding.UTF8.GetString(ms.ToArray()), r =>
        {
            var c = r.clone();
            c.pos = VerData.ResPos.REMOTE_RES;
            records.Add(c);
        });
        if (records.Count != Files) throw new InvalidOperationException("published " + records.Count + " files");

        var sb = new StringBuilder();
        foreach (var r in records)
            sb.Append("url = \"").Append(baseUrl).Append("/res/").Append(r.GetUrlName()).Append("\"\noutput = \"")
              .Append(root).Append("/curl/").Append(r.id).Append("\"\n");
        curlConfig = Path.Combine(root, "curl.cfg");
        File.WriteAllText(curlConfig, sb.ToString());

        tq.util.LoggerHelper.CurrentLogLevels = tq.util.LogLevel.ERROR;
        ClientRuntime.Current.Update.ResBaseUrl = () => baseUrl + "/res";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Fresh()
    {
        foreach (var d in new[] { "persist", "curl" })
        {
            var p = Path.Combine(root, d);
            if (Directory.Exists(p)) Directory.Delete(p, true);
            Directory.CreateDirectory(p);
        }
        ClientRuntime.Current.Update.PersistPath = () => Path.Combine(root, "persist");
    }

    [Benchmark(Description = "client: 5 download workers, MD5-checked")]
    public int ClientWorkers()
    {
        var shares = Enumerable.Range(0, 5).Select(_ => new List<VerData>()).ToArray();
        for (int i = 0; i < records.Count; i++) shares[i % 5].Add(records[i].clone());
        var workers = shares.Select(s => new DownResThread(s)).ToArray();
        var threads = workers.Select(w => new Thread(w.Down)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!workers.All(w => w.success)) throw new InvalidOperationException("a download failed");
        return workers.Sum(w => w.datas.Count);
    }

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 5")]
    public int Curl()
    {
        var psi = new ProcessStartInfo("curl", "--silent --fail --parallel --parallel-max 5 -K " + curlConfig) { UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return Files;
    }
}
