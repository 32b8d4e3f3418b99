using System.Globalization;
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace tq.res;

/// <summary>
/// The hot update's download: five workers on the thread pool, then one merge thread that merges the
/// container updates and marks the downloaded files local. The main thread calls <see cref="Poll"/> once per
/// frame and never waits; all it reads of the threads is behind their locks.
/// </summary>
public sealed class UpdateDownloader
{
    public enum Phase { Idle, Downloading, Merging, Done }

    public readonly record struct Progress(Phase Phase, int FilesDone, int FileCount, long BytesDone, long BytesTotal, float Fraction, bool Success);

    public const int threadNum = 5;
    public const string BI_EVENT = "s.call.rv.ext.method";

    public readonly List<DownResThread> downResThreads = new();
    /// <summary>The workers' runs; each ends with its worker <see cref="DownResThread.ready"/>.</summary>
    public readonly List<Task> downloads = new();
    public int totalDownCount;
    public long totalBytes;
    public long startT;
    public List<VerData> loadedVerData = new();
    public List<VerData> needUpdateDBs = new();
    public List<VerData> needUpdateNewDBs = new();
    private readonly object lockLoadedVerObj = new();
    private readonly object lockVerObj = new();
    private int curVerId;
    private Thread? UpdateVerThread;
    private volatile bool updateVerComplete;
    private volatile bool downloadSuccess;
    private Phase phase = Phase.Idle;
    private long lastReportTm = -1;
    private long lastReportDownload = -1;

    /// <summary>Version text for the rate reports: data version + "_" + resource version.</summary>
    public string versionText = "";

    /// <summary>Time-outs handed to each worker.</summary>
    public int ConnectTimeoutMs = 20_000, ReadTimeoutMs = 30_000;

    public Phase State => phase;

    public void Start(List<VerData> list)
    {
        loadedVerData = new List<VerData>();
        needUpdateDBs = new List<VerData>();
        needUpdateNewDBs = new List<VerData>();
        startT = ClientRuntime.Current.Update.Clock.NowMs;
        totalDownCount = list.Count;
        // one queue for the five: a worker takes the next file when it is free, as fast as its connection goes
        var queue = new DownFiles(list);
        totalBytes = 0;
        foreach (var d in list) totalBytes += d.len;
        for (int i = 0; i < threadNum; i++)
            downResThreads.Add(new DownResThread(queue) { index = i, ConnectTimeoutMs = ConnectTimeoutMs, ReadTimeoutMs = ReadTimeoutMs });
        phase = Phase.Downloading;
        // on the pool, not on threads of their own: a worker's next read is taken up by whichever pool thread is
        // free when the answer comes, where a thread of its own blocked on the read must be woken for each answer
        foreach (var w in downResThreads) downloads.Add(Task.Run(w.DownAsync));
    }

    /// <summary>One frame's look at the threads: collects finished records, starts the merge when all are ready.</summary>
    public Progress Poll()
    {
        switch (phase)
        {
            case Phase.Downloading:
            {
                int files = 0;
                long bytes = 0;
                bool allReady = true;
                foreach (var w in downResThreads)
                {
                    // a ready worker's index points at its last file; count it as done
                    files += w.ready ? w.datas.Count : w.curIdx;
                    bytes += w.curDownload;
                    var d = w.getLoaded();
                    if (d.id.Length > 0) AddUpdateDB(d);
                    allReady &= w.ready;
                }
                reportBI(bytes, totalBytes, allReady);
                if (allReady)
                {
                    bool any;
                    do
                    {
                        any = false;
                        foreach (var w in downResThreads)
                        {
                            var d = w.getLoaded();
                            if (d.id.Length == 0) continue;
                            AddUpdateDB(d);
                            any = true;
                        }
                    } while (any);
                    LoggerHelper.Debug("Total Down Time:" + (ClientRuntime.Current.Update.Clock.NowMs - startT));
                    UpdateVerAndConfig();
                }
                return new Progress(phase, files, totalDownCount, bytes, totalBytes, totalDownCount == 0 ? 0 : (float)files / totalDownCount, false);
            }
            case Phase.Merging:
            {
                int cur;
                lock (lockVerObj) cur = curVerId;
                int total = Math.Max(1, loadedVerData.Count + needUpdateDBs.Count);
                if (updateVerComplete)
                {
                    phase = Phase.Done;
                    LoggerHelper.Debug("Total Down Time2:" + (ClientRuntime.Current.Update.Clock.NowMs - startT));
                    downloads.Clear();
                    UpdateVerThread = null;
                }
                return new Progress(phase, cur, total, totalBytes, totalBytes, (float)cur / total, phase == Phase.Done && Success);
            }
            case Phase.Done:
                return new Progress(phase, totalDownCount, totalDownCount, totalBytes, totalBytes, 1, Success);
            default:
                return new Progress(phase, 0, 0, 0, 0, 0, false);
        }
    }

