/*
 * Serves asset and scene requests of one resource tree, named by SubName. A request is queued as
 * an operation while its bundle is opened from disk, read over the web first, or left waiting for
 * the downloader's completion event. Update drives the rest each frame: finished web reads become
 * openings, finished openings become loaded records or recorded failures, and the queued
 * operations run. GetLoadedAssetBundle reports whether a bundle and its dependencies are ready,
 * and restarts what nothing is bringing. The maps for these stages share the lower-cased bundle
 * name as key, so methods taking a ready name expect that form.
 */
using Realm.Engine.Bundles;
using Realm.Engine.Web;
using tq.util;
using Pos = VerData.ResPos;

namespace tq.res;

public sealed partial class SubAssetLoader
{
    public const string ManifestMissing = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";
    /// <summary>
    /// The error recorded in m_DownloadingErrors both for a failed web read and for a bundle that
    /// does not open.
    /// </summary>
    public const string LoadFromFileFail = "LoadFromFileFail";

    // ---- asynchronous requests ----

    public double LoadAsset(string assetBundleName, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param)
    {
        // Asked with the names as given, before lower-casing. An asset still held is answered
        // without touching its bundle.
        var held = AssetsWeakMgr.Instance.getMainAssets(SubName, assetBundleName, assetName, type);
        if (held is not null)
        {
            // Put off to the next frame, so the caller has its return value before the callback
            // runs. The 0 returned means that nothing was queued.
            tq.util.TimerManager2.CallNextFrame(() => callback?.Invoke(held, param));
            return 0;
        }
        // The one answer given inside the call: the callback has already run when 0 comes back.
        if (string.IsNullOrEmpty(assetName) || assetName is "0" or "null")
        {
            callback?.Invoke(null, param);
            return 0;
        }
        var name = assetBundleName.ToLowerInvariant();
        if (!BundleNames.IsSafe(name))
        {
            LoggerHelper.Error("refused bundle name:" + assetBundleName);
            tq.util.TimerManager2.CallNextFrame(() => callback?.Invoke(null, param));
            return 0;
        }
        // A missing manifest alone only means that it is not there yet, and such a request goes on
        // to the pending list. With an error recorded as well the request is answered with null
        // instead of being queued.
        if (m_Manifest is null && manifestError is not null)
        {
            LoggerHelper.Error("no manifest for " + SubName + " (" + manifestError + "), cannot load " + name);
            tq.util.TimerManager2.CallNextFrame(() => callback?.Invoke(null, param));
            return 0;
        }
        if (m_Manifest is not null && !InManifest(name))
        {
            // nothing will ever bring a bundle the tree does not have: answer rather than wait for a download
            LoggerHelper.Error("bundle not in manifest:" + SubName + "," + name);
            tq.util.TimerManager2.CallNextFrame(() => callback?.Invoke(null, param));
            return 0;
        }
        // Only the way the bundle gets started differs here: noted until the manifest is there,
        // opened now, or handed to the downloader. In each case the request is queued below and
        // its operation waits for the bundle.
        if (m_Manifest is null) (pendingLoad ??= new()).Add(name);
        else if (CheckAssetInLocal(name)) LoadAssetBundle(name);
        else AddWaiToLoadBundles(name);
        return Add2OperationList(name, assetName, type, callback, param);
    }

    public double LoadSpriteAsync(string assetBundleName, string assetName, LoadAssetCallback? callback, object?[]? param)
    {
        // The name "null" is only logged here; LoadAsset then answers it with null at once.
        if (assetName == "null") LoggerHelper.Debug("load null");
        return LoadAsset(assetBundleName, assetName, AssetTypes.Sprite, callback, param);
    }

    /// <summary>
    /// The manifest's names as a set, built on the first question and valid only for the manifest
    /// object in _namesOf. Another manifest object makes InManifest build it anew.
    /// </summary>
    private HashSet<string>? _manifestNames;
    private AssetBundleManifest? _namesOf;

    /// <summary>Whether the tree's manifest lists the bundle (names containing "version" are always served).</summary>
    public bool InManifest(string name)
    {
        if (m_Manifest is null) return false;
        if (!ReferenceEquals(_namesOf, m_Manifest))
        {
            _manifestNames = new HashSet<string>(m_Manifest.GetAllAssetBundles(), StringComparer.Ordinal);
            _namesOf = m_Manifest;
        }
        return _manifestNames!.Contains(name) || name.Contains("version", StringComparison.Ordinal);
    }

