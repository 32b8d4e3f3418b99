/*
 * Compares ways of downloading the same 2,000 files from a CDN running in this process. Setup
 * writes random files, publishes them, starts the server and reads the published version list back
 * into records, which supply the names and digests for the fetches. It also writes curl's
 * configuration from them. Before each iteration Fresh empties the three output folders. The
 * benchmarks then fetch the whole set through the client's workers, HttpClient or a curl process,
 * and throw on failure so that a partial download is not timed as a good one.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Realm.Content.Publish;
using tq.res;

namespace Realm.Bench.Update;

/// <summary>
/// 2,000 published files fetched from the local CDN: the client's five download workers (each file checked
/// against its MD5) against an in-process HttpClient on five connections (the baseline: what a user would write,
/// with and without the MD5 check while streaming) and against curl with five parallel connections.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CdnDownloadBench
{
    private const int Files = 2000;
    /// <summary>
    /// The process id keeps the folders of two simultaneous runs apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "realm-bench-cdn-" + Environment.ProcessId);
    private WebApplication app = null!;
    private string baseUrl = "";
    private List<VerData> records = new();
    private string curlConfig = "";
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        tq.util.LoggerHelper.CurrentLogLevels = tq.util.LogLevel.ERROR;
        HotUpdateFlowCheck.Run(root);
        // A fixed seed gives the same sizes and bytes on repeated runs of the same runtime, so
        // results can be compared.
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
        // The address is read from the started server, so nothing here depends on a fixed port.
        baseUrl = app.Urls.First() + "/1/appres/android/release";

        var dat = File.ReadAllBytes(Path.Combine(root, "out/cdn/appres/android/release/res/ver_res.dat"));
        // The published version list is zlib-compressed text, and is unpacked before its records
        // are walked.
        using var z = new ZLibStream(new MemoryStream(dat), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        z.CopyTo(ms);
        VerFiles.WalkText(Encoding.UTF8.GetString(ms.ToArray()), r =>
        {
            // Keeps a copy of each record and marks that copy as remote, leaving the walker's own
            // object as it was.
            var c = r.clone();
            c.pos = VerData.ResPos.REMOTE_RES;
            records.Add(c);
        });
        // A count other than 2,000 would make the benchmarks fetch a different amount than their
        // return values report.
        if (records.Count != Files) throw new InvalidOperationException("published " + records.Count + " files");

        var sb = new StringBuilder();
        // Writes one url and output pair per file. Curl matches them in order, so the two lines
        // must stay together.
        foreach (var r in records)
            sb.Append("url = \"").Append(baseUrl).Append("/res/").Append(r.GetUrlName()).Append("\"\noutput = \"")
              .Append(root).Append("/curl/").Append(r.id).Append("\"\n");
        curlConfig = Path.Combine(root, "curl.cfg");
        File.WriteAllText(curlConfig, sb.ToString());

        tq.util.LoggerHelper.CurrentLogLevels = tq.util.LogLevel.ERROR;
        // as the program sets them: texts made once, not per file
        var resBase = baseUrl + "/res";
        ClientRuntime.Current.Update.ResBaseUrl = () => resBase;
        // The connection limit equals the five parallel fetches in HttpClientFetch. Automatic
        // decompression is off, so the bytes hashed and written are those the server sent.
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 5, AutomaticDecompression = DecompressionMethods.None });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        // The server is stopped before its folder is deleted, and a file still held open does not
        // fail the run.
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [IterationSetup]
    public void Fresh()
    {
        // Removes earlier downloads, so no iteration finds files already in place.
        foreach (var d in new[] { "persist", "curl", "http" })
        {
            var p = Path.Combine(root, d);
            if (Directory.Exists(p)) Directory.Delete(p, true);
            Directory.CreateDirectory(p);
        }
        var persist = Path.Combine(root, "persist");
        ClientRuntime.Current.Update.PersistPath = () => persist;
    }

    [Benchmark(Description = "client: 5 download workers, MD5-checked")]
    public int ClientWorkers()
    {
        // one queue for the workers, as the client's update deals them
        var queue = new DownFiles(records.Select(r => r.clone()).ToList());
        var workers = Enumerable.Range(0, UpdateDownloader.threadNum).Select(_ => new DownResThread(queue)).ToArray();
        // started as the client's update starts them
        Task.WaitAll(workers.Select(w => Task.Run(w.DownAsync)).ToArray());
        if (!workers.All(w => w.success)) throw new InvalidOperationException("a download failed");
        return workers.Sum(w => w.datas.Count);
    }

    [Benchmark(Baseline = true, Description = "HttpClient, 5 connections, MD5-checked")]
    public int HttpClientChecked() => HttpClientFetch(true);

    [Benchmark(Description = "HttpClient, 5 connections, no check")]
    public int HttpClientUnchecked() => HttpClientFetch(false);

    /// <summary>Each body streamed to a temporary file through one pooled buffer, hashed as it goes, then moved into place.</summary>
    private int HttpClientFetch(bool check)
    {
        var dir = Path.Combine(root, "http");
        Parallel.ForEachAsync(records, new ParallelOptions { MaxDegreeOfParallelism = 5 }, async (r, ct) =>
        {
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
            try
            {
                // Without checking, md5 is null: the using statement accepts that, and the append
                // and comparison below are skipped.
                using var md5 = check ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                // Returns once the headers arrive, so the body is streamed through the rented
                // buffer and not first collected in memory.
                using var response = await http.GetAsync(baseUrl + "/res/" + r.GetUrlName(), HttpCompletionOption.ResponseHeadersRead, ct);
                response.EnsureSuccessStatusCode();
                var tmp = Path.Combine(dir, r.id + ".tmp");
                // The braces close both streams before the move below. A buffer size of 1 turns
                // off FileStream's own buffering, since the reads already arrive in large blocks.
                await using (var body = await response.Content.ReadAsStreamAsync(ct))
                await using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false))
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer, ct)) > 0)
                    {
                        md5?.AppendData(buffer, 0, n);
                        file.Write(buffer, 0, n);
                    }
                }

                // The comparison is ordinal, so the digest must be lower-case hex to match the
                // published one.
                if (md5 != null && !string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), r.ck, StringComparison.Ordinal))
                    throw new InvalidOperationException("digest mismatch: " + r.id);
                // The final name appears only after the body is complete and, when checked, its
                // digest matches. A failure before this leaves just the .tmp file.
                File.Move(tmp, Path.Combine(dir, r.id), true);
            }
            finally
            {
                // The buffer goes back to the pool even when a request or check throws.
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }).GetAwaiter().GetResult();
        return Files;
    }

    [Benchmark(Description = "curl --parallel --parallel-max 5")]
    public int Curl()
    {
        // The file list goes in through the configuration file, as 2,000 addresses would make a
        // very long command line. Starting the process is part of the measured time.
        var psi = new ProcessStartInfo("curl", "--silent --fail --parallel --parallel-max 5 -K " + curlConfig) { UseShellExecute = false };
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // With --fail, curl treats HTTP error statuses as failures instead of saving the error
        // page, and a non-zero exit code stops the benchmark.
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        return Files;
    }
}
