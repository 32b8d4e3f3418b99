
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

/// <summary>
/// The background downloader: one thread fetching the bundles still on the CDN, most urgent queue first. The
/// thread runs while any queue holds a file and ends only when all are empty; any request starts it again.
/// Queues and waiting tables are shared with the main thread under one lock, never held during a transfer.
/// </summary>
public sealed partial class SilentDownloadMgr : IDisposable
{
    public const int FORCE_LIST = 1, FORCE_UI_LIST = 2, FIRST_UI_LIST = 3, FIRST_LIST = 4, NORMAL_LIST = 5,
        NORMAL_FIRST_LIST = 6, APP = 7, BEFORE_UI_LIST = 8, NORMAL_SECOND_LIST = 9;

    /// <summary>
    /// One start of the download thread. A stop that waited in vain (a connect blocked past the wait) leaves that
    /// thread behind; it notices its stop at its next step and records nothing more, and the next run talks over a
    /// connection of its own, never the one the old thread is still inside.
    /// </summary>
    private sealed class Run
    {
        public volatile bool Stopped;
        public PlainHttp.Request? Req;
        public required byte[] Buffer;
        public Thread? Thread;
    }

    public const int CODE_DONE = 0, CODE_INFLATE = -1, CODE_MISSING = -2, CODE_CHECKSUM = -3, CODE_LOCAL = -5, CODE_TRANSFER = -6;

    private static readonly object lockObj = new();
    private static SilentDownloadMgr? _instance;

    public List<VerData> forceFirstDownLoadList = new();
    public List<VerData>? forceUIDownloadList;
    public List<VerData> firstUIDownLoadList = new();
    public List<VerData>? firstDownLoadList;
    public List<VerData> silentDownLoadList = new();
    public List<VerData>? firstNormalDownLoadList;
    public VerData? downAppData;
    public List<VerData>? preDownLoadList;
    public List<VerData>? secondNormalDownLoadList;
    public List<VerData> errorDownLoadList = new();

    public Thread? downloadThread;
    public volatile bool isDownloading;
    public volatile bool isDisposed;
    public volatile bool isDownloadComplete;
    public volatile bool canStartDownloadNormal, canStartDownloadNormalSecond, canStartDownloadNormalAll;
    /// <summary>The length of the file in transfer.</summary>
    public long curContLen;
    /// <summary>Reset to 0 at each try; kept for the scripts.</summary>
    public long curDownload;
    /// <summary>Kept for the scripts.</summary>
    public int curIdx;
    /// <summary>The download rate for the scripts, in bytes per second.</summary>
    public double maxDownRate = 2097152;
    /// <summary>The throttle step of the download client, in bytes.</summary>
    public double ResponsedownSpeedLimit = 4194304;
    /// <summary>Whether the download client does not throttle.</summary>
    public bool ResponseforceDown = true;
    private readonly byte[] nbytes = new byte[1048576];
    /// <summary>The run of the thread now going; each run has its own connection and its own stop.</summary>
    private Run? run;
    /// <summary>The run lent <see cref="nbytes"/>: a run left behind by a stop still writes into its buffer.</summary>
    private Run? bufferHolder;
    /// <summary>How long a restart or the disposal waits for the thread to end.</summary>
    public int StopWaitMs = 10_000;
    /// <summary>Runs on the thread before each request; the tests hold a run there.</summary>
    internal Action<VerData>? BeforeRequest;
    private readonly AutoResetEvent wake = new(false);

    /// <summary>
    /// Where bundles are said to be local and what they depend on: the asset loader's manifests, whichever facade
    /// runs now. The downloader is made again at every boot after the facade, so it must not wait to be told.
    /// </summary>
    public ISilentCatalog catalog = AssetCatalog.Instance;

    /// <summary>Pause between tries of one file and between looks at closed stages.</summary>
    public int RetryDelayMs = 2000;
    public int IdleDelayMs = 2000;
    public int ConnectTimeoutMs = 20_000, ReadTimeoutMs = 30_000;

    /// <summary>The background downloader, which fetches the bundles not yet on the device.</summary>
    public static SilentDownloadMgr Instance
    {
        get
        {
            if (_instance is not null) return _instance;
            lock (lockObj) return _instance ??= new SilentDownloadMgr();
        }
    }

    public static bool Exists => _instance is not null;

