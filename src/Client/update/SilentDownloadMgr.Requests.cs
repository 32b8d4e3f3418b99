using tq.util;
using Pos = VerData.ResPos;

namespace tq.res;

public sealed partial class SilentDownloadMgr
{
    public const string FIRST_LOAD_COMPLETE = "res.first.load.complete";
    public const string FIRST_UI_LOAD_COMPLETE = "res.first.ui.load.complete";
    public const string MAP_TIPS = "UPDATE_DOWNLOAD_MAP_TIPS";

    /// <summary>The engine's file extension of bundles, appended to names made from model ids.</summary>
    public static string BundleSuffix = ".ab";

    public Dictionary<string, FirstLoadData>? forceFirstLoadDict, forceUILoadDict, firstLoadDict, firstNormalLoadDict, secondNormalLoadDict, preDownLoadDict;
    public readonly Dictionary<string, string[]> dynamicSceneDeps = new(StringComparer.Ordinal);

    private readonly List<(string type, double id)> listeners = new();

    private void AddListeners()
    {
        void On(string type, EventDispatcher.EventBack f) => listeners.Add((type, EventDispatcher.AddEventListener(type, f)));
        On(ResEventType.CHECK_SILENT_DOWNLOAD, StartFun);
        On(ResEventType.ADD_TO_FORCE_FIRST_LOAD, Add2ForceFirstListFun);
        On(ResEventType.ADD_TO_FIRST_UI_LOAD, Add2FirstUIListFun);
        On(ResEventType.ADD_TO_FIRST_LOAD, Add2FirstListFun);
        On(ResEventType.ADD_TO_NORMAL_FIRST_LOAD, Add2NormalFirstListFun);
        On(ResEventType.ADD_TO_NORMAL_SECOND_LOAD, Add2NormalSecondListFun);
        On(ResEventType.LOAD_NORMAL_SECOND_LIST, LoadNormalSecondListFun);
        On(ResEventType.ADD_TO_PRELOAD_RES, Add2PreDownResListFun);
        On(ResEventType.ADD_TO_PRELOAD_UI, Add2PreDownUIListFun);
        On(ResEventType.START_DOWNLOAD_NORMAL, OnStartNormalDownload);
        On(ResEventType.START_DOWNLOAD_SECOND, OnStartSecondDownload);
        On(ResEventType.START_DOWNLOAD_ALL, OnStartAllDownload);
    }

    public void RemoveListener()
    {
        foreach (var (type, id) in listeners) EventDispatcher.RemoveEventListener(type, id);
        listeners.Clear();
    }

    private static void WithName(object?[]? args, Action<string> f)
    {
        if (args is { Length: > 0 } && args[0] is string s && s.Length > 0) f(s);
    }

    private static bool Switch(object?[]? args) => args is not { Length: > 0 } || args[0] is not bool b || b;

    private enum ReqKind { Force, First, FirstUI, NormalFirst, NormalSecond, PreRes, PreUI }

    // kept for the scripts and the scene code of other builds; nothing here calls them
    public bool CheckSceneAllPrefab(string name, List<string> toLoad, List<string> waiting) => true;
    public void SendNormalFirstLoadedMessage(List<string> waiting) { }

    /// <summary>Ends the download thread: it stops at its next check, and its request is cut.</summary>
    public void DisposeThread() => StopThread();

    /// <summary>Asks for a resource bundle a scene or map needs now, first of all.</summary>
    public void Add2ForceFirstList(string name) => Request(name, ReqKind.Force);
    /// <summary>
    /// Asks for a resource bundle (and its dependencies) a model or effect needs soon, ahead of the normal queue.
    /// </summary>
    public void Add2FirstList(string name) => Request(name, ReqKind.First);
    /// <summary>Asks for an interface bundle (and its dependencies) a screen about to open needs.</summary>
    public void Add2FirstUIList(string name) => Request(name, ReqKind.FirstUI);
    /// <summary>Asks for a resource bundle in the normal first stage.</summary>
    public void Add2NormalFirstList(string name) => Request(name, ReqKind.NormalFirst);
    /// <summary>Asks for a resource bundle in the normal second stage.</summary>
    public void Add2NormalSecondList(string name) => Request(name, ReqKind.NormalSecond);
    /// <summary>Asks for a resource bundle in advance, before the normal queue.</summary>
    public void Add2PreDownResList(string name) => Request(name, ReqKind.PreRes);

