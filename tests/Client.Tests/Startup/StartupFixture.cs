using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Engine.Storage;
using tq;
using tq.startup;
using tq.util;

namespace Client.Tests.Startup;

/// <summary>The boot touches the bus, the logger's echo and the web-API seam, as the update tests do: one collection.</summary>
public static class StartupStatics
{
    public const string Name = Realm.Client.Tests.Update.UpdateStatics.Name;
}

/// <summary>A web GET answered at once from a table of URL prefixes (an absent prefix is a refused connection).</summary>
public sealed class FakeGet(string? error, string? text) : IWebGet
{
    public bool isDone => true;
    public string? error { get; } = error;
    public string? text { get; } = text;
    public void Dispose() { }
}

/// <summary>Scripts that only record what the boot asks of them.</summary>
public sealed class FakeScripts : IBootScripts
{
    public readonly List<string> Calls = new();
    public bool HasHost { get; private set; }
    public void AddHost(SceneObject root) { HasHost = true; Calls.Add("host"); }
    /// <summary>Files that fail to run, as a script the loader refuses does.</summary>
    public readonly HashSet<string> Refused = new(StringComparer.Ordinal);

    public void DoFile(string name)
    {
        Calls.Add("file " + name);
        if (Refused.Contains(name)) throw new InvalidOperationException("cannot open lua/" + name + ".lua");
    }
    /// <summary>The arguments of each call, by function name (the last call of a name wins).</summary>
    public readonly Dictionary<string, object?[]> Args = new(StringComparer.Ordinal);
    public void CallFunction(string name, params object?[] args)
    {
        Calls.Add("call " + name);
        Args[name] = args;
    }
    public void DoString(string chunk) => Calls.Add("lua " + chunk);
    public void Close() { HasHost = false; Calls.Add("close"); }
}

/// <summary>
/// One client boot on a headless engine over a temporary persistent folder: the built-in texts in memory, a fake
/// web API, a fake hot update that passes its steps when told to, and the statics reset before and after.
/// </summary>
public sealed class BootWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-boot-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly MemoryTextResources Texts = new();
    public readonly FakeScripts Scripts = new();
    public readonly List<string> Events = new();
    public readonly List<int> StepsAsked = new();
    public readonly Dictionary<string, Func<string, IWebGet>> Web = new(StringComparer.Ordinal);
    public readonly List<string> Urls = new();
    public bool PassSteps = true;
    public readonly List<string> Log = new();

    public const string ConfigJson = "{\"baseUrl\":\"http://a.test/u|http://b.test/u\",\"srvUrl\":\"Server\",\"snid\":\"15\",\"errorReportUrl\":\"http://a.test/e\"}";
    public const string UrlAnswer = "{\"code\":0,\"data\":{\"apiUrl\":\"http://api.test/\",\"commurl\":\"http://comm.test/\",\"zcdnnum\":\"0\",\"forceUpdate\":\"0\",\"cdnUrl\":\"http://cdn.test/\",\"cdn2\":\"\",\"cdnnum\":\"0\"}}";

    public BootWorld(bool manifestFirst = true)
    {
        Directory.CreateDirectory(Root);
        ResetStatics();
        FileUtilNew.SetPersisitPath(Root);
        ClientRuntime.Current.Update.PersistPath = () => Root;
        Texts.Add("AppConfig", "useSDK false\nlogtxt false\nnoDebug false\n").Add("config", ConfigJson)
             .Add("VersionCheckTranslate", "获取网络配置失败=URL list failed\n");
        Host = new HeadlessHost(new EngineOptions { PersistentDataPath = Root, TextResources = Texts, EchoLogToConsole = false, MakeCurrent = false });
        CoreServices.RegisterComponents(Host.Engine.Components);
        ClientRuntime.Current.Core.Echo = (_, t) => { lock (Log) Log.Add(t); };
        // a quit in an earlier test released the writer
        LoggerHelper.Reopen();
        Platform.Current = new DesktopPlatform { Engine = Host.Engine };
        ClientRuntime.Current.Boot.Scripts = Scripts;
        ClientRuntime.Current.Boot.LoadVersionCheck = FakeUpdateScreen.Create;
        ClientRuntime.Current.Boot.BeforeStartGame = Install;
        ClientRuntime.Current.Updates.StartGet = url =>
        {
            Urls.Add(url);
            foreach (var (prefix, answer) in Web)
                if (url.StartsWith(prefix, StringComparison.Ordinal)) return answer(url);
            return new FakeGet("Connection refused", null);
        };
        Web["http://a.test/u"] = _ => new FakeGet(null, UrlAnswer);
        Web["http://api.test/Open/addlog"] = _ => new FakeGet(null, "{\"code\":0}");
        ManifestFirst = manifestFirst;
    }

    public bool ManifestFirst;
    public Action? ReleaseManifest;
    /// <summary>The boot starts the real bundle loaders (the test points them at its trees) instead of announcing both manifests.</summary>
    public bool RealLoaders;

    /// <summary>Listeners of this boot, registered again after each bus reset (as the subsystems would).</summary>
    private void Install()
    {
        foreach (var name in new[] { "uilayer.show.login", "restart.game", "ui.start.login", "CS_UPDATE_FAIL", "s.init.ready" })
            EventDispatcher.AddEventListener(name, _ => Events.Add(name));
        EventDispatcher.AddEventListener("require.resupdate", a =>
        {
            var step = (int)a![0]!;
            StepsAsked.Add(step);
            if (PassSteps) EventDispatcher.DispatchEventMainThread("resupdate.result", new object?[] { step, true, "", NeedDownload && step == 5 });
        });
    }

    public bool NeedDownload;

    /// <summary>The start-up object of the first scene: the loader and the start-up component.</summary>
    public SceneObject Start()
    {
        if (!RealLoaders) ClientRuntime.Current.Boot.StartAssetLoaders = _ =>
        {
            void Ready()
            {
                EventDispatcher.DispatchEventMainThread("assetloader.load.manifest.ready", new object?[] { "res" });
                EventDispatcher.DispatchEventMainThread("assetloader.load.manifest.ready", new object?[] { "ui" });
            }
            if (ManifestFirst) Ready();
            else ReleaseManifest = Ready;
        };
        var o = new SceneObject(Host.Engine, "Loader");
        o.AddComponent<Loader>();
        o.AddComponent<tq.ui.view.InitConfig>();
        return o;
    }

    public void StepUntil(Func<bool> done, int max = 300)
        => Realm.Tests.Shared.HostRunner.RunUntil(Host, done, "boot condition", paced: false, maxFrames: max);

    public List<string> Lines()
    {
        LoggerHelper.Writer.Flush();
        lock (Log) return Log.ToList();
    }

    /// <summary>A new boot: every registered reset, a fresh runtime, and this world's fake web.</summary>
    public static void ResetStatics()
    {
        ClientRuntime.Begin(null);
        // the login road's GETs go through the same fake web as the signed requests
        tq.platform.LoginWeb.Use(url => ClientRuntime.Current.Updates.StartGet(url));
        BuiltInText.ClearOverrides();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
        ClientRuntime.Current.Core.Echo = LogWriter.ConsoleEcho;
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