    /// <summary>
    /// Requests for one bundle share one operation, whatever asset they name: asking for x and then
    /// y of the same bundle gives one operation with two callbacks. The id returned is the one to
    /// withdraw the callback with.
    /// </summary>
    private double Add2OperationList(string name, string assetName, Type? type, LoadAssetCallback? callback, object?[]? param)
    {
        // only asset operations take requests; a scene load of the same bundle keeps none
        foreach (var op in m_InProgressOperations)
            if (op is AssetBundleLoadAssetOperationFull full && full.m_AssetBundleName == name)
                return full.AddCallback(callback, assetName, type, param);
        var created = new AssetBundleLoadAssetOperationFull(name, SubName) { loader = this };
        var id = created.AddCallback(callback, assetName, type, param);
        // Sprites go to the head to be served before other work. This holds only for a new
        // operation: a sprite request joining an existing one leaves it where it stands.
        if (type is not null && type == AssetTypes.Sprite) m_InProgressOperations.Insert(0, created);
        else m_InProgressOperations.Add(created);
        return id;
    }

    /// <summary>
    /// The name is compared exactly with the one the operations hold, so it must be in lower case
    /// already.
    /// </summary>
    public void RemoveOperationCallBack(string assetBundleName, double index)
    {
        foreach (var op in m_InProgressOperations)
            if (op.m_AssetBundleName == assetBundleName) op.RemoveCallBack(index);
    }

    /// <summary>
    /// Makes neither the manifest check nor the device check of LoadAsset, and gives no id. Call it
    /// once the manifest is there: without one LoadDependencies logs an error and starts no
    /// dependency.
    /// </summary>
    public void LoadScene(string assetBundleName, string levelName, bool isAdditive, LoadSceneCallback? callback, object?[]? param)
    {
        var name = assetBundleName.ToLowerInvariant();
        if (!BundleNames.IsSafe(name))
        {
            LoggerHelper.Error("refused bundle name:" + assetBundleName);
            tq.util.TimerManager2.CallNextFrame(() => callback?.Invoke(false, param));
            return;
        }
        LoadAssetBundle(name);
        m_InProgressOperations.Add(new AssetBundleLoadLevelOperation(name, levelName, isAdditive, callback, param) { loader = this });
    }

    // ---- starting bundle loads ----

    public void LoadAssetBundle(string name)
    {
        LoadAssetBundleInternal(name);
        LoadDependencies(name);
    }

    private void LoadDependencies(string name)
    {
        if (m_Manifest is null)
        {
            LoggerHelper.Error(ManifestMissing);
            return;
        }
        var deps = GetDepends(name);
        if (deps is null) return;
        foreach (var d in deps)
            if (!string.IsNullOrEmpty(d)) LoadAssetBundleInternal(d);
    }

    private void LoadAssetBundleInternal(string name)
    {
        // Each check below keeps a bundle from being started twice. A name with a recorded failure
        // is not tried again either, until ClearFailure removes it.
        if (m_LoadedAssetBundles.ContainsKey(name) || preloadAssetBundles.ContainsKey(name)) return;
        // Queued for deletion but wanted again: the record moves back to the loaded map, which
        // spares a second opening.
        if (toDelAsset.Remove(name, out var queued))
        {
            m_LoadedAssetBundles[name] = queued;
            return;
        }
        if (m_abCreateDict.ContainsKey(name) || m_DownloadingErrors.ContainsKey(name)) return;
        var location = GetAssetUrl(name, out var pos);
        if (string.IsNullOrEmpty(location))
        {
            LoggerHelper.Error("failed to get url:" + name);
            return;
        }
        if (IsRemote(location))
        {
            // still on the content servers (a dependency nobody fetched first): read over the web, then opened
            if (!m_downFiles.ContainsKey(name)) m_downFiles[name] = WebRequest.Get(Engine, location);
            return;
        }
        // A file is opened directly unless it lies at Pos.ORIG while resEncryptKey is set. Such a
        // file is first read as bytes through m_downFiles, and SweepWebReads then opens it from
        // memory.
        if (pos != Pos.ORIG || string.IsNullOrEmpty(ScriptHost.ScriptFiles.resEncryptKey))
        {
            m_abCreateDict[name] = Reader.OpenFileAsync(Engine, location);
            return;
        }
        if (m_downFiles.ContainsKey(name)) return;
        m_downFiles[name] = WebRequest.Get(Engine, FileUrl(location));
    }