    /// <summary>Asks for an interface bundle in advance, before the normal queue.</summary>
    public void Add2PreDownUIList(string name)
    {
        LoggerHelper.Debug("SilentDown preload ui:" + name);
        Request(name, ReqKind.PreUI);
    }

    /// <summary>Appends a version record to the force queue, unchecked.</summary>
    public void AddToForceFirstListData(VerData d) => Append(() => forceFirstDownLoadList, d);
    /// <summary>Appends a version record to the first-interface queue, unchecked.</summary>
    public void AddToFirstUIListData(VerData d) => Append(() => forceUIDownloadList ??= new(), d);
    /// <summary>Appends a version record to the first queue, unchecked.</summary>
    public void AddToFirstListData(VerData d) => Append(() => firstDownLoadList ??= new(), d);
    public void AddToNormalListData(VerData d) => Append(() => silentDownLoadList, d);
    /// <summary>Appends a version record to the normal first queue, unchecked.</summary>
    public void AddToNormalFirstListData(VerData d) => Append(() => firstNormalDownLoadList ??= new(), d);
    /// <summary>Appends a version record to the normal second queue, unchecked.</summary>
    public void AddToNormalSecondListData(VerData d) => Append(() => secondNormalDownLoadList ??= new(), d);
    /// <summary>Appends a version record to the pre-download queue, unchecked.</summary>
    public void AddToPreDownListData(VerData d) => Append(() => preDownLoadList ??= new(), d);

    private void Append(Func<List<VerData>> queue, VerData d)
    {
        lock (lockObj) queue().Add(d);
        EnsureRunning();
    }

    public static string GetABNameByType(string modelId, int t) => t switch
    {
        1 => "scene/" + modelId.ToLowerInvariant() + BundleSuffix,
        2 => "model/" + modelId.ToLowerInvariant() + BundleSuffix,
        3 => "fx/" + modelId.ToLowerInvariant() + BundleSuffix,
        _ => "",
    };

    /// <summary>Asks for the configured second list of models and effects.</summary>
    public void LoadNormalSecondListFun(object?[]? args)
    {
        foreach (var (modelId, type) in ClientRuntime.Current.Updates.SecondListRows())
        {
            var name = GetABNameByType(modelId, type);
            if (name.Length > 0) Add2NormalSecondList(name);
        }
    }

