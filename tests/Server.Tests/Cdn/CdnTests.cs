/*
 * Serves a published content tree from a real web server on a loopback port and checks what HTTP
 * clients receive. CdnFixture generates random files, publishes them and hosts the result; Listed
 * decodes the published version lists, so tests compare served bytes with the recorded MD5 and
 * size. Fault tests add entries to the fixture's Faults dictionary, which the server consults
 * through a callback under the same lock. Those entries stay for the fixture's life, so each fault
 * test takes its own file and the plain downloads go through root 3. The memory test has its own
 * fixture instance and measures client and server together, as both run in this process.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Realm.Content.Publish;
using Realm.Server.Cdn;

namespace Realm.Server.Tests.Cdn;

/// <summary>A published tree of a few hundred files served by the CDN on its own loopback port.</summary>
public sealed class CdnFixture : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps the trees of the two fixture instances, and of parallel test runs, apart.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-cdn-" + Guid.NewGuid().ToString("N"));
    public const string Tree = "appres/android/release";
    public WebApplication App = null!;
    public string Base = "";
    /// <summary>
    /// Tests write here while server threads read, and Dictionary does not allow that unguarded, so
    /// both sides lock the dictionary itself. A path with no entry yields the enum's default value.
    /// </summary>
    public readonly Dictionary<string, CdnFault> Faults = new();

    public async Task InitializeAsync()
    {
        // The fixed seed repeats the same sizes and bytes on every run. The upper bound is
        // exclusive, so files hold 1 to 39,999 bytes and none is empty.
        var rnd = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var bytes = new byte[rnd.Next(1, 40_000)];
            rnd.NextBytes(bytes);
            // A third of the files, 100 of 300, go to ui/prefab and the rest to res/model. File b1
            // therefore lies in res/model, where one of the path-escape cases points.
            var p = Path.Combine(Root, "in", i % 3 == 0 ? "ui/prefab" : "res/model", "b" + i + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        Publisher.Publish(new PublishOptions { InputDir = Path.Combine(Root, "in"), OutputDir = Path.Combine(Root, "out") });

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks the system for a free port. The real number exists only after StartAsync,
        // which is why Base is read last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        App = builder.Build();
        App.MapCdn(new CdnOptions
        {
            RootDir = Path.Combine(Root, "out", "cdn"),
            Numbers = new[] { 0, 3 },
            Faults = path => { lock (Faults) return Faults.GetValueOrDefault(path); },
        });
        await App.StartAsync();
        Base = App.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // The server goes first so that it holds no file open during the delete. A delete that
        // still fails with an IOException leaves the temp folder behind instead of failing the
        // tests.
        await App.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>(path under the tree root, expected MD5, size) of every file a version list names.</summary>
    public List<(string path, string md5, int len)> Listed()
    {
        var files = new List<(string, string, int)>();
        foreach (var (tree, list) in new[] { ("res", "ver_res"), ("data", "ver_data") })
        {
            var dat = File.ReadAllBytes(Path.Combine(Root, "out/cdn", Tree, tree, list + ".dat"));
            // A list is zlib-compressed UTF-8 text: entries are split by '|', and each holds name,
            // MD5 and size split by ','.
            using var z = new ZLibStream(new MemoryStream(dat), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            z.CopyTo(ms);
            foreach (var piece in Encoding.UTF8.GetString(ms.ToArray()).Split('|'))
            {
                var f = piece.Split(',');
                // Files are sharded by the first character of their name: an entry "abc" in the
                // res list becomes appres/android/release/res/a/abc. An empty name would throw
                // here.
                files.Add((Tree + "/" + tree + "/" + f[0][..1] + "/" + f[0], f[1], int.Parse(f[2])));
            }
        }
        return files;
    }
}

public class CdnTests : IClassFixture<CdnFixture>
{
    private readonly CdnFixture fx;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public CdnTests(CdnFixture fx) => this.fx = fx;

    [Fact]
    public async Task Five_parallel_workers_fetch_the_whole_published_tree_and_every_file_verifies()
    {
        var files = fx.Listed();
        // Without this count, a list that lost entries would only mean fewer downloads and the
        // test would still pass.
        Assert.Equal(300, files.Count);
        // Increment returns the new value, so starting at -1 gives the first worker index 0. Each
        // index goes to one worker, and a worker stops once its index reaches 300.
        int next = -1, bad = 0;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < files.Count)
            {
                var (path, md5, len) = files[i];
                var bytes = await http.GetByteArrayAsync(fx.Base + "/3/" + path);
                if (bytes.Length != len || Convert.ToHexStringLower(MD5.HashData(bytes)) != md5) Interlocked.Increment(ref bad);
            }
        }
        await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => Worker()));
        Assert.Equal(0, bad);
    }

    /// <summary>
    /// Reads byte by byte up to the blank line, so no body byte is swallowed before the caller
    /// reads the body from the same stream.
    /// </summary>
    private static string Head(NetworkStream s)
    {
        var sb = new StringBuilder();
        while (!sb.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal)) sb.Append((char)s.ReadByte());
        return sb.ToString();
    }

    [Fact]
    public async Task Answers_carry_a_length_are_never_chunked_and_keep_the_connection()
    {
        var files = fx.Listed();
        var uri = new Uri(fx.Base);
        // A raw socket shows the headers as sent. Sending three requests over this one connection
        // also proves keep-alive, since a server that closed it would fail the second.
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, uri.Port);
        var s = c.GetStream();
        // through root 3: the fault tests below only hit the unnumbered root
        foreach (var (path, md5, len) in files.Take(3))
        {
            s.Write(Encoding.ASCII.GetBytes("GET /3/" + path + " HTTP/1.1\r\nHost: x\r\nConnection: keep-alive\r\n\r\n"));
            var head = Head(s);
            Assert.StartsWith("HTTP/1.1 200", head);
            Assert.Contains("Content-Length: " + len + "\r\n", head);
            Assert.DoesNotContain("Transfer-Encoding", head, StringComparison.OrdinalIgnoreCase);
            var body = new byte[len];
            // Takes exactly the announced length. Surplus body bytes would end up in front of the
            // next answer's status line and fail its check.
            s.ReadExactly(body);
            Assert.Equal(md5, Convert.ToHexStringLower(MD5.HashData(body)));
        }
    }

    /// <summary>
    /// The cases are a root number that is not configured, a missing file, a missing folder and a
    /// root with no file. Patterns without {0} pass through string.Format unchanged.
    /// </summary>
    [Theory]
    [InlineData("/4/{0}")]
    [InlineData("/{0}.missing")]
    [InlineData("/3/appres/android/release/res/x/nothing")]
    [InlineData("/3/")]
    public async Task Unknown_roots_and_missing_files_answer_404(string pattern)
    {
        var path = fx.Listed()[0].path;
        var resp = await http.GetAsync(fx.Base + string.Format(pattern, path));
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    /// <summary>
    /// Calls Resolve directly because Uri collapses ".." segments before a request is sent, so
    /// HttpClient could not deliver these paths.
    /// </summary>
    [Theory]
    [InlineData("../out/publish.state.json")]
    [InlineData("3/../../in/res/model/b1.ab")]
    [InlineData("3/..\\..\\x")]
    public void Paths_that_leave_the_tree_resolve_to_nothing(string path)
    {
        var root = Path.GetFullPath(Path.Combine(fx.Root, "out", "cdn")) + Path.DirectorySeparatorChar;
        Assert.Null(CdnEndpoints.Resolve(path, root, new HashSet<int> { 0, 3 }));
    }

    [Fact]
    public async Task Wrong_bytes_keep_the_length_but_fail_the_check()
    {
        var (path, md5, len) = fx.Listed()[1];
        // The fault tests use list entries 1 to 4, one each, so none overwrites another's fault;
        // entry 0 stays free for the 404 cases.
        lock (fx.Faults) fx.Faults[path] = CdnFault.WrongBytes;
        var bytes = await http.GetByteArrayAsync(fx.Base + "/" + path);
        Assert.Equal(len, bytes.Length);
        Assert.NotEqual(md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
    }

    [Fact]
    public async Task A_truncated_body_fails_the_client()
    {
        var (path, _, _) = fx.Listed()[2];
        lock (fx.Faults) fx.Faults[path] = CdnFault.Truncate;
        // The body ends before the announced Content-Length is reached, which GetByteArrayAsync
        // reports as HttpRequestException.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(fx.Base + "/" + path));
    }

    [Fact]
    public async Task A_stalled_answer_runs_into_the_client_time_out()
    {
        var (path, _, _) = fx.Listed()[3];
        lock (fx.Faults) fx.Faults[path] = CdnFault.Stall;
        // Needs its own client: the shared one waits 30 seconds, and Timeout cannot be changed
        // after a client's first request.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetByteArrayAsync(fx.Base + "/" + path));
    }

    [Fact]
    public async Task An_injected_404_answers_404()
    {
        var (path, _, _) = fx.Listed()[4];
        lock (fx.Faults) fx.Faults[path] = CdnFault.NotFound;
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(fx.Base + "/" + path)).StatusCode);
    }
}

/// <summary>Measures the whole process's allocations, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CdnMemoryCollection
{
    public const string Name = "cdn memory";
}

[Collection(CdnMemoryCollection.Name)]
public sealed class CdnMemoryTests : IClassFixture<CdnFixture>
{
    private readonly CdnFixture fx;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public CdnMemoryTests(CdnFixture fx) => this.fx = fx;

    // the CDN streams from disk: serving 100 MB must not cost 100 MB of memory
    [Fact]
    public async Task Parallel_downloads_of_a_large_file_stream_through_a_bounded_buffer()
    {
        // Written straight into the served folder after the server has started, so no version list
        // names it.
        var dir = Path.Combine(fx.Root, "out", "cdn", "big");
        Directory.CreateDirectory(dir);
        var big = new byte[5 * 1024 * 1024];
        new Random(9).NextBytes(big);
        File.WriteAllBytes(Path.Combine(dir, "5mb.bin"), big);
        var digest = Convert.ToHexStringLower(MD5.HashData(big));

        async Task<string> Fetch()
        {
            // Returns once the headers are in. The default would buffer each 5 MB body in the
            // client and break the limit on its own.
            using var r = await http.GetAsync(fx.Base + "/big/5mb.bin", HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(big.Length, r.Content.Headers.ContentLength);
            await using var body = await r.Content.ReadAsStreamAsync();
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // Twenty fetches at 64 KB each come to 1.25 MB of client buffers, well inside the 30
            // MB limit.
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) md5.AppendData(buffer, 0, n);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }

        // The warm-up fetch takes one-time costs, such as compiling code and opening the first
        // connection, out of the measurement.
        await Fetch();
        // The counter covers all threads of the process and only grows, so a collection between
        // the two readings cannot hide allocations.
        var before = GC.GetTotalAllocatedBytes(true);
        var digests = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Fetch()));
        var allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.All(digests, d => Assert.Equal(digest, d));
        // 100 MB went out; the client's and the server's buffers together stay far below one copy of it
        Assert.True(allocated < 30L * 1024 * 1024, $"{allocated / 1024 / 1024} MB allocated for 20 downloads of 5 MB");
    }

}