    private static string FileUrl(string path) =>
        path.Contains("://", StringComparison.Ordinal) ? path : path.StartsWith('/') ? "file://" + path : "file:///" + path;

    // ---- waiting for download ----

    public void AddWaiToLoadBundles(string name)
    {
        waitToLoadBundles ??= new();
        // A name already waiting has been asked for, so the downloader gets no second request.
        if (waitToLoadBundles.Contains(name)) return;
        waitToLoadBundles.Add(name);
        AddWaitToLoadListen(name);
    }

    /// <summary>
    /// The events by which a tree asks the downloader and hears back. For a tree with none, no
    /// listener is added and FetchAgain declines.
    /// </summary>
    private (string request, string complete)? Events() => SubName switch
    {
        "ui" => (ResEventType.ADD_TO_FIRST_UI_LOAD, ResEventType.FIRST_UI_LOAD_COMPLETE),
        "res" => (ResEventType.ADD_TO_FIRST_LOAD, ResEventType.FIRST_LOAD_COMPLETE),
        _ => null,
    };

    private void AddWaitToLoadListen(string name)
    {
        // One listener serves all waiting names, so the former goes before the new one is added.
        // Listening starts before the request is dispatched, so a completion raised during the
        // dispatch is heard too.
        RemoveWaitToLoadListen();
        if (Events() is not { } ev) return;
        waitLoadAssetListenId = EventDispatcher.AddEventListener(ev.complete, OnWaitAssetLoaded);
        EventDispatcher.DispatchEvent(ev.request, [name]);
    }

    private void RemoveWaitToLoadListen()
    {
        if (waitLoadAssetListenId < 0 || Events() is not { } ev) return;
        EventDispatcher.RemoveEventListener(ev.complete, waitLoadAssetListenId);
        waitLoadAssetListenId = -1;
    }

    private void OnWaitAssetLoaded(object?[]? args)
    {
        if (_disposed || waitToLoadBundles is not { Count: > 0 } || args is not { Length: > 0 } || args[0] is not string name) return;
        if (!waitToLoadBundles.Remove(name)) return;
        // Must come before the load: LoadAssetBundleInternal turns away a name that still has a
        // recorded failure.
        ClearFailure(name);
        LoadAssetBundle(name);
        AnswerUnfetched(name);
        if (waitToLoadBundles.Count == 0) RemoveWaitToLoadListen();
    }

    /// <summary>
    /// The downloader is done with the bundle (fetched, missing or never known): an operation whose device check
    /// still fails would wait for ever, as nothing fetches it again, so its requests are answered with null now.
    /// </summary>
    private void AnswerUnfetched(string name)
    {
        // Goes over a copy, as the list loses entries here and callbacks may add some. The
        // operation leaves the list before Abort, so a callback asking for the same bundle again
        // gets a new operation, not the ended one.
        foreach (var op in m_InProgressOperations.ToArray())
        {
            if (op is not AssetBundleLoadAssetOperationFull full || full.m_AssetBundleName != name || !full.WaitsForDevice()) continue;
            LoggerHelper.Error("failed to get assetbundle :" + name + ", not on the device after its download");
            m_InProgressOperations.Remove(op);
            op.Abort();
        }
    }

    /// <summary>The bundle and its dependencies are on the device now: openings that failed while they were not may succeed.</summary>
    public void ClearFailure(string name)
    {
        m_DownloadingErrors.Remove(name);
        foreach (var d in GetDepends(name) ?? []) m_DownloadingErrors.Remove(d);
        inLocalDict?.Remove(name);
    }

    // ---- the frame ----

    public void Update()
    {
        if (_disposed) return;
        // Taken before the sweeps, so time spent on the manifest and web reads counts against the
        // budget for openings. The order matters too: bytes that arrived can start opening, and a
        // bundle opened now can serve its operations, in the same frame.
        var started = BudgetTicks();
        SweepManifestFetch();
        SweepWebReads();
        SweepCreations(started);
        UpdateOperations();
        if (toDelAssetBundleList.Count == 0 && toDelAsset.Count > 0) StartUnloading();
        if (toDelAsset.Count == 0) AssetsWeakMgr.Instance.Urgent = false;
    }

