using System.Diagnostics;
using System.Runtime.CompilerServices;
using PlainHttp;
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

/// <summary>
/// One of the hot update's download workers: it takes the next file from the queue it shares with the others
/// until the queue is empty, each file to a temporary file beside its place, checked against its MD5 while it
/// streams, inflated when it is a container update, then moved into place (under the next revision when the old
/// copy cannot be replaced). Three tries per file.
/// </summary>
public class DownResThread
{
    public const int TRIES = 3;
    public const int MAX_SUB = 255;
    public const int BUFFER_SIZE = 524288;
    public const string CDN_ERROR_EVENT = "s.call.rv.ext.method";

    private static readonly object loadedLock = new();
    private static readonly object dirLock = new();

    private readonly DownFiles queue;

    /// <summary>The files this worker took from the queue, in the order taken; read it once the worker is ready.</summary>
    public readonly List<VerData> datas = new();
    public readonly List<VerData> failed = new();
    private readonly List<VerData> loaded = new();
    public int index;

    private readonly object stateLock = new();
    private bool _ready, _success;
    private int _curIdx;
    private long _downloadedFileSize;
    private long _curFileSize;
    private volatile bool stop;
    private Request? req;

    /// <summary>Time-outs of one transfer.</summary>
    public int ConnectTimeoutMs = 20_000;
    public int ReadTimeoutMs = 30_000;

    /// <summary>Moves a finished file into place; replaceable so a test can make the old copy refuse.</summary>
    internal Action<string, string> PlaceFile = (src, dest) => File.Move(src, dest, true);

    // one transfer and inflate buffer for all of the worker's files: a fresh 512 KiB per file is garbage the
    // collector must sweep from the large-object heap two thousand times in an update
    private byte[]? buff;

    // the worker's one counting stream, pointed at each file in turn
    private CountingStream? counting;

    /// <summary>A worker of its own list, taken in the list's order.</summary>
    public DownResThread(List<VerData> files) : this(new DownFiles(files, largestFirst: false)) { }

    /// <summary>A worker on a queue it shares with other workers.</summary>
    public DownResThread(DownFiles queue) => this.queue = queue;

    public bool ready { get { lock (stateLock) return _ready; } private set { lock (stateLock) _ready = value; } }
    public bool success { get { lock (stateLock) return _success; } private set { lock (stateLock) _success = value; } }
    public int curIdx { get { lock (stateLock) return _curIdx; } private set { lock (stateLock) _curIdx = value; } }

    public long curDownload => Interlocked.Read(ref _downloadedFileSize) + Interlocked.Read(ref _curFileSize);

    public VerData getLoaded()
    {
        lock (loadedLock)
        {
            if (loaded.Count == 0) return VerData.empty;
            var d = loaded[^1];
            loaded.RemoveAt(loaded.Count - 1);
            return d;
        }
    }

    public void Stop()
    {
        stop = true;
        req?.Abort();
        lock (updateDbLock)
        {
            db?.CloseDatabase();
            db = null;
        }
    }

    private static readonly object updateDbLock = new();
    private SQLiteWrapper.SQLiteBase? db;

    /// <summary>
    /// Merges a downloaded SQLite file into the local data base, opened once per worker. No step calls it: the
    /// hot update merges SQLite updates on its merge thread (<see cref="ConfigMerge.UpdateDBAll"/>).
    /// </summary>
    public bool UpdateDb(string fn)
    {
        lock (updateDbLock)
        {
            try
            {
                db ??= new SQLiteWrapper.SQLiteBase(GetDataPath(), false);
                return ConfigMerge.UpdateDb(db, fn, "db2");
            }
            catch (Exception ex) // the SQLite layer reports its failures as plain exceptions
            {
                LoggerHelper.Error("update db table error2:" + ex.Message);
                return false;
            }
        }
    }

    public static string GetDataPath() => ConfigMerge.GetDataPath();

