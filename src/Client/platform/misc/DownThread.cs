/*
 * Keeps one waiting slot and one running slot for downloads, and the same pair for extractions;
 * adding a task replaces one still waiting. Down repeats RunOnce, which moves a task between its
 * slots under s_lock and then works outside the lock, so callers can queue during a transfer.
 * Download and Unpack turn the expected failures into success = false and set isReady last. A
 * polling thread must therefore see isReady before it trusts success.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace tq.util;

/// <summary>
/// A worker loop that downloads one file at a time with an MD5 check and unpacks zip archives, each task reporting
/// through fields another thread polls. Nothing in the client starts it: the hot update has its own workers.
/// </summary>
public sealed class DownThread
{
    public const int TP_SUCCESS = 0, TP_NOFILE = 1;
    private const int BlockSize = 524288;

    public sealed class DownTask
    {
        public string name = "";
        public string url = "";
        public string? checksum;
        /// <summary>
        /// Stays 1 until the probe answers, then holds its Content-Length, or -1 when the server
        /// sends none.
        /// </summary>
        public long contentLen = 1;
        public long startPos;
        public long downloaded;
        /// <summary>
        /// Written after success; being volatile, it makes that result visible to a thread that
        /// reads true here.
        /// </summary>
        public volatile bool isReady;
        public bool success;
        public HttpResponseMessage? request;
        /// <summary>
        /// Looked at before each read of the transfer, so one more block may reach the disk after
        /// it is set; the partial file stays.
        /// </summary>
        public volatile bool stop;
    }

    public sealed class ExtractTask
    {
        public string name = "";
        public bool stop;
        public string unpackDir = "";
        public int unpackTotal = 1;
        public int unpackDone;
        public volatile bool isReady;
        public bool success;
    }

    /// <summary>
    /// Held only while slots are swapped, never during network or disk work.
    /// </summary>
    [ProcessWide("the lock every download thread shares, as the tasks it guards may move between them")]
    private static readonly object s_lock = new();

    /// <summary>
    /// curTask waits and prevTask runs; null means the slot is empty.
    /// </summary>
    private DownTask? curTask, prevTask;
    private ExtractTask? extractTask, prevExtTask;
    private volatile bool stop;
    private readonly HttpMessageHandler handler;

    /// <summary>Never called; kept for callers that set it.</summary>
    public Action<int, string>? OnReady;

    public DownThread() : this(new SocketsHttpHandler()) { }

    /// <summary>Over <paramref name="handler"/> (tests answer requests themselves).</summary>
    public DownThread(HttpMessageHandler handler) => this.handler = handler;

    public void AddTask(DownTask tsk)
    {
        lock (s_lock)
        {
            // The running download gives way: it leaves its loop at the next check, and the worker
            // then finds the new task.
            if (prevTask is not null) prevTask.stop = true;
            curTask = tsk;
        }
    }

    public void AddExtractTask(ExtractTask tsk)
    {
        lock (s_lock)
        {
            if (prevExtTask is not null) prevExtTask.stop = true;
            extractTask = tsk;
        }
    }

    /// <summary>
    /// Read between tasks only: a running task finishes first, and an idle loop notices after its
    /// 200 ms sleep.
    /// </summary>
    public void Stop() => stop = true;

    /// <summary>The thread body: tasks until stopped, downloads first.</summary>
    public void Down()
    {
        while (!stop)
        {
#pragma warning disable RS0030 // a worker with nothing queued backs off; it holds no game state
            if (!RunOnce()) Thread.Sleep(200);
#pragma warning restore RS0030
        }
    }

    /// <summary>Runs the next pending task, if any; false when none was pending.</summary>
    public bool RunOnce()
    {
        DownTask? d;
        ExtractTask? e = null;
        lock (s_lock)
        {
            d = curTask;
            // Both slots change under one lock, so AddTask finds a taken download in prevTask and
            // can stop it.
            if (d is not null) { prevTask = d; curTask = null; }
            else if (extractTask is not null) { e = prevExtTask = extractTask; extractTask = null; }
        }
        if (d is not null)
        {
            Download(d);
            lock (s_lock) prevTask = null;
            return true;
        }
        if (e is null) return false;
        Unpack(e);
        lock (s_lock) prevExtTask = null;
        return true;
    }

    /// <summary>
    /// Asks twice: a probe for the length, then the transfer if the local file does not already
    /// match. With 1000 bytes on disk and a Content-Length of 1000, only the checksum is tested;
    /// with 400 on disk, the file is fetched again from byte 0.
    /// </summary>
    private void Download(DownTask t)
    {
        FileStream? file = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(t.name));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            long local = 0;
            if (File.Exists(t.name))
            {
                // Append leaves the existing bytes intact while their length is compared; Create
                // here would empty a file that may be complete.
                file = new FileStream(t.name, FileMode.Append, FileAccess.Write);
                local = file.Length;
            }
            else file = new FileStream(t.name, FileMode.Create, FileAccess.Write);

            using (var client = Client(30000))
            using (var probe = Get(client, t.url))
            {
                t.request = probe;
                t.contentLen = probe.Content.Headers.ContentLength ?? -1;
                if (t.contentLen == local)
                {
                    // Closed before Check, which opens the file for reading and may delete it.
                    file.Dispose();
                    file = null;
                    if (Check(t))
                    {
                        t.success = true;
                        return;
                    }
                }
            }
            file?.Dispose();
            // Create drops old bytes, since the request names no range and the answer starts at
            // byte 0.
            file = new FileStream(t.name, FileMode.Create, FileAccess.Write);

            // This timeout covers the wait for the headers; the body is read later, under its own
            // limit per read where the stream supports one.
            using var transfer = Client(3000);
            using var answer = Get(transfer, t.url);
            t.request = answer;
            t.startPos = 0;
            using var body = answer.Content.ReadAsStream();
            if (body.CanTimeout) body.ReadTimeout = 5000;
            var buffer = new byte[BlockSize];
            while (!t.stop)
            {
                var n = body.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                file.Write(buffer, 0, n);
                t.downloaded += n;
            }
            file.Dispose();
            file = null;
            // A stopped transfer is incomplete, so it skips the check and success stays false.
            if (!t.stop) t.success = Check(t);
        }
        catch (HttpRequestException ex)
        {
            LoggerHelper.Error("download file :" + ex.Message + ",status:" + (ex.StatusCode is { } s ? ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none") + ",url:" + t.url);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TaskCanceledException or InvalidOperationException)
        {
            // ends the task without a line, as the loop's other failures do
        }
        finally
        {
            file?.Dispose();
            t.request = null;
            t.isReady = true;
        }
    }

    /// <summary>
    /// The handler outlives each client: disposing it with the probe's client would break the
    /// transfer that follows.
    /// </summary>
    private HttpClient Client(int timeoutMs) => new(handler, disposeHandler: false) { Timeout = TimeSpan.FromMilliseconds(timeoutMs) };

    private static HttpResponseMessage Get(HttpClient client, string url)
    {
        // Returns once the headers are in, so the probe does not wait for the body and a large
        // file is not buffered in memory.
        var answer = client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead);
        if (answer.StatusCode != HttpStatusCode.OK)
        {
            answer.Dispose();
            throw new HttpRequestException("the server answered " + (int)answer.StatusCode, null, answer.StatusCode);
        }
        return answer;
    }

    /// <summary>
    /// Passes without a checksum. The expected value must be lower-case hex, as the comparison is
    /// ordinal; a mismatch deletes the file.
    /// </summary>
    private static bool Check(DownTask t)
    {
        if (string.IsNullOrEmpty(t.checksum)) return true;
        string md5;
        using (var f = File.OpenRead(t.name)) md5 = Convert.ToHexStringLower(MD5.HashData(f));
        if (string.Equals(md5, t.checksum, StringComparison.Ordinal)) return true;
        File.Delete(t.name);
        return false;
    }

    /// <summary>
    /// Opens the archive twice: first to count and vet the names, then to write, overwriting
    /// existing files.
    /// </summary>
    private static void Unpack(ExtractTask t)
    {
        try
        {
            var baseDir = Path.GetFullPath(t.unpackDir);
            Directory.CreateDirectory(baseDir);
            using (var z = ZipFile.Open(t.name, ZipArchiveMode.Read, Encoding.UTF8))
            {
                t.unpackTotal = z.Entries.Count;
                t.unpackDone = 0;
                // every entry must land inside the folder before anything is written
                foreach (var entry in z.Entries) Inside(baseDir, entry.FullName);
            }
            using var zip = ZipFile.Open(t.name, ZipArchiveMode.Read, Encoding.UTF8);
            var buffer = new byte[2048];
            foreach (var entry in zip.Entries)
            {
                var target = Inside(baseDir, entry.FullName);
                // "a/b/" only creates the folder, while "a/b.txt" creates "a" and then writes the
                // file.
                var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
                var folder = isFolder ? target : Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (!isFolder && entry.Name.Length > 0)
                {
                    using var src = entry.Open();
                    using var dst = new FileStream(target, FileMode.Create, FileAccess.Write);
                    int n;
                    while ((n = src.Read(buffer, 0, buffer.Length)) > 0) dst.Write(buffer, 0, n);
                }
                // Folders count too, so unpackDone reaches unpackTotal.
                t.unpackDone++;
            }
            t.success = true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LoggerHelper.Error("unpack file error:" + ex.Message);
            t.success = false;
        }
        finally
        {
            t.isReady = true;
        }
    }

    /// <summary>The entry's path under <paramref name="baseDir"/>; an entry that would land outside it is refused.</summary>
    private static string Inside(string baseDir, string entryName)
    {
        // Path.Combine would discard baseDir for a rooted name.
        if (entryName.Length == 0 || Path.IsPathRooted(entryName) || entryName.Contains(':', StringComparison.Ordinal))
            throw new InvalidDataException("archive entry '" + entryName + "' names a path outside the folder");
        var full = Path.GetFullPath(Path.Combine(baseDir, entryName));
        // The closing separator keeps a sibling out: "/data/out2" begins with "/data/out" but not
        // with "/data/out/".
        var root = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full + Path.DirectorySeparatorChar != root)
            throw new InvalidDataException("archive entry '" + entryName + "' names a path outside the folder");
        return full;
    }
}