    /// <summary>Every file arrived and the merge succeeded.</summary>
    public bool Success => phase == Phase.Done && downloadSuccess && downResThreads.TrueForAll(w => w.success);

    public void AddUpdateDB(VerData d)
    {
        lock (lockLoadedVerObj)
        {
            loadedVerData.Add(d);
            if (d.tp == Kind.DATA_UPDATE) needUpdateDBs.Add(d);
            else if (d.tp == Kind.DATA2_UPDATE) needUpdateNewDBs.Add(d);
        }
    }

    /// <summary>Starts the merge thread; <see cref="Poll"/> waits for it frame by frame (the merge phase).</summary>
    private void UpdateVerAndConfig()
    {
        downloadSuccess = false;
        updateVerComplete = false;
        phase = Phase.Merging;
        UpdateVerThread = new Thread(UpdateVerDataAll) { IsBackground = true, Name = "update-merge" };
        UpdateVerThread.Start();
    }

    /// <summary>The merge thread: container tables first, then the downloaded records become local in one save.</summary>
    public void UpdateVerDataAll()
    {
        try
        {
            if (!ConfigMerge.UpdateNewDBAll(needUpdateNewDBs, out var refused))
            {
                downloadSuccess = false;
                return;
            }
            var store = VerMgr.Instance;
            store.BeginTrans();
            for (int i = 0; i < loadedVerData.Count; i++)
            {
                lock (lockVerObj) curVerId = i;
                var d = loadedVerData[i];
                if (d.id.Length == 0 || refused.Contains(d)) continue;
                d.pos = Pos.LOCAL;
                store.UpdateVerDb(d);
            }
            store.EndTrans();
            if (loadedVerData.Count > 0) store.Save();
            // a refused update is logged and fetched again next time; the game goes on with the old table
            downloadSuccess = true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("update ver error:" + ex.Message);
            downloadSuccess = false;
        }
        finally
        {
            // published last: a main thread that sees completion also sees the final flag
            updateVerComplete = true;
        }
    }

    public void reportBI(long downloaded, long total, bool force)
    {
        long now = ClientRuntime.Current.Update.Clock.NowMs;
        float rate;
        if (lastReportTm < 0) rate = 0;
        else
        {
            long passed = now - lastReportTm;
            if (!force && passed < 3000) return;
            rate = passed <= 0 ? 0 : (downloaded - lastReportDownload) / 1024 / (passed / 1000f);
        }
        lastReportTm = now;
        lastReportDownload = downloaded;
        EventDispatcher.DispatchEvent(BI_EVENT, new object?[]
        {
            "onLoadingCDNResource", "hotupdate", versionText,
            total.ToString(CultureInfo.InvariantCulture), downloaded.ToString(CultureInfo.InvariantCulture),
            rate.ToString("F1", CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Stops the workers; each ends at its next chunk or try.</summary>
    public void Stop()
    {
        foreach (var w in downResThreads) w.Stop();
    }
}