    /// <summary>A new boot takes its settings again.</summary>
    [StaticReset("tq.res.SilentDownloadMgr.ResetStatics")]
    internal static void ResetStatics() => BundleSuffix = ".ab";

    /// <summary>Ends the background downloader and its thread; the next Instance starts anew.</summary>
    [StaticReset("tq.res.SilentDownloadMgr.Dispose")]
    public static void Dispose()
    {
        SilentDownloadMgr? m;
        lock (lockObj)
        {
            m = _instance;
            _instance = null;
        }
        if (m is null) return;
        m.isDisposed = true;
        m.RemoveListener();
        var r = m.run;
        if (r is not null) r.Stopped = true;
        r?.Req?.Abort();
        m.wake.Set();
        m.downloadThread?.Join(Math.Min(m.StopWaitMs, 5000));
        r?.Req?.Dispose();
        // a worker still stuck in a request keeps its wake-up handle; one that ended lets it go
        if (m.downloadThread is not { IsAlive: true }) ((IDisposable)m).Dispose();
    }

    void IDisposable.Dispose() => wake.Dispose();

    /// <summary>Registers the downloader's listeners and applies the rate settings.</summary>
    public void Init(int testDownRate = 0, bool isLowMemory = false)
    {
        RemoveListener();
        AddListeners();
        if (testDownRate > 0) maxDownRate = testDownRate;
        if (isLowMemory) maxDownRate = 307200;
    }

    /// <summary>Reloads the start queues from the version store and starts the thread when there is work.</summary>
    public void Start()
    {
        var store = VerMgr.Instance;
        var normal = store.GetSilentDownloadList();
        var firstUI = store.GetUIFirstDownloadList();
        lock (lockObj)
        {
            silentDownLoadList = normal;
            firstUIDownLoadList = firstUI;
            forceFirstDownLoadList = new List<VerData>();
            errorDownLoadList = new List<VerData>();
        }
        isDownloading = false;
        isDisposed = false;
        EnsureRunning();
    }

    public void StartFun(object?[]? args)
    {
        StopThread();
        Start();
    }

    private void StopThread()
    {
        var t = downloadThread;
        if (t is null) return;
        var r = run;
        isDisposed = true;
        if (r is not null) r.Stopped = true;
        r?.Req?.Abort();
        wake.Set();
        if (!t.Join(StopWaitMs))
            LoggerHelper.Warning($"silent download: the thread did not end within {StopWaitMs} ms of its stop; it records nothing more and the next one has its own connection");
        lock (lockObj)
        {
            downloadThread = null;
            run = null;
        }
    }

    /// <summary>Starts the thread unless it runs or there is nothing to fetch; requests call it.</summary>
    private void EnsureRunning()
    {
        lock (lockObj)
        {
            if (isDisposed) return;
            isDownloadComplete = AllEmpty();
            if (isDownloadComplete) return;
            if (downloadThread is { IsAlive: true } && !exiting)
            {
                wake.Set();
                return;
            }
            exiting = false;
            var lend = bufferHolder?.Thread is not { IsAlive: true };
            var r = new Run { Buffer = lend ? nbytes : new byte[nbytes.Length] };
            if (lend) bufferHolder = r;
            r.Thread = new Thread(() => DoDownload(r)) { IsBackground = true, Name = "silent-download" };
            run = r;
            downloadThread = r.Thread;
            downloadThread.Start();
        }
    }

    private bool exiting;

    private bool AllEmpty()
        => forceFirstDownLoadList.Count == 0 && (forceUIDownloadList?.Count ?? 0) == 0 && firstUIDownLoadList.Count == 0
           && (firstDownLoadList?.Count ?? 0) == 0 && silentDownLoadList.Count == 0 && (firstNormalDownLoadList?.Count ?? 0) == 0
           && downAppData is null && (preDownLoadList?.Count ?? 0) == 0 && (secondNormalDownLoadList?.Count ?? 0) == 0;

    private bool Ended(Run r) => isDisposed || r.Stopped;

    private void DoDownload(Run r)
    {
        try
        {
            Loop(r);
        }
        finally
        {
            // its connection ends with the run: the next run opens its own
            r.Req?.Dispose();
        }
    }

