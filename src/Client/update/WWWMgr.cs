using System.Globalization;
using System.Text;
using tq.res;
using tq.util;

/// <summary>A pending asynchronous GET: done, its error (absent when none) and its body text.</summary>
public interface IWebGet : IDisposable
{
    bool isDone { get; }
    string? error { get; }
    string? text { get; }
}

/// <summary>
/// Signed GETs to the web API, at most one pending per caller's key, polled once per frame and answered to
/// the scripts as "PHP_CALLBACK" [key, error, body]. The query is the parameters in ordinal name order, each
/// value escaped as a URI component; the signature is the MD5 of the query + "&amp;key=" + the signing key.
/// Every request carries its time ("ts", Unix seconds) so the web API can refuse a replayed one. The key is a
/// setting and is never logged.
/// </summary>
public sealed class WWWMgr
{
    public const string PHP_CALLBACK = "PHP_CALLBACK";
    public const string TIME_PARAM = "ts";

    /// <summary>Development key shared with the local web API; deployments set their own through the configuration.</summary>
    public const string DEFAULT_SIGN_KEY = "8b286c2bf66315cd1d9402258f25d428";

    private static WWWMgr? _instance;
    public static WWWMgr Instance => _instance ??= new WWWMgr();

    /// <summary>The signing key: a 32-character setting; never logged, shown or sent.</summary>
    public static string md5Key = DEFAULT_SIGN_KEY;

    /// <summary>Base addresses of the web API and the common web API.</summary>
    public static string phpUrl = "", commUrl = "";

    public Dictionary<string, IWebGet>? wwws;
    public double updateListenId = -1;
    public List<string> completeList = new();

    [StaticReset("WWWMgr.DisposeClass")]
    public static void DisposeClass()
    {
        if (_instance?.wwws is { } w)
            foreach (var r in w.Values) r.Dispose();
        _instance = null;
        md5Key = DEFAULT_SIGN_KEY;
    }

    public void AddNewRequire(string key, string addUrl, Dictionary<string, string> args) => Start(key, phpUrl + addUrl, args);
    public void AddNewCommonRequire(string key, string addUrl, Dictionary<string, string> args) => Start(key, commUrl + addUrl, args);
    public void AddCustomRequire(string key, string url, Dictionary<string, string> args) => Start(key, url, args);

    public void OnRequirePhpCustom(object?[]? args)
    {
        if (args is not { Length: >= 2 }) return;
        AddCustomRequire(args[0]?.ToString() ?? "", args[1]?.ToString() ?? "", PairsToMap(args, 2));
    }

    private void Start(string key, string url, Dictionary<string, string> args)
    {
        DisposeExistWWW(key);
        if (!args.ContainsKey(TIME_PARAM))
            args[TIME_PARAM] = (ClientRuntime.Current.Update.Clock.UnixMs / 1000).ToString(CultureInfo.InvariantCulture);
        wwws ??= new Dictionary<string, IWebGet>(StringComparer.Ordinal);
        wwws[key] = ClientRuntime.Current.Updates.StartGet(url + "?" + GetArgsStr(args));
        RemoveUpdateListen();
    }

    public static Dictionary<string, string> PairsToMap(object?[] args, int start)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = start; i + 1 < args.Length; i += 2)
        {
            var name = args[i]?.ToString() ?? "";
            if (map.ContainsKey(name)) LoggerHelper.Warning("php key repeat!:" + name);
            map[name] = args[i + 1] is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : args[i + 1]?.ToString() ?? "";
        }
        return map;
    }

    public static string GetArgsStrByParam(object?[] args) => GetArgsStr(PairsToMap(args, 0));

    public static string GetArgsStr(Dictionary<string, string> args)
    {
        var query = GetArgsStrNoSign(args);
        return query + "&sign=" + Sign(query);
    }

    /// <summary>The query alone: names in ordinal order (the web API sorts the same way), values escaped per component.</summary>
    public static string GetArgsStrNoSign(Dictionary<string, string> args)
    {
        var names = args.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        foreach (var n in names)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(n)).Append('=').Append(Uri.EscapeDataString(args[n]));
        }
        return sb.ToString();
    }

    public static string GetArgsSignStr(Dictionary<string, string> args) => Sign(GetArgsStrNoSign(args));

    private static string Sign(string query) => UpdateText.Md5Sum(query + "&key=" + md5Key);

    public void OnUpdate()
    {
        if (wwws is null || wwws.Count == 0)
        {
            RemoveUpdateListen();
            return;
        }
        completeList = new List<string>();
        foreach (var (key, req) in wwws)
        {
            if (!req.isDone) continue;
            try
            {
                SendWWWCallBack(key, req.error, req.text);
            }
            catch (Exception ex)
            {
                LoggerHelper.Error("phpError:" + ex.Message);
            }
            completeList.Add(key);
        }
        foreach (var k in completeList) wwws.Remove(k);
    }

    public static void SendWWWCallBack(string key, string? errorCode, string? content)
        => EventDispatcher.DispatchEventMainThread(PHP_CALLBACK, new object?[] { key, errorCode ?? "", content ?? "" });

    public void DisposeExistWWW(string key)
    {
        if (wwws is null || !wwws.Remove(key, out var r)) return;
        r.Dispose();
    }

    public void AddUpdateListen() => RemoveUpdateListen();

    public void RemoveUpdateListen()
    {
        if (updateListenId >= 0) EventDispatcher.RemoveEventListener(ScriptEventType.LUA_UPDATE, updateListenId);
        updateListenId = -1;
    }
}

/// <summary>A GET on the thread pool with a time-out; for hosts without the engine's request.</summary>
public sealed class TaskWebGet : IWebGet
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly CancellationTokenSource cts = new();
    private readonly Task<(string? error, string? text)> task;

    public TaskWebGet(string url)
    {
        task = Fetch(url, cts.Token);
    }

    private static async Task<(string?, string?)> Fetch(string url, CancellationToken ct)
    {
        try
        {
            using var resp = await http.GetAsync(url, ct).ConfigureAwait(false);
            var body = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return resp.IsSuccessStatusCode ? (null, body) : ("HTTP/1.1 " + (int)resp.StatusCode, body);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return (ex.Message, null);
        }
    }

    public bool isDone => task.IsCompleted;
#pragma warning disable RS0030 // read only once the task has completed: it never blocks
    public string? error => task.IsCompletedSuccessfully ? task.Result.error : "not done";
    public string? text => task.IsCompletedSuccessfully ? task.Result.text : null;
#pragma warning restore RS0030

    public void Dispose() => cts.Cancel();
}
