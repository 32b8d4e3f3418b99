/*
 * Checks DownThread's downloads and zip unpacking by queueing one task, calling RunOnce on the
 * test's own thread and reading the task's result fields. A message handler stands in for the
 * network and counts requests, so whether a file was fetched again shows in a number. Archives are
 * built on the spot, some with entry names that point outside the target folder and some with
 * damaged bytes. Everything is written below a temporary folder that is deleted after each test.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using tq.util;

namespace Client.Tests.PlatformBridges;

public sealed class DownThreadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and no file carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "realm-down-" + Guid.NewGuid().ToString("N"));

    public DownThreadTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that can't be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class Server(byte[] body, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        public int Requests;
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            return new HttpResponseMessage(status) { Content = new ByteArrayContent(body) };
        }
        /// <summary>
        /// The asynchronous route goes through Send as well, so Requests counts both ways of
        /// calling.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    [Theory]
    // local file state, checksum kind, server status → requests made, success, file kept with the served bytes
    [InlineData("same", "right", 200, 1, true, true)]      // already complete and checked: not fetched again
    [InlineData("none", "right", 200, 2, true, true)]
    [InlineData("short", "right", 200, 2, true, true)]
    [InlineData("none", "empty", 200, 2, true, true)]
    [InlineData("none", "wrong", 200, 2, false, false)]    // fails the check: deleted
    [InlineData("same", "wrong", 200, 2, false, false)]
    [InlineData("none", "right", 404, 1, false, false)]
    public void Download(string local, string checksum, int status, int requests, bool success, bool kept)
    {
        var body = Encoding.UTF8.GetBytes(new string('x', 3000));
        var path = Path.Combine(dir, "sub", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (local == "same") File.WriteAllBytes(path, body);
        // The first 100 of 3000 bytes, as an interrupted download would leave them.
        if (local == "short") File.WriteAllBytes(path, body[..100]);
        var server = new Server(body, (HttpStatusCode)status);
        var t = new DownThread(server);
        // The "wrong" checksum is the MD5 of a different one-byte body: well formed, but not a
        // match for what is served.
        var task = new DownThread.DownTask
        {
            name = path, url = "http://127.0.0.1/file.bin",
            checksum = checksum switch { "right" => Md5(body), "wrong" => Md5([1]), _ => "" },
        };
        t.AddTask(task);
        // True means a task was taken, not that it succeeded: the 404 row gets true here too.
        // isReady is likewise set on failure, and only success tells the two apart. The final call
        // returns false because the queue is empty.
        Assert.True(t.RunOnce());
        Assert.True(task.isReady);
        Assert.Equal(success, task.success);
        Assert.Equal(requests, server.Requests);
        Assert.Equal(kept, File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(body));
        if (checksum == "wrong") Assert.False(File.Exists(path));
        Assert.False(t.RunOnce());
    }

    [Fact]
    public void A_new_download_task_stops_the_running_one_and_replaces_a_pending_one()
    {
        var t = new DownThread(new Server([1, 2, 3]));
        var first = new DownThread.DownTask { name = Path.Combine(dir, "a"), url = "http://127.0.0.1/a" };
        var second = new DownThread.DownTask { name = Path.Combine(dir, "b"), url = "http://127.0.0.1/b" };
        t.AddTask(first);
        t.AddTask(second); // first never started
        Assert.True(t.RunOnce());
        // The replaced task isn't marked ready, not even as failed, so isReady alone can't tell
        // its owner that it was dropped.
        Assert.False(first.isReady);
        Assert.True(second.success);
    }

    /// <summary>
    /// Builds an archive and returns its path. A null text makes an entry with no content, used for
    /// folders. The archive is closed before the return, which writes the directory a reader needs.
    /// </summary>
    private string Zip(params (string Name, string? Text)[] entries)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".zip");
        using (var z = ZipFile.Open(path, ZipArchiveMode.Create))
            foreach (var (name, text) in entries)
            {
                // The name is stored as given, so "../evil.txt" reaches the unpacker unchanged.
                var e = z.CreateEntry(name);
                if (text is not null) using (var s = e.Open()) s.Write(Encoding.UTF8.GetBytes(text));
            }
        return path;
    }

    /// <summary>
    /// A refused archive is expected to leave no files at all: in "climbs out", the harmless ok.txt
    /// must be absent too.
    /// </summary>
    public static TheoryData<string, string[], bool, string[]> Archives => new()
    {
        // entries ("name=text", a trailing '/' is a folder), success, files then present under the folder
        { "a folder and two files", ["cfg/", "cfg/a.txt=A", "b.txt=B"], true, ["cfg/a.txt", "b.txt"] },
        { "a file in a folder with no folder entry", ["x/y/z.txt=Z"], true, ["x/y/z.txt"] },
        { "Chinese names", ["资源/表.txt=T"], true, ["资源/表.txt"] },
        { "climbs out", ["ok.txt=1", "../evil.txt=E"], false, [] },
        { "climbs out from a folder", ["a/../../evil.txt=E"], false, [] },
        { "rooted", ["/tmp/evil.txt=E"], false, [] },
        { "drive letter", ["C:evil.txt=E"], false, [] },
        { "stays inside after a climb", ["a/../b.txt=B"], true, ["b.txt"] },
    };

    [Theory]
    [MemberData(nameof(Archives))]
    public void Unpacking_keeps_every_entry_inside_its_folder(string what, string[] entries, bool success, string[] files)
    {
        // Splits at the first '=': "cfg/a.txt=A" becomes the name "cfg/a.txt" with text "A", while
        // "cfg/" has none and gets null.
        var zip = Zip(entries.Select(e => e.Contains('=') ? (e[..e.IndexOf('=')], (string?)e[(e.IndexOf('=') + 1)..]) : (e, null)).ToArray());
        // Two levels deep on purpose: both "../evil.txt" and "a/../../evil.txt" would land in
        // "out", where the check below looks for them.
        var target = Path.Combine(dir, "out", "unpack");
        var t = new DownThread(new Server([]));
        var task = new DownThread.ExtractTask { name = zip, unpackDir = target };
        t.AddExtractTask(task);
        Assert.True(t.RunOnce());
        Assert.True(task.isReady, what);
        Assert.Equal(success, task.success);
        Assert.Equal(entries.Length, task.unpackTotal);
        // Folder entries count too, so the first row expects 3 of 3. A refused archive still
        // reports its total, but nothing done.
        Assert.Equal(success ? entries.Length : 0, task.unpackDone);
        var present = Directory.Exists(target)
            ? Directory.GetFiles(target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(target, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
            : [];
        Assert.Equal(files.Order(StringComparer.Ordinal), present);
        Assert.False(File.Exists(Path.Combine(dir, "out", "evil.txt")));
        // The text is compared as well, so an unrelated file of that name doesn't fail the test.
        Assert.False(File.Exists("/tmp/evil.txt") && File.ReadAllText("/tmp/evil.txt") == "E");
    }

    [Theory]
    [InlineData("cut in half")]
    [InlineData("damaged data")]
    [InlineData("not a zip")]
    public void A_damaged_archive_fails_its_task(string damage)
    {
        var zip = Zip(("a.txt", new string('a', 5000)), ("b.txt", "B"));
        var bytes = File.ReadAllBytes(zip);
        switch (damage)
        {
            // A zip's directory is at its end, so the first half has none.
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            // The first local header takes 30 bytes plus 5 for "a.txt", so data starts at offset
            // 35 and these two bytes lie inside it. The directory stays readable, and the damage
            // shows only when the entry is unpacked.
            case "damaged data": bytes[40] ^= 0xFF; bytes[41] ^= 0xFF; break;
            default: bytes = Encoding.UTF8.GetBytes("plain text, no archive"); break;
        }
        File.WriteAllBytes(zip, bytes);
        var t = new DownThread(new Server([]));
        var task = new DownThread.ExtractTask { name = zip, unpackDir = Path.Combine(dir, "o") };
        t.AddExtractTask(task);
        t.RunOnce();
        Assert.True(task.isReady);
        Assert.False(task.success);
    }
}
