using Realm.Engine.Bundles;
using Realm.Engine.Scenes;
using tq.util;

namespace tq.res;

/// <summary>A unit of work a tree loader polls once per frame until <see cref="Update"/> answers false.</summary>
public abstract class AssetBundleLoadOperation
{
    public SubAssetLoader? loader;
    public string m_AssetBundleName = "";
    public string key = "";
    public object?[]? param;
    public bool isLocal;

    public abstract bool Update();
    public virtual double AddCallback(LoadAssetCallback? callback, string assetName, Type? type, object?[]? param) => 0;
    public virtual void RemoveCallBack(double index) { }
    public string GetAssetBundleName() => m_AssetBundleName;

    /// <summary>The loader is re-initialised or disposed: answer whoever waits and stop.</summary>
    internal virtual void Abort() { }
}

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>() where T : class;
}

/// <summary>
/// Serves every asynchronous request for one bundle while it is in progress: waits for the bundle and its
/// dependencies, reads each asset once through the tree's read slots and answers each request exactly once.
/// </summary>
public sealed class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    public const string CheckIsLocal_UI = "ui", CheckIsLocal_RES = "res", CheckIsLocal_VERSION = "version";

    public sealed class CallbackItem
    {
        public double index;
        public LoadAssetCallback? callback;
        public object?[]? param;
        public string assetName = "";
        public Type? m_Type;
        public IAssetRead? m_Request;
    }

    /// <summary>Request ids of both trees come from this one counter; it is never reset.</summary>
    public static double index;

    public string? m_DownloadingError;
    public bool isLoadedAssetBundle;
    public AssetBundle? assetBundle;
    public readonly string subname;
    public readonly List<CallbackItem> callbacks = new();
    public List<CallbackItem>? delayAddList;
    public readonly Dictionary<string, IAssetRead> isLoadingRequest = new(StringComparer.Ordinal);
    public bool isUpdating;

    public AssetBundleLoadAssetOperationFull(string bundleName, string subName)
    {
        m_AssetBundleName = bundleName;
        subname = subName;
    }

    public static double NextId() => ++index;

    public override T? GetAsset<T>() where T : class => null;

    public int PendingCount => callbacks.Count + (delayAddList?.Count ?? 0);

    public override double AddCallback(LoadAssetCallback? callback, string assetName, Type? type, object?[]? param)
    {
        var item = new CallbackItem { index = NextId(), callback = callback, param = param, assetName = assetName, m_Type = type };
        if (isUpdating) (delayAddList ??= new()).Add(item);
        else callbacks.Add(item);
        return item.index;
    }

    public override void RemoveCallBack(double index)
    {
        if (index <= 0) return;
        callbacks.RemoveAll(c => c.index == index);
        delayAddList?.RemoveAll(c => c.index == index);
    }

    private void MergeDelayList()
    {
        if (delayAddList is not { Count: > 0 }) return;
        callbacks.AddRange(delayAddList);
        delayAddList.Clear();
    }

    public override bool Update()
    {
        if (!tq.AppConfig.useInsideUI && !isLocal)
        {
            isLocal = DeviceCheck();
            return true;
        }
        return isLoadedAssetBundle ? ReadPass() : BundlePass();
    }

    /// <summary>Whether the operation is still held at its device check (it would not pass it now).</summary>
    internal bool WaitsForDevice() => !tq.AppConfig.useInsideUI && !isLocal && !DeviceCheck();

    private bool DeviceCheck()
    {
        if (string.IsNullOrEmpty(m_AssetBundleName)) return false;
        if (m_AssetBundleName.Contains(CheckIsLocal_VERSION, StringComparison.Ordinal)) return true;
        var facade = AssetLoader2.Current;
        if (facade is null) return false;
        return subname switch
        {
            CheckIsLocal_UI => facade.CheckUIInLocal(m_AssetBundleName),
            CheckIsLocal_RES => facade.CheckAssetInLocal(m_AssetBundleName),
            _ => false,
        };
    }

    private bool BundlePass()
    {
        var record = loader!.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (record is null)
        {
            // a failed bundle or dependency never arrives: answer now instead of waiting for ever
            if (m_DownloadingError is null) return true;
            LoggerHelper.Error("failed to get assetbundle :" + m_AssetBundleName + "," + m_DownloadingError);
            AnswerAll(null);
            return false;
        }
        if (subname == CheckIsLocal_UI)
        {
            isUpdating = true;
            try { AnswerSynchronously(record); }
            finally { isUpdating = false; }
            MergeDelayList();
            return callbacks.Count > 0;
        }
        if (!record.Alive)
        {
            LoggerHelper.Error("failed to get assetbundle :" + m_AssetBundleName);
            AnswerAll(null);
            return false;
        }
        isLoadedAssetBundle = true;
        assetBundle = record.m_AssetBundle;
        if (callbacks.Count == 0) return true;
        isUpdating = true;
        try
        {
            foreach (var item in callbacks) StartRead(item);
        }
        finally { isUpdating = false; }
        MergeDelayList();
        return true;
    }

    private void StartRead(CallbackItem item)
    {
        if (item.m_Request is not null) return;
        if (!isLoadingRequest.ContainsKey(item.assetName))
        {
            var read = loader!.RequestAsyncLoad(assetBundle!, item.assetName, item.m_Type);
            if (read is not null) isLoadingRequest[item.assetName] = read;
        }
        if (isLoadingRequest.TryGetValue(item.assetName, out var r)) item.m_Request = r;
    }

    private bool ReadPass()
    {
        if (callbacks.Count == 0 && delayAddList is not { Count: > 0 }) return false;
        if (assetBundle is null || assetBundle.IsUnloaded)
        {
            // the bundle went away under us (re-initialisation, a forced unload): nobody will read it now
            AnswerAll(null);
            return false;
        }
        isUpdating = true;
        // the requests as they stood at the pass's start, in a list kept for the next pass: a read takes frames, and
        // the pass runs every frame until it is done. Taken out while in use, so a pass within a callback has its own.
        var pass = t_pass ?? new();
        t_pass = null;
        pass.AddRange(callbacks);
        try
        {
            foreach (var item in pass)
            {
                if (!callbacks.Contains(item)) continue; // withdrawn by an earlier callback
                if (item.m_Request is null)
                {
                    StartRead(item);
                    continue;
                }
                if (!item.m_Request.IsDone) continue;
                loader!.AsyncLoadEnd(item.m_Request);
                var asset = item.m_Request.Asset;
                AssetsWeakMgr.Instance.setMainAssets(subname, m_AssetBundleName, asset, item.assetName, item.m_Type);
                callbacks.Remove(item);
                Invoke(item, asset);
            }
        }
        finally
        {
            isUpdating = false;
            pass.Clear();
            t_pass = pass;
        }
        MergeDelayList();
        return true;
    }

    [ThreadStatic, ProcessWide("the thread's emptied spare: nothing in it belongs to a session")] private static List<CallbackItem>? t_pass;

    private void AnswerSynchronously(LoadedAssetBundle record)
    {
        var items = callbacks.ToArray();
        callbacks.Clear();
        foreach (var item in items)
        {
            object? asset = null;
            if (record.Alive)
            {
                asset = AssetsWeakMgr.Instance.getMainAssets(subname, m_AssetBundleName, item.assetName, item.m_Type);
                if (asset is null)
                {
                    asset = record.m_AssetBundle!.LoadAsset(item.assetName, item.m_Type);
                    AssetsWeakMgr.Instance.setMainAssets(subname, m_AssetBundleName, asset, item.assetName, item.m_Type);
                }
                if (asset is null) LoggerHelper.Error("failed to syncLoadAsset:" + m_AssetBundleName + "." + item.assetName);
                else LoggerHelper.Debug("loadaynsc success:" + m_AssetBundleName + "." + item.assetName + "," + asset);
            }
            Invoke(item, asset);
        }
    }

    /// <summary>Answers every request still registered with <paramref name="asset"/>, each once.</summary>
    private void AnswerAll(object? asset)
    {
        MergeDelayList();
        var items = callbacks.ToArray();
        callbacks.Clear();
        isUpdating = true;
        try
        {
            foreach (var item in items) Invoke(item, asset);
        }
        finally { isUpdating = false; }
        // requests made from those callbacks found this operation closing: answer them too
        if (delayAddList is { Count: > 0 }) AnswerAll(asset);
    }

    internal override void Abort()
    {
        AnswerAll(null);
        foreach (var r in isLoadingRequest.Values) loader?.AsyncLoadEnd(r);
    }

    private void Invoke(CallbackItem item, object? asset)
    {
        // one failing callback must not cost the others their answer
        try { item.callback?.Invoke(asset, item.param); }
        catch (Exception ex) { LoggerHelper.Except(ex, "load callback error:" + m_AssetBundleName + "." + item.assetName); }
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.res.AssetBundleLoadAssetOperationFull.ResetStatics")]
    internal static void ResetStatics()
    {
        index = 0;
    }
}

