using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Realm.Content.Publish;
using Realm.Engine.Hosting;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.Cdn;
using tq.res;

namespace Realm.EndToEnd.Tests;

/// <summary>Serves the published CDN tree under "/cdn/" with the test's faults and a log of every request.</summary>
internal sealed class HotUpdateCdnModule(string root, HotUpdateWorld world) : ILocalServiceModule
{
    public void Configure(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            world.Connections.Enqueue((ctx.Request.Path.Value ?? "", ctx.Connection.Id));
            await next();
        });
        app.MapCdn(new CdnOptions
        {
            RootDir = root,
            Numbers = new[] { HotUpdateWorld.CdnNumber },
            PathPrefix = LocalServices.CdnPath.TrimEnd('/'),
            Faults = world.Fault,
            BytesPerSecond = world.BytesPerSecond,
        });
    }
}


/// <summary>
/// One world for the hot update: content published as a package and a CDN tree, the local services serving
/// it, and a device folder. Each <see cref="Boot"/> is a fresh start of the client on a headless host.
/// </summary>
internal sealed class HotUpdateWorld : IDisposable
{
    public const int CdnNumber = 2;

    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-hot-" + Guid.NewGuid().ToString("N")[..8]);
    public readonly ConcurrentQueue<string> Requests = new();
    public readonly ConcurrentDictionary<string, CdnFault> Faults = new();
    public readonly ConcurrentQueue<(string path, string connection)> Connections = new();
    public readonly List<ILocalServiceModule> ExtraModules = new();
    public long? BytesPerSecond;
    public PublishResult First = null!;
    private LocalServices? services;
    public Uri WebBase { get; private set; } = null!;

    public string Input => Path.Combine(Root, "in");
    public string Output => Path.Combine(Root, "out");
    public string Persist => Path.Combine(Root, "device");