    /// <summary>The worker's run on the calling thread, every read blocking it.</summary>
    public void Down()
    {
        var run = Run(false);
        Debug.Assert(run.IsCompleted, "the blocking run awaits nothing that is not done");
#pragma warning disable RS0030 // every step of the blocking run ran synchronously: nothing is left to wait for
        run.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// The worker's run with the transfers' reads asynchronous: no thread waits for an answer, so each answer
    /// is taken up by whichever pool thread is free rather than by waking this worker's own.
    /// </summary>
    public Task DownAsync() => Run(true).AsTask();

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask Run(bool async)
    {
        Interlocked.Exchange(ref _downloadedFileSize, 0);
        Interlocked.Exchange(ref _curFileSize, 0);
        try
        {
            while (true)
            {
                // a stopped worker takes no further file and has not finished, whatever it took
                if (stop) return;
                if (!queue.TryTake(out var data)) break;
                curIdx = datas.Count;
                datas.Add(data);
                bool done = false;
                for (int t = 0; t < TRIES && !done; t++)
                {
                    try
                    {
                        done = await downFile(data, async).ConfigureAwait(false);
                    }
                    catch (Exception ex)
                    {
                        LoggerHelper.Error("down error:" + ex.Message);
                    }
                    if (done) break;
                    if (stop)
                    {
                        ready = true;
                        return;
                    }
                    if (!data.HasValidId) break;
                }
                if (done)
                {
                    Interlocked.Add(ref _downloadedFileSize, data.len);
                    Interlocked.Exchange(ref _curFileSize, 0);
                    lock (loadedLock) loaded.Add(data);
                }
                else
                {
                    failed.Add(data);
                    LoggerHelper.Error("down loaded failed filename：" + (data.HasValidId ? UpdateText.LocalName(data) : "(bad id)"));
                }
            }
            success = failed.Count == 0;
        }
        finally
        {
            req?.Dispose();
            ready = true;
        }
    }

    /// <summary>
    /// Accepts the file only when its MD5 equals the record's check: a record without a valid check accepts
    /// nothing. A mismatch deletes the file.
    /// </summary>
    public static bool Checksum(VerData data, string fn) => CheckHash(data, fn, null);

    internal static bool CheckHash(VerData data, string fn, byte[]? hash)
    {
        if (!UpdateText.IsHex32(data.ck))
        {
            LoggerHelper.Error("checksum error: record has no valid check:" + data.id + ",begin to delete file:" + fn);
            TryDelete(fn);
            return false;
        }
        if (hash is { Length: 16 } && SameLowerHex(hash, data.ck)) return true;
        var cur = hash is { Length: 16 } ? Convert.ToHexStringLower(hash) : UpdateText.Md5File(fn);
        if (string.Equals(cur, data.ck, StringComparison.Ordinal)) return true;
        LoggerHelper.Error("checksum error cur:" + cur + ",expect:" + data.ck + ",begin to delete file:" + fn);
        TryDelete(fn);
        return false;
    }

    /// <summary>Whether <paramref name="hex"/> is the digest in lower-case hex, as the comparison of the two texts would say.</summary>
    private static bool SameLowerHex(byte[] hash, string hex)
    {
        if (hex.Length != 32) return false;
        for (var i = 0; i < 16; i++)
        {
            if (hex[2 * i] != "0123456789abcdef"[hash[i] >> 4] || hex[2 * i + 1] != "0123456789abcdef"[hash[i] & 15]) return false;
        }
        return true;
    }

    // the folders this worker made: each made once, not asked of the file system for each file (a worker's files
    // fall into the sixteen folders of their ids' first characters in no order)
    private readonly HashSet<string> madeDirs = new(StringComparer.Ordinal);

    private void MakeDir(string dest)
    {
        var dir = Path.GetDirectoryName(dest.AsSpan());
        if (madeDirs.GetAlternateLookup<ReadOnlySpan<char>>().Contains(dir)) return;
        var made = dir.ToString();
        lock (dirLock) Directory.CreateDirectory(made);
        madeDirs.Add(made);
    }

    // A new file, not one truncated: opening with FileMode.Create truncates the file, and ext4 then allocates and
    // starts writing out its blocks when it is closed (what it does for a file rewritten in place), about a third
    // of what writing a small file costs. A file left there (by a run that ended before its move) is truncated as
    // before, and a folder taken away since it was made is made again.
    private FileStream CreateTemporary(string tmp)
    {
        try
        {
            return OpenTemporary(tmp);
        }
        catch (DirectoryNotFoundException)
        {
            madeDirs.Clear();
            MakeDir(tmp);
            return OpenTemporary(tmp);
        }
    }

    private static FileStream OpenTemporary(string tmp)
    {
        try
        {
            return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        }
        catch (IOException) when (File.Exists(tmp))
        {
            return new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> downFile(VerData data, bool async)
    {
        if (!data.HasValidId)
        {
            LoggerHelper.Error("invalid id:" + data.id);
            return false;
        }
        data.sub = 0;
        string url;
        bool compressed;
        switch (data.pos)
        {
            case Pos.REMOTE_RES:
                url = ClientRuntime.Current.Update.ResBaseUrl() + "/" + data.GetUrlName();
                compressed = false;
                break;
            case Pos.REMOTE_DATA:
                url = ClientRuntime.Current.Update.DataBaseUrl() + "/" + data.GetUrlName();
                compressed = data.tp == Kind.DATA2_UPDATE;
                break;
            case Pos.REMOTE_APP:
                LoggerHelper.Error("download file :no address for an application file,url:");
                return false;
            default:
                LoggerHelper.Error("invalid pos:" + data.id + ",pos:" + data.pos);
                return false;
        }
        var dest = data.tp == Kind.APP
            ? ClientRuntime.Current.Update.AppFileDir() + "/" + data.id
            : ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(data);
        var tmp = dest + ".tmp";
        MakeDir(dest);
        Interlocked.Exchange(ref _curFileSize, 0);

        var buff = this.buff ??= new byte[BUFFER_SIZE];
        var (sent, hash) = await Transfer(data, url, dest, tmp, buff, async).ConfigureAwait(false);
        if (!sent) return false;
        if (stop) return false;
        if (!CheckHash(data, tmp, hash)) return false;

        var source = tmp;
        if (compressed)
        {
            var dec = tmp + ".dec";
            if (!Inflate(tmp, dec, buff)) return false;
            source = dec;
        }
        return MoveIntoPlace(data, source, dest);
    }

    /// <summary>A compressed download inflated beside it; the download goes either way, the result only when whole.</summary>
    private static bool Inflate(string tmp, string dec, byte[] buff)
    {
        try
        {
            bool ok = CommonLib.zlib.ZlibUtil.DecompressThread(tmp, dec, buff);
            TryDelete(tmp);
            if (!ok) TryDelete(dec);
            return ok;
        }
        catch (IOException ex)
        {
            LoggerHelper.Debug("except:" + ex.Message);
            return false;
        }
        catch (Exception ex)
        {
            LoggerHelper.Debug("other except:" + ex.Message);
            return false;
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(bool Sent, byte[]? Hash)> Transfer(VerData data, string url, string dest, string tmp, byte[] buff, bool async)
    {
        if ((LoggerHelper.CurrentLogLevels & LogLevel.DEBUG) != 0)
            LoggerHelper.Debug("content len:" + data.len + ",lStartPos:0,url:" + Request.Redact(url) + ",destfn:" + dest);
        try
        {
            req ??= new Request("GET", url) { ConnectTimeoutMs = ConnectTimeoutMs, ReadTimeoutMs = ReadTimeoutMs };
            var counting = this.counting ??= new CountingStream(n => Interlocked.Add(ref _curFileSize, n), () => stop);
            int status;
            using (var fs = CreateTemporary(tmp))
            {
                counting.Inner = fs;
                try
                {
                    status = async ? await req.SendAsync(url, counting, buff).ConfigureAwait(false) : req.Send(url, counting, buff);
                }
                finally
                {
                    counting.Inner = Stream.Null;
                }
            }
            if (status is < 200 or > 299)
            {
                Report("download file :status " + status + ",status:" + status + ",url:" + Request.Redact(url));
                TryDelete(tmp);
                return (false, null);
            }
            if (!req.response.IsSizedBody)
            {
                Report("download file :body without a length" + (req.response.chunked ? " (chunked)" : "") + ",url:" + Request.Redact(url));
                TryDelete(tmp);
                return (false, null);
            }
            return (true, req.Hash);
        }
        catch (Exception ex)
        {
            TryDelete(tmp);
            if (stop) return (false, null);
            var text = "download file2 :" + ex.Message + ",url:" + Request.Redact(url);
            LoggerHelper.Error(text);
            EventDispatcher.DispatchEventMainThread(CDN_ERROR_EVENT, new object?[] { "onLoadingCDNResError", text });
            return (false, null);
        }
    }

    private static void Report(string text)
    {
        LoggerHelper.Error(text);
        EventDispatcher.DispatchEventMainThread(CDN_ERROR_EVENT, new object?[] { "onLoadingCDNResError", text });
    }

    /// <summary>Moves into place; when the old copy cannot be replaced, the next revision is tried, never past 255.</summary>
    private bool MoveIntoPlace(VerData data, string source, string dest)
    {
        while (true)
        {
            try
            {
                PlaceFile(source, dest);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LoggerHelper.Debug("except:" + ex.Message);
                if (data.tp == Kind.APP || data.sub >= MAX_SUB)
                {
                    LoggerHelper.Error("no free revision for:" + data.id);
                    TryDelete(source);
                    data.sub = 0;
                    return false;
                }
                data.sub += 1;
                dest = ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(data);
                LoggerHelper.Debug("new file:" + dest);
            }
        }
    }

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Counts what passes through and stops the transfer when asked.</summary>
internal sealed class CountingStream : Stream
{
    private readonly Action<int> onWrite;
    private readonly Func<bool> stopped;

    public CountingStream(Action<int> onWrite, Func<bool> stopped)
    {
        this.onWrite = onWrite;
        this.stopped = stopped;
    }

    /// <summary>Where the bytes go: the file of the transfer under way.</summary>
    public Stream Inner { get; set; } = Null;

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (stopped()) throw new IOException("download stopped");
        Inner.Write(buffer, offset, count);
        onWrite(count);
    }

    public override bool CanRead => false;
    public override bool CanSeek => Inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => Inner.Length;
    public override long Position { get => Inner.Position; set => Inner.Position = value; }
    public override void Flush() => Inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);
    public override void SetLength(long value) => Inner.SetLength(value);
}