    private void Loop(Run r)
    {
        while (!Ended(r))
        {
            VerData? next;
            lock (lockObj)
            {
                if (r.Stopped) return;
                if (AllEmpty())
                {
                    // decided under the lock, so a request that comes after this sees the thread gone and starts a new one
                    isDownloadComplete = true;
                    exiting = true;
                    return;
                }
                next = GetNextItem();
            }
            if (next is null)
            {
                wake.WaitOne(IdleDelayMs);
                continue;
            }
            var cur = VerMgr.Instance.GetVerDataById(next.id);
            if (cur is not null && cur.pos is not (Pos.REMOTE_RES or Pos.REMOTE_DATA or Pos.NULL))
            {
                lock (lockObj) Arrived(next.id, loaded: true);
                continue;
            }
            DownloadFile(r, next);
        }
    }

    /// <summary>The first record of the most urgent open queue, taken off it; null when every open queue is empty.</summary>
    private VerData? GetNextItem()
    {
        VerData? Take(List<VerData>? q, int type)
        {
            if (q is null || q.Count == 0) return null;
            var d = q[0];
            q.RemoveAt(0);
            d.silentLoadType = type;
            return d;
        }
        var d = Take(forceFirstDownLoadList, FORCE_LIST) ?? Take(forceUIDownloadList, FORCE_UI_LIST) ?? Take(firstDownLoadList, FIRST_LIST)
            ?? Take(preDownLoadList, BEFORE_UI_LIST) ?? Take(firstUIDownLoadList, FIRST_UI_LIST);
        if (d is not null) return d;
        if (downAppData is not null)
        {
            d = downAppData;
            downAppData = null;
            d.silentLoadType = APP;
            return d;
        }
        if (canStartDownloadNormal && (d = Take(firstNormalDownLoadList, NORMAL_FIRST_LIST)) is not null) return d;
        if (canStartDownloadNormalSecond && (d = Take(secondNormalDownLoadList, NORMAL_SECOND_LIST)) is not null) return d;
        if (canStartDownloadNormalAll && (d = Take(silentDownLoadList, NORMAL_LIST)) is not null) return d;
        return null;
    }

    private void DownloadFile(Run r, VerData data)
    {
        isDownloading = true;
        int code = CODE_TRANSFER;
        for (int t = 0; t < 3; t++)
        {
            Interlocked.Exchange(ref curContLen, 0);
            Interlocked.Exchange(ref curDownload, 0);
            try
            {
                code = downFile(r, data);
            }
            catch (Exception ex)
            {
                LoggerHelper.Error("silent download error:" + ex.Message);
            }
            if (code is CODE_DONE or CODE_MISSING) break;
            if (Ended(r))
            {
                if (!r.Stopped) isDownloading = false;
                return;
            }
            if (t < 2) wake.WaitOne(RetryDelayMs);
        }
        if (Ended(r))
        {
            if (!r.Stopped) isDownloading = false;
            return;
        }
        if (code is CODE_MISSING or CODE_CHECKSUM) Add2Error(data, true);
        else if (code != CODE_DONE) Add2Error(data, false);
        else
        {
            lock (lockObj) Add2Loaded(data);
        }
        isDownloading = false;
    }