/// <summary>
/// Waits for a scene bundle, loads the scene, records its dependencies and releases its own bundle once the
/// engine has finished the load (the next frame's "DelayNowLoadedSceneEvent" that names it).
/// </summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    public const string DelayNowLoadedSceneEvent = "DelayNowLoadedSceneEvent";

    public string m_LevelName;
    public bool m_IsAdditive;
    public string? m_DownloadingError;
    public LoadSceneCallback? callback;
    public double delayNowLoadedSceneID = -1;
    private bool _answered;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive, LoadSceneCallback? callback, object?[]? param)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
        this.callback = callback;
        this.param = param;
        delayNowLoadedSceneID = EventDispatcher.AddEventListener(DelayNowLoadedSceneEvent, delayNowLoadedSceneHandler);
    }

    public override bool Update()
    {
        var record = loader!.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (record is null)
        {
            if (m_DownloadingError is null) return true;
            LoggerHelper.Error("failed to load scene bundle :" + m_AssetBundleName + "," + m_DownloadingError);
            StopListening();
            Finish(false);
            return false;
        }
        var engine = loader.Engine;
        var ok = record.Alive && engine.LoadScene(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (!ok) LoggerHelper.Error("scene not in bundle :" + m_AssetBundleName + "," + m_LevelName);
        Finish(ok);
        if (ok) AssetsWeakMgr.Instance.setCurrentSceneDependeces(m_AssetBundleName);
        // the engine applies the load at the end of this frame; the event comes back on a later one and names us
        EventDispatcher.DispatchEventMainThread(DelayNowLoadedSceneEvent, [this]);
        return false;
    }

    private void Finish(bool ok)
    {
        if (_answered) return;
        _answered = true;
        try { callback?.Invoke(ok, param); }
        catch (Exception ex) { LoggerHelper.Except(ex, "load scene callback error:" + m_AssetBundleName); }
    }

    private void delayNowLoadedSceneHandler(object?[]? args)
    {
        // every scene operation hears the event; only the one it names lets its bundle go
        if (args is not { Length: > 0 } || !ReferenceEquals(args[0], this)) return;
        StopListening();
        loader?.UnloadAssetBundle(m_AssetBundleName, false);
    }

    private void StopListening()
    {
        if (delayNowLoadedSceneID < 0) return;
        EventDispatcher.RemoveEventListener(DelayNowLoadedSceneEvent, delayNowLoadedSceneID);
        delayNowLoadedSceneID = -1;
    }

    internal override void Abort()
    {
        StopListening();
        Finish(false);
    }
}