    public HotUpdateWorld()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Persist);
        ResetStatics();
    }

    public CdnFault Fault(string path)
    {
        Requests.Enqueue(path);
        foreach (var (part, fault) in Faults)
            if (path.Contains(part, StringComparison.Ordinal)) return fault;
        return CdnFault.None;
    }

    public void Put(string rel, string text)
    {
        var p = Path.Combine(Input, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void Tables(params (string name, string content)[] tables)
    {
        var p = Path.Combine(Input, "data/data2/data.cdb");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        using var fs = File.Create(p);
        ConfigContainer.Write(fs, tables.Select(t => ConfigContainer.BuildRecord(t.name, 0, Encoding.UTF8.GetBytes(t.content))));
    }

    public PublishResult Publish(bool package = false) => Publisher.Publish(new PublishOptions
    {
        InputDir = Input,
        OutputDir = Output,
        WritePackage = package,
        IsInitialBundle = n => n.EndsWith("0.ab", StringComparison.Ordinal),
    });

    /// <summary>Forty models (those ending in 0 are initial), a screen, a script and two tables, published with the package.</summary>
    public void PublishFirst(int modelPadding = 0)
    {
        for (int i = 0; i < 40; i++) Put("res/model/m" + i + ".ab", "model " + i + " v1" + new string('.', modelPadding));
        Put("ui/prefab/login.ab", "login v1");
        Put("data/lua/main.lua", "print('v1')");
        Tables(("ItemConfig", "items v1"), ("MapConfig", "maps v1"));
        First = Publish(package: true);
    }

    public string Tree(string tree) => Path.Combine(Output, "cdn", "appres/android/release", tree);

    /// <summary>Signs a list's summary on the CDN again with the publisher's key, as a publish would.</summary>
    public void SignList(string tree, string list)
    {
        using var key = SigningKeys.Resolve(SigningKeys.Configured(null), Output).Key;
        var info = File.ReadAllText(Path.Combine(Tree(tree), list + ".info"));
        Assert.True(VerFiles.TryParseInfo(info, out var md5, out var version));
        File.WriteAllText(Path.Combine(Tree(tree), list + ".info" + Realm.Formats.ListSignature.Suffix), Realm.Formats.ListSignature.Sign(key, list, md5, version));
    }

    /// <summary>Edits a list on the CDN and rewrites its summary to match, under <paramref name="version"/> (the same when null).</summary>
    public void RewriteList(string tree, string list, Func<string, string> edit, string? version = null, bool sign = true)
    {
        var dat = Path.Combine(Tree(tree), list + ".dat");
        var text = Encoding.UTF8.GetString(CommonLib.zlib.ZlibUtil.Decompress(File.ReadAllBytes(dat))!);
        var bytes = VerFiles.BuildListText(edit(text));
        File.WriteAllBytes(dat, bytes);
        var info = Path.Combine(Tree(tree), list + ".info");
        version ??= File.ReadAllText(info).Split(',')[1];
        File.WriteAllText(info, UpdateText.Md5Sum(bytes) + "," + version);
        if (sign) SignList(tree, list);
    }

    /// <summary>Serves <paramref name="content"/> as the data file <paramref name="name"/> and points its list record at it.</summary>
    public void ReplaceDataFile(string name, string content, string? version = null, bool sign = true)
    {
        var id = UpdateText.PlainId(name);
        var bytes = Encoding.UTF8.GetBytes(content);
        var path = Path.Combine(Tree("data"), id[..1], id);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        RewriteList("data", VerFiles.VER_DATA, t => string.Join("|", t.Split('|').Select(piece =>
        {
            var f = piece.Split(',');
            if (f[0] != id) return piece;
            f[1] = UpdateText.Md5Sum(bytes);
            f[2] = bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return string.Join(",", f);
        })), version, sign);
    }

    public async Task StartServicesAsync()
    {
        services = new LocalServices(new LocalServicesOptions { Logging = l => { } },
            new ILocalServiceModule[] { new HealthModule(), new HotUpdateCdnModule(Path.Combine(Output, "cdn"), this) }.Concat(ExtraModules));
        await services.StartAsync();
        WebBase = services.WebBaseUri;
        var tree = services.CdnBaseUri.ToString().TrimEnd('/') + "/" + CdnNumber + "/appres/android/release";
        ClientRuntime.Current.Update.ResBaseUrl = () => tree + "/res";
        ClientRuntime.Current.Update.DataBaseUrl = () => tree + "/data";
    }

    /// <summary>File downloads (not version texts or lists) seen since the last call.</summary>
    public List<string> TakeFileRequests()
    {
        var files = new List<string>();
        while (Requests.TryDequeue(out var p))
            if (!p.EndsWith(".info", StringComparison.Ordinal) && !p.EndsWith(".dat", StringComparison.Ordinal)
                && !p.EndsWith(".info" + Realm.Formats.ListSignature.Suffix, StringComparison.Ordinal)) files.Add(p);
        return files;
    }

    public void ResetStatics()
    {
        EventDispatcher.Dispose();
        ResUpdateMgr.DisposeClass();
        VerMgr.Dispose();
        tq.DBManager.Dispose();
        ClientRuntime.Current.Update.Reset();
        ClientRuntime.Current.Update.PersistPath = () => Persist;
        ClientRuntime.Current.Update.StreamingPath = () => Path.Combine(Output, "package");
        ClientRuntime.Current.Update.AppFileDir = () => Persist + "/app";
        ClientRuntime.Current.Update.CurCdnNum = static () => CdnNumber;
        ClientRuntime.Current.Update.Translate = static t => t;
        ClientRuntime.Current.Update.ChangeCdnRoot = static () => { };
        ClientRuntime.Current.Update.AppVersionName = static () => "1.0.0";
        tq.AppConfig.noUpdate = false;
        tq.AppConfig.updateByServer = true;
        tq.AppConfig.isAuditing = "0";
        ClientRuntime.Current.Updates.SaveProbe = null;
        tq.res.SilentDownloadMgr.Dispose();
        WWWMgr.DisposeClass();
    }

    public void Dispose()
    {
        services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ResetStatics();
        ClientRuntime.Current.Update.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One start of the client: a headless host over the world's device folder with the bus pump and the update screen.
/// The world's runtime stays: its update seams point at the world's folders and CDN for every start.
/// </summary>
internal sealed class ClientStart : IDisposable
{
    private readonly Realm.Tests.Shared.ClientHarness _client;
    public HeadlessHost Host => _client.Host;
    public readonly ResUpdateUI Screen;
    public readonly List<object?[]> Answers = new();
    public readonly List<float> SliderValues = new();
    public bool Ready;

    public ClientStart(HotUpdateWorld world, int readTimeoutMs = 30_000)
    {
        // the store, the step machine and the bus start from nothing, as after a process start
        EventDispatcher.Dispose();
        ResUpdateMgr.DisposeClass();
        VerMgr.Dispose();
        _client = new Realm.Tests.Shared.ClientHarness(world.Persist, keepRuntime: true, coreRunners: false);
        new SceneObject(Host.Engine, "bus").AddComponent<Realm.Tests.Shared.BusPump>();
        var mgr = ResUpdateMgr.Create(Host.Engine);
        mgr.ReadTimeoutMs = readTimeoutMs;
        mgr.ConnectTimeoutMs = readTimeoutMs;
        Screen = ResUpdateUI.Create(Host.Engine).GetComponent<ResUpdateUI>()!;
        Screen.OnReady = () => Ready = true;
        EventDispatcher.AddEventListener(ResUpdateMgr.RESUPDATE_RESULT, a =>
        {
            if (a is not null) Answers.Add(a);
            if (Screen.progressBar is { } bar) SliderValues.Add(bar.Value);
        });
        Host.Step();
    }

    public IEnumerable<int> Steps => Answers.Select(a => (int)a[0]!).Where(s => s != ResUpdateResultType.DOWNLOAD_RATE);

    public bool BoxShown => Screen.tipsBox!.IsShown;

    /// <summary>Frames until the screen is ready or shows its error box. Workers run on real threads, so this waits in real time, with a cap.</summary>
    public void RunUntilSettled(double capSeconds = 60)
    {
        // the downloads run on real sockets: fixed frames in real time
        Realm.Tests.Shared.HostRunner.RunUntil(_ => Host.Step(), () => Ready || BoxShown,
            "update settled; answers: " + string.Join(" ", Steps), paced: true, patience: TimeSpan.FromSeconds(capSeconds));
        // the step-9 save and the last answers reach the bus on the next frames
        Host.Step(3);
    }

    public void Dispose() => _client.Dispose();
}