    private void SweepWebReads()
    {
        if (m_downFiles.Count == 0) return;
        List<string>? done = null;
        foreach (var (name, w) in m_downFiles)
        {
            if (!w.IsDone) continue;
            (done ??= new()).Add(name);
            // An empty body counts as a failure, even when the read itself succeeded.
            if (w.IsSuccess && w.Bytes is { Length: > 0 } bytes) m_abCreateDict[name] = Reader.OpenMemoryAsync(Engine, bytes, name);
            else m_DownloadingErrors[name] = LoadFromFileFail;
        }
        if (done is null) return;
        foreach (var n in done) m_downFiles.Remove(n);
    }

    private List<string>? _doneCreations;

    private void SweepCreations(long started)
    {
        if (m_abCreateDict.Count == 0) return;
        var done = _doneCreations ??= new();
        done.Clear();
        foreach (var (name, req) in m_abCreateDict)
        {
            if (req.IsDone)
            {
                done.Add(name);
                // A null bundle means the opening failed. The failure is recorded only when
                // FetchAgain declines; otherwise the requests go on waiting.
                if (req.Bundle is { } bundle) m_LoadedAssetBundles[name] = new LoadedAssetBundle(bundle);
                else if (!FetchAgain(name, req.Error))
                {
                    LoggerHelper.Warning(name + "ab=null" + (req.Error is null ? "" : " " + req.Error));
                    m_DownloadingErrors[name] = LoadFromFileFail;
                }
            }
            // Checked after an entry, so at least one is handled however late the frame is. The
            // rest stay in the map for the next frame.
            if (BudgetTicks() - started > maxLoadTicks) break;
        }
        foreach (var n in done) m_abCreateDict.Remove(n);
    }

    private readonly HashSet<string> _fetchedAgain = new(StringComparer.Ordinal);

    /// <summary>
    /// A downloaded bundle that does not open (its start-up check is by length only) is fetched again, once a run:
    /// its requests wait for the download as for any bundle not yet on the device. False when it is not one to fetch.
    /// </summary>
    private bool FetchAgain(string name, string? error)
    {
        // Checked from left to right: a tree without events does not use up the name's single try,
        // but a refusal by MarkDue does.
        if (Events() is null || !_fetchedAgain.Add(name) || !Locator.MarkDue(SubName, name)) return false;
        LoggerHelper.Warning(ResUpdateMgr.RepairPrefix + "the bundle " + SubName + "/" + name + " does not open"
                             + (error is null ? "" : " (" + error + ")") + ": fetched again", false);
        inLocalDict?.Remove(name);
        AddWaiToLoadBundles(name);
        return true;
    }

    /// <summary>
    /// Compares by reference, so two scene loads of one bundle count as two operations.
    /// </summary>
    private readonly HashSet<AssetBundleLoadOperation> _visited = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Each operation once per frame, in list order. Callbacks may add operations: those appended run in this
    /// pass, those put at the head (sprites) wait for the next; the one that finished is removed wherever it went.
    /// </summary>
    private void UpdateOperations()
    {
        var ops = m_InProgressOperations;
        _visited.Clear();
        var i = 0;
        while (i < ops.Count)
        {
            var op = ops[i];
            // Reached when the list shifted under the index. With [A, B], if B's callback puts S
            // at the head and B is dropped, the list is [S, A] and index 1 holds A again, which
            // has had its turn.
            if (!_visited.Add(op))
            {
                i++;
                continue;
            }
            bool keep;
            try { keep = op.Update(); }
            catch (Exception ex)
            {
                LoggerHelper.Except(ex, "load operation error:" + op.m_AssetBundleName);
                // An operation that throws is dropped, and the others still get their turn.
                keep = false;
            }
            // The operation may have moved during its update. If A in [A, B] puts S at the head, A
            // is found at 1: kept, the pass goes on at 2, removed, at 1, and B is next either way.
            var at = i < ops.Count && ReferenceEquals(ops[i], op) ? i : ops.IndexOf(op);
            if (at < 0) continue; // dropped by its own callbacks (a re-initialisation)
            if (keep) i = at + 1;
            else
            {
                ops.RemoveAt(at);
                i = at;
            }
        }
        _visited.Clear();
    }