    private int downFile(Run r, VerData data)
    {
        if (!data.HasValidId)
        {
            LoggerHelper.Error("silent download: invalid id:" + data.id);
            return CODE_MISSING;
        }
        data.sub = 0;
        string url = data.pos switch
        {
            Pos.REMOTE_RES => ClientRuntime.Current.Update.ResBaseUrl() + "/" + data.GetUrlName(),
            Pos.REMOTE_DATA => ClientRuntime.Current.Update.DataBaseUrl() + "/" + data.GetUrlName(),
            Pos.REMOTE_APP => "",
            _ => "-",
        };
        if (url == "-") return CODE_DONE;
        if (url.Length == 0) return CODE_TRANSFER;
        var dest = data.tp == Kind.APP ? ClientRuntime.Current.Update.AppDownloadPath() + "/" + data.id : ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(data);
        var tmp = dest + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(tmp)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("create  dir error:" + ex.Message);
            return CODE_LOCAL;
        }
        Interlocked.Exchange(ref curContLen, data.len);
        BeforeRequest?.Invoke(data);
        if (Ended(r)) return CODE_TRANSFER;
        var safe = PlainHttp.Request.Redact(url);
        int status;
        try
        {
            var req = r.Req ??= new PlainHttp.Request("GET", url)
            {
                ConnectTimeoutMs = ConnectTimeoutMs, ReadTimeoutMs = ReadTimeoutMs,
                ForceDown = () => ResponseforceDown, SpeedLimit = () => ResponsedownSpeedLimit,
            };
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                status = req.Send(url, fs, r.Buffer);
        }
        catch (Exception ex)
        {
            DownResThread.TryDelete(tmp);
            if (ex.Message.Contains("aborted", StringComparison.Ordinal) || Ended(r)) LoggerHelper.Debug("download file :" + ex.Message + ",url:" + safe);
            else LoggerHelper.Error("download file :" + ex.Message + ",url:" + safe);
            return CODE_TRANSFER;
        }
        if (status != 200)
        {
            DownResThread.TryDelete(tmp);
            LoggerHelper.Error("download file :status " + status + ",url:" + safe);
            return status == 404 ? CODE_MISSING : CODE_TRANSFER;
        }
        if (!r.Req.response.IsSizedBody)
        {
            DownResThread.TryDelete(tmp);
            LoggerHelper.Error("download file :body without a length,url:" + safe);
            return CODE_TRANSFER;
        }
        if (Ended(r)) return CODE_TRANSFER;
        if (!ChecksumNew(data, tmp, r.Req.Hash)) return CODE_CHECKSUM;
        return Place(r, data, tmp, dest, retry: true);
    }

    /// <summary>The hash taken while the file was written against the record's checksum, as the workers check theirs.</summary>
    public static bool ChecksumNew(VerData data, string fn, byte[]? hash) => DownResThread.CheckHash(data, fn, hash ?? Array.Empty<byte>());

    private static int Place(Run r, VerData data, string tmp, string dest, bool retry)
    {
        try
        {
            if (data.tp == Kind.APP)
            {
                bool ok = CommonLib.zlib.ZlibUtil.DecompressThread(tmp, dest, r.Buffer);
                DownResThread.TryDelete(tmp);
                return ok ? CODE_DONE : CODE_INFLATE;
            }
            File.Move(tmp, dest, true);
            return CODE_DONE;
        }
        catch (IOException ex) when (retry && data.sub < DownResThread.MAX_SUB)
        {
            // the old copy is in use: the new one goes under the next revision
            LoggerHelper.Debug("silentDownloadx except:" + ex.Message);
            data.sub += 1;
            return Place(r, data, tmp, ClientRuntime.Current.Update.PersistPath() + "/" + UpdateText.LocalName(data), retry: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("silentDownloadx except:" + ex.Message);
            DownResThread.TryDelete(tmp);
            return CODE_LOCAL;
        }
    }

    private void Add2Loaded(VerData data)
    {
        data.pos = Pos.LOCAL;
        VerMgr.Instance.WriteVerDb(data);
        Arrived(data.id, loaded: true);
    }

    private void Add2Error(VerData data, bool missing)
    {
        lock (lockObj)
        {
            if (missing)
            {
                errorDownLoadList.Add(data);
                Arrived(data.id, loaded: false);
                return;
            }
            var q = data.silentLoadType switch
            {
                FORCE_LIST => forceFirstDownLoadList,
                FORCE_UI_LIST => forceUIDownloadList ??= new(),
                FIRST_LIST => firstDownLoadList ??= new(),
                NORMAL_LIST => silentDownLoadList,
                NORMAL_FIRST_LIST => firstNormalDownLoadList ??= new(),
                NORMAL_SECOND_LIST => secondNormalDownLoadList ??= new(),
                _ => null,
            };
            q?.Add(data);
        }
    }

    public bool GetCanDownloadFirst() => canStartDownloadNormal;
    public bool GetCanDownloadSecond() => canStartDownloadNormalSecond;
    public bool GetCanDownloadAll() => canStartDownloadNormalAll;

    /// <summary>Does nothing; kept for the scripts.</summary>
    public void SetDownApp(string remoteAppMd5, string remoteAppVer) { }

    /// <summary>The remote application version an application download is for; nothing sets it, as nothing fills the slot.</summary>
    public string remoteAppVer = "";

    /// <summary>Writes the application summary ("md5,version") beside the downloaded application files; false when it could not.</summary>
    public bool saveAppInfo(string remoteAppMd5) =>
        tq.res.ResUpdateMgr.WriteText(ClientRuntime.Current.Update.AppFileDir() + "/app.info", (remoteAppMd5 ?? "") + "," + remoteAppVer);
}
