using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.Web;
using Realm.Server.Web.Login;
using tq.platform;
using tq.platform.android;
using tq.ui;
using tq.util;

namespace Client.Tests.Login;

/// <summary>Test-only endpoints beside the web API: one that never answers and one that answers nonsense.</summary>
public sealed class FaultModule : ILocalServiceModule
{
    public const string HangPath = "/test/hang";
    public const string GarbagePath = "/test/garbage";
    public const string NoDataPath = "/test/nodata";

    public void Configure(WebApplication app)
    {
        app.MapGet(HangPath, (RequestDelegate)(async c =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, c.RequestAborted);
            }
            catch (OperationCanceledException) { }
        }));
        app.MapGet(GarbagePath, (RequestDelegate)(c => c.Response.WriteAsync("<html>502 bad gateway</html>")));
        app.MapGet(NoDataPath, (RequestDelegate)(c => c.Response.WriteAsync("{\"stat\":\"0\"}")));
    }
}

/// <summary>A bus listener that records what an event carried.</summary>
public sealed class Heard : IDisposable
{
    private readonly List<(string name, double id)> ids = new();
    public readonly List<(string name, object?[] args)> Events = new();

    public Heard(params string[] names)
    {
        foreach (var n in names)
        {
            var name = n;
            ids.Add((name, EventDispatcher.AddEventListener(name, a => Events.Add((name, a ?? [])))));
        }
    }

    public List<object?[]> Of(string name) => Events.Where(e => e.name == name).Select(e => e.args).ToList();
    public int Count(string name) => Events.Count(e => e.name == name);

    public void Dispose()
    {
        foreach (var (n, id) in ids) EventDispatcher.RemoveEventListener(n, id);
    }
}

/// <summary>
/// The login road against the local services: a headless engine (current, with its own persistent folder), the
/// web API on a free port, and the client's singletons reset before and after.
/// </summary>
public sealed class LoginFixture : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-login-" + Guid.NewGuid().ToString("N"));
    private readonly Realm.Tests.Shared.ClientHarness _client;
    public HeadlessHost Host => _client.Host;
    public Engine Engine => Host.Engine;
    public LocalServices? Services => _client.Services;
    public Behaviour Runner { get; }

    public LoginFixture()
    {
        Directory.CreateDirectory(Root);
        _client = new Realm.Tests.Shared.ClientHarness(Path.Combine(Root, "persist"), o => o with { PackagePath = Path.Combine(Root, "package"), MakeCurrent = true });
        LoginMgr.Prefs = new EnginePrefs();
        AttachClient(Engine);
        var root = new SceneObject(Engine, "gameroot");
        Runner = root.AddComponent<RoutineHost>();
    }

    public sealed class RoutineHost : Behaviour { }


    /// <summary>Points the client's folders, clocks and web requests at an engine; the desktop defaults (no SDK).</summary>
    public static void AttachClient(Engine engine)
    {
        FileUtilNew.SetPersisitPath(engine.Paths.PersistentDataPath);
        CoreClock.AttachEngine(engine);
        LoginWeb.Engine = engine;
        tq.AppConfig.useSDK = false;
        tq.AppConfig.updateByServer = false;
        tq.AppConfig.useLocalUrl = false;
    }

    public static ZoneFile TestZones(int count = 3, int maintenance = 2)
    {
        var zones = new List<ZoneRecord>();
        for (int i = 1; i <= count; i++)
            zones.Add(new ZoneRecord { zid = i, zname = "测试" + i + "区", state = i == maintenance ? 3 : 2, cdn_num = "1" });
        return new ZoneFile
        {
            zones = zones,
            recommended = [1, 3],
            notice = new ZoneNotice { title = "测试公告", content = "今日维护二区" },
        };
    }

    public Task<LocalServices> StartServicesAsync(ZoneFile? zones = null) =>
        _client.StartServicesAsync([new HealthModule(), new WebApiModule(new WebApiOptions { Zones = zones ?? TestZones() }), new FaultModule()]);

    public string Web => Services!.WebBaseUri.ToString();
    /// <summary>The web-API base: the web API answers at the root of the web base.</summary>
    public string Api => Web;

    /// <summary>Points the client at the web API as an applied configuration would.</summary>
    public void UseApi()
    {
        LoginConfig.phpUrl = Api;
        LoginConfig.srvListUrl = Api + LoginConfig.serverUrl + "/";
    }

    /// <summary>One real client frame (the engine's steps, then the client's) of <paramref name="delta"/> seconds.</summary>
    public void Frame(double delta = 0.01) => Host.Step(1, delta);

    /// <summary>
    /// Frames until the condition holds. Web answers come from another thread in real time, so by default the driven
    /// clock moves with real time (at most <paramref name="delta"/> a frame) and a request's time-out cannot overtake
    /// a live server; unpaced, every frame moves the clock by <paramref name="delta"/> (time-outs, retries).
    /// </summary>
    public void RunUntil(Func<bool> done, double delta = 0.05, bool paced = true, int maxFrames = 100000)
        => Realm.Tests.Shared.HostRunner.RunUntil(Host, done, "login condition", paced, delta, maxFrames);

    public void Run(System.Collections.IEnumerator routine, bool paced = true, double delta = 0.05)
    {
        var r = Runner.StartRoutine(routine);
        RunUntil(() => !r.IsRunning, delta, paced);
    }

    /// <summary>A new boot without an engine: every registered reset and a fresh runtime.</summary>
    public static void ResetStatics()
    {
        ClientRuntime.Begin(null);
        LoginMgr.Prefs = new EnginePrefs();
    }

    public async ValueTask DisposeAsync()
    {
        await _client.DisposeAsync();
        LoginMgr.Prefs = new EnginePrefs();
        Engine.SetCurrent(null);
        tq.AppConfig.useSDK = true;
        tq.AppConfig.updateByServer = true;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException) { }
    }
}