    private void Request(string name, ReqKind kind)
    {
        bool ui = kind is ReqKind.FirstUI or ReqKind.PreUI;
        string tree = ui ? UpdateText.UI_TREE : UpdateText.RES_TREE;
        var remote = ui ? Pos.REMOTE_DATA : Pos.REMOTE_RES;
        string? message = kind switch { ReqKind.Force or ReqKind.First => FIRST_LOAD_COMPLETE, ReqKind.FirstUI => FIRST_UI_LOAD_COMPLETE, _ => null };

        if (ui ? catalog.CheckUIInLocal(name) : catalog.CheckAssetInLocal(name))
        {
            if (message is not null) EventDispatcher.DispatchEventMainThread(message, new object?[] { name });
            return;
        }
        var waiting = new FirstLoadData { assetBundleName = name };
        var files = new List<VerData>();
        lock (lockObj)
        {
            var table = Table(kind);
            if (kind != ReqKind.Force && table.ContainsKey(name)) return;
            var store = VerMgr.Instance;
            var rec = store.GetVerData(tree, name);
            if (rec is null)
            {
                LoggerHelper.Error((kind == ReqKind.Force ? "版本号数据拿不到:" : "请求的资源不在版本内，请检查是否删掉了" + Code(kind) + "：") + name);
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            void Add(VerData? d)
            {
                if (d is null || d.pos != remote || !seen.Add(d.id)) return;
                waiting.Add2Depends(d.id);
                files.Add(d);
            }
            Add(rec);
            var deps = ui ? catalog.GetUIDepends(name) : catalog.GetResDepends(name);
            if (deps is not null)
                foreach (var dep in deps)
                    if (!string.IsNullOrEmpty(dep)) Add(store.GetVerData(tree, dep));
            if (kind is not (ReqKind.Force or ReqKind.FirstUI or ReqKind.PreUI) && dynamicSceneDeps.TryGetValue(name, out var extras))
            {
                foreach (var extra in extras.Skip(1))
                {
                    if (string.IsNullOrEmpty(extra)) continue;
                    Add(store.GetVerData(tree, extra));
                    foreach (var dep in catalog.GetResDepends(extra) ?? Array.Empty<string>())
                        if (!string.IsNullOrEmpty(dep)) Add(store.GetVerData(tree, dep));
                }
            }
            if (!waiting.IsComplete())
            {
                table[name] = waiting;
                Queue(kind).AddRange(files);
            }
        }
        if (waiting.IsComplete())
        {
            if (message is not null) EventDispatcher.DispatchEventMainThread(message, new object?[] { name });
            return;
        }
        EnsureRunning();
    }

    private static string Code(ReqKind k) => k switch
    {
        ReqKind.First => ".55",
        ReqKind.FirstUI => ".44",
        ReqKind.PreRes => ".22",
        ReqKind.PreUI => ".33",
        _ => ".11",
    };

    private Dictionary<string, FirstLoadData> Table(ReqKind k) => k switch
    {
        ReqKind.Force => forceFirstLoadDict ??= new(StringComparer.Ordinal),
        ReqKind.FirstUI => forceUILoadDict ??= new(StringComparer.Ordinal),
        ReqKind.First => firstLoadDict ??= new(StringComparer.Ordinal),
        ReqKind.NormalFirst => firstNormalLoadDict ??= new(StringComparer.Ordinal),
        ReqKind.NormalSecond => secondNormalLoadDict ??= new(StringComparer.Ordinal),
        _ => preDownLoadDict ??= new(StringComparer.Ordinal),
    };

    private List<VerData> Queue(ReqKind k) => k switch
    {
        ReqKind.Force => forceFirstDownLoadList,
        ReqKind.FirstUI => forceUIDownloadList ??= new(),
        ReqKind.First => firstDownLoadList ??= new(),
        ReqKind.NormalFirst => firstNormalDownLoadList ??= new(),
        ReqKind.NormalSecond => secondNormalDownLoadList ??= new(),
        _ => preDownLoadList ??= new(),
    };

    /// <summary>Tells the waiting tables that a file arrived (or is missing, which releases all but interface waiters).</summary>
    private void Arrived(string id, bool loaded)
    {
        Release(firstLoadDict, id, FIRST_LOAD_COMPLETE, tips: false);
        Release(forceFirstLoadDict, id, FIRST_LOAD_COMPLETE, tips: true);
        if (loaded) Release(forceUILoadDict, id, FIRST_UI_LOAD_COMPLETE, tips: false);
        Release(firstNormalLoadDict, id, null, tips: false);
    }

    private static void Release(Dictionary<string, FirstLoadData>? table, string id, string? message, bool tips)
    {
        if (table is null || table.Count == 0) return;
        var done = new List<string>();
        foreach (var (name, w) in table)
        {
            w.DelDepends(id);
            if (tips) EventDispatcher.DispatchEventMainThread(MAP_TIPS, new object?[] { name, w.IsComplete() ? (object)1 : w.GetCompleteRate() });
            if (w.IsComplete()) done.Add(name);
        }
        foreach (var name in done)
        {
            table.Remove(name);
            if (message is not null) EventDispatcher.DispatchEventMainThread(message, new object?[] { name });
        }
    }
}