    // ---- readiness ----

    public LoadedAssetBundle? GetLoadedAssetBundle(string name, out string? error)
    {
        // Null with an error means failed for good; null without one means not ready yet, so ask
        // again in a later frame.
        error = null;
        if (m_DownloadingErrors.TryGetValue(name, out var failed))
        {
            error = failed;
            return null;
        }
        var record = TakeRecord(name);
        if (record is null)
        {
            CheckNeedReLoad(name);
            return null;
        }
        var deps = GetDepends(name);
        if (deps is null) return record;
        foreach (var d in deps)
        {
            if (string.IsNullOrEmpty(d)) continue;
            if (m_DownloadingErrors.TryGetValue(d, out var depFailed))
            {
                // a bundle without its dependency is of no use: fail the request rather than hand out a broken asset
                error = "dependency " + d + " failed: " + depFailed;
                return null;
            }
            if (TakeRecord(d) is not null) continue;
            // Stops at the first dependency not ready; those after it are looked at by later
            // calls.
            CheckNeedReLoad(d);
            return null;
        }
        return record;
    }

    /// <summary>The bundle's record from the pinned, loaded or deletion map (taken back to the loaded one).</summary>
    private LoadedAssetBundle? TakeRecord(string name)
    {
        if (preloadAssetBundles.TryGetValue(name, out var pinned)) return pinned;
        if (m_LoadedAssetBundles.TryGetValue(name, out var loaded)) return loaded;
        // So asking is not without effect: a record found here is saved from deletion.
        if (toDelAsset.Remove(name, out var queued))
        {
            m_LoadedAssetBundles[name] = queued;
            return queued;
        }
        return null;
    }

    private void CheckNeedReLoad(string name)
    {
        // Starts the bundle only when nothing is bringing it and no failure is recorded, such as
        // when its record was unloaded before the request was served.
        if (m_abCreateDict.ContainsKey(name) || m_DownloadingErrors.ContainsKey(name) || m_downFiles.ContainsKey(name)) return;
        if (m_Manifest is null) return; // started with the pending list once the manifest is there
        if (waitToLoadBundles?.Contains(name) == true) return;
        LoadAssetBundle(name);
    }

    // ---- read slots ----

    public IAssetRead? RequestAsyncLoad(Realm.Engine.Bundles.AssetBundle bundle, string assetName, Type? type)
    {
        var now = Engine.Time.RealtimeSinceStartup;
        for (var i = 0; i < MAX_ASYNC_LOAD; i++)
        {
            var slot = asyncLoadList[i] ??= new AsyncLoading();
            // A slot held longer than MAX_ASYNC_LOAD_TIME is taken over, so a read that never ends
            // cannot block it for ever. When no slot can be had the result is null, and the caller
            // has to ask again later.
            if (slot.used && now - slot.tm <= MAX_ASYNC_LOAD_TIME) continue;
            slot.tm = now;
            slot.used = true;
            slot.req = Reader.LoadAssetAsync(bundle, assetName, type);
            return slot.req;
        }
        return null;
    }

    /// <summary>
    /// Matches by the request itself: the late end of a read whose slot was taken over finds no
    /// match and leaves the new read's slot alone.
    /// </summary>
    public void AsyncLoadEnd(IAssetRead request)
    {
        foreach (var slot in asyncLoadList)
        {
            if (slot is null || !ReferenceEquals(slot.req, request)) continue;
            slot.req = null;
            slot.used = false;
        }
    }

    /// <summary>Read slots in use now.</summary>
    public int BusySlots => asyncLoadList.Count(s => s is { used: true });
}

/// <summary>Asset types the loaders name.</summary>
public static class AssetTypes
{
    /// <summary>The interface toolkit's sprite: sprite entries of the interface bundles.</summary>
    public static readonly Type Sprite = typeof(Realm.Engine.UI.Sprite);
    /// <summary>
    /// The type SceneObjectPool asks for; its load callback treats an answer of another type as a
    /// failed load.
    /// </summary>
    public static readonly Type Template = typeof(Realm.Engine.Templates.Template);
    public static readonly Type TextAsset = typeof(Realm.Engine.Bundles.TextAsset);
    public static readonly Type Texture = typeof(Realm.Engine.Rendering.Texture2D);
}
