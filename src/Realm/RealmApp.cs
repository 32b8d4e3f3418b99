using System.Net;
using Microsoft.Extensions.Logging;
using Realm.Content;
using Realm.Engine;
using Realm.Engine.Storage;
using Realm.Hosting;
using Realm.Server;

namespace Realm;

/// <summary>Starts the client's services for a client run.</summary>
/// <param name="engine">the engine the client runs in, before its first frame</param>
public delegate void ClientStartup(Engine.Engine engine, ClientLaunch launch);

/// <summary>
/// One run of the program: content, embedded services, host, client. The wiring points are its properties;
/// <see cref="RealmProgram"/> runs it with the defaults.
/// </summary>
public sealed class RealmApp
{
    /// <summary>Picks the headless or the window host.</summary>
    public IHostFactory Hosts { get; init; } = new HostFactory();

    /// <summary>The embedded services' modules; null: the standard set, the world keeping its characters in the data
    /// folder and playing --bots bots.</summary>
    public Func<IReadOnlyList<ILocalServiceModule>>? ServiceModules { get; init; }

    /// <summary>Called once the engine exists and before its first frame; the program sets <see cref="BootClient"/>,
    /// the default leaves the engine's loop running empty.</summary>
    public ClientStartup StartClient { get; init; } = static (_, _) => { };

    /// <summary>Called once the engine exists, while the embedded services start, with the data folder: the part of
    /// the client's boot that needs no service address (the program sets <see cref="PrepareClientBoot"/>).</summary>
    public Action<Engine.Engine, string>? PrepareClient { get; init; }

    /// <summary>Called once the embedded services run, before the client starts (load tools read the world through it).</summary>
    public Action<LocalServices>? ServicesStarted { get; init; }

    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>Runs on the calling thread, which becomes the game's main thread; returns the exit code.</summary>
    public int Run(RealmOptions options, CancellationToken stop)
    {
        LocalServices? services = null, embedded = null;
        Task<LocalServices>? starting = null;
        Task<string[]>? checking = null;
        Task<LocalServices>? servicesMade = null;
        DataFolderLock? folderLock = null;
        try
        {
            string data;
            try
            {
                if (ScreenshotRefusal(options) is { } refused)
                {
                    Error.WriteLine("realm: --screenshot " + options.Screenshot + ": not written: " + refused);
                    return ExitCodes.ScreenshotMissed;
                }
                if (NoDisplayRefusal(options) is { } nothing)
                {
                    Error.WriteLine("realm: " + nothing);
                    return ExitCodes.StartFailed;
                }
                // the client's boot starts with its resets, found by reflection over the client: looked for now, beside
                // the content check and the services' start, not on the boot's way
                if (!options.ServicesOnly)
                {
                    StaticResets.FindAhead();
                    CryptoAhead();
                }
                data = RealmPaths.DataDir(options);
                if (RealmPaths.PrepareDataDir(data) is { } wrong)
                {
                    Error.WriteLine($"realm: the data folder {data} ({(options.DataDir is null ? "the per-user data folder" : "--data")}) {wrong}");
                    return ExitCodes.StartFailed;
                }
                if ((folderLock = DataFolderLock.TryTake(data)) is null)
                {
                    Error.WriteLine($"realm: the data folder {data} is in use by another Realm run (it holds {DataFolderLock.PathIn(data)}); "
                                    + "end that one, or give this one another folder with --data DIR");
                    return ExitCodes.StartFailed;
                }
                if (RunLog.ClearFolder(data) is { } runlog) Error.WriteLine("realm: " + runlog);
                if (options.NeedsEmbeddedServices)
                {
                    var content = RealmPaths.ContentDir(options)
                                  ?? throw new DirectoryNotFoundException("no content pack: run from the checkout or pass --content DIR");
                    if (options.ServicesOnly)
                    {
                        Say(CheckContent(content));
                        services = OutsideTheLoop(StartServicesAsync(CreateServices(content, data, options, null), warm: true, stop));
                        ServicesStarted?.Invoke(services);
                        Out.WriteLine("realm: local services running; Ctrl+C stops them");
                        stop.WaitHandle.WaitOne();
                        return ExitCodes.Ok;
                    }
                    // the services start beside the content check: they bind their ports and set up the web host, then
                    // wait for it before they read the pack. A window run checks first, so that a start that builds the
                    // content shows no idle window meanwhile; a headless run has none to show, and its host and the
                    // part of the client's boot that needs no address run beside the check too
                    var contentChecked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    // the start's own first request goes out as soon as the address is known and the pack checked: its
                    // connection waits in the web port's backlog while the web host is built, so the HTTP client's
                    // first use is paid beside that build, and the server answers it as soon as it accepts; the start
                    // waits for its answer once the web server listens, before it makes the session handlers
                    Task? warming = null;
                    // each on a thread of its own: both block for tens of milliseconds before their first wait, and on a
                    // machine of few cores the thread pool's few threads are busy with the start's reading meanwhile.
                    // The services are made on theirs too (their options, modules and the server's first type loads):
                    // this thread goes on to the client's host and preparation, which need only their addresses
                    var made = new TaskCompletionSource<LocalServices>(TaskCreationOptions.RunContinuationsAsynchronously);
                    servicesMade = made.Task;
                    starting = OwnThread(() =>
                    {
                        LocalServices madeNow;
                        try
                        {
                            madeNow = CreateServices(content, data, options, contentChecked.Task, (_, _) => warming ?? Task.CompletedTask);
                        }
                        catch (Exception e)
                        {
                            made.SetException(e);
                            throw;
                        }
                        warming = WarmWebOnceBoundAsync(madeNow.PortsBound, contentChecked.Task, stop);
                        made.SetResult(madeNow);
                        return StartServicesAsync(madeNow, warm: false, stop);
                    }).Unwrap();
                    checking = OwnThread(() =>
                    {
                        try
                        {
                            var said = CheckContent(content);
                            contentChecked.SetResult();
                            return said;
                        }
                        catch (Exception e)
                        {
                            contentChecked.SetException(e);
                            throw;
                        }
                    });
                    if (!options.Headless) Say(OutsideTheLoop(checking));
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return ExitCodes.Ok;
            }
            catch (Exception e) when (IsStartFailure(e))
            {
                Error.WriteLine("realm: " + e.Message);
                return ExitCodes.StartFailed;
            }
            // a start of the services that fails after the client was launched ends the client's run
            using var run = CancellationTokenSource.CreateLinkedTokenSource(stop);
            starting?.ContinueWith(_ => CancelQuietly(run), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            var code = RunClient(options, data, () =>
            {
                BoundPorts? bound = null;
                if (starting is not null && ServicesStarted is not null)
                {
                    embedded = services = OutsideTheLoop(starting);
                    ServicesStarted(services);
                }
                else if (starting is not null)
                {
                    // the client reads the shipped package, which the check ships on the first build: it waits for the
                    // check, and a check that failed fails the start with its error
                    OutsideTheLoop(Task.WhenAny(checking!));
                    if (checking!.IsCompletedSuccessfully) Say(OutsideTheLoop(checking));
                    else services = OutsideTheLoop(starting);
                    // the client needs only the addresses, which are there once the ports are bound: its boot and
                    // first frames run while the web host is built, and its first requests wait in the ports' backlogs
                    embedded = OutsideTheLoop(servicesMade!);
                    OutsideTheLoop(Task.WhenAny(embedded.PortsBound, starting));
                    if (!embedded.PortsBound.IsCompletedSuccessfully) services = OutsideTheLoop(starting);
                    // the addresses as bound: a start that fails from here on ends the run through its token
                    bound = OutsideTheLoop(embedded.PortsBound);
                    tq.startup.BootTrace.EarlyMark("services: addresses known");
                }
                return new ClientLaunch(
                    data,
                    options.Server ?? ToDns(bound?.Login ?? embedded!.LoginEndPoint),
                    options.Web ?? bound?.Web ?? embedded!.WebBaseUri,
                    // the CDN comes with the web API it belongs to
                    options.Web is null ? bound?.Cdn ?? embedded!.CdnBaseUri : new Uri(options.Web, LocalServices.CdnPath.TrimStart('/')),
                    options.Headless,
                    options.AutoLogin,
                    RealmPaths.ContentDir(options) is { } pack ? RealmPaths.ShippedPackageDir(pack) : null,
                    options.Server,
                    options.AutoPlay);
            }, run.Token);
            // a failure the launch already reported (a start or a content check that failed before it) is said once
            if (code != ExitCodes.StartFailed && starting is { IsFaulted: true } && starting.Exception.InnerException is { } failure && IsStartFailure(failure))
            {
                Error.WriteLine("realm: " + failure.Message);
                return ExitCodes.StartFailed;
            }
            return code;
        }
        finally
        {
            // services still starting when the run ended early are stopped once they are up
            if (services is null && starting is not null)
            {
                try
                {
                    services = OutsideTheLoop(starting);
                }
                catch (Exception e) when (IsStartFailure(e) || e is OperationCanceledException)
                {
                }
            }
            if (services is not null) OutsideTheLoop(services.StopAsync(CancellationToken.None));
            // the world's file in the folder is saved by the stop above: the folder is free after it
            folderLock?.Dispose();
        }
    }

    // The program waits for its services only where no frame runs: a run of the services alone, the client's start
    // before its first frame and the stop after its last. The game's own code never blocks its thread.
#pragma warning disable RS0030
    private static T OutsideTheLoop<T>(Task<T> task) => task.GetAwaiter().GetResult();

    private static void OutsideTheLoop(Task task) => task.GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>
    /// The update check reads the package's key on the main thread once the first answer is in: the crypto library's
    /// load and its key reader's first use (some 10 ms, mostly compiling its text decoding) are paid now on a worker,
    /// where the start leaves a core idle, on a key that is read and thrown away. The check itself is unchanged.
    /// </summary>
    private static void CryptoAhead() => ThreadPool.UnsafeQueueUserWorkItem(static state =>
    {
        try
        {
            Realm.Formats.ListSignature.ImportKey(ThrownAwayKey, out _)?.Dispose();
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or PlatformNotSupportedException)
        {
            // a crypto library that does not load: the update check meets it too and says so
        }
    }, null);

    /// <summary>A P-256 public key of no one's: it only takes the key reader through its first use.</summary>
    private const string ThrownAwayKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE3UIwFbO/FIyGurn6MOqYM7ADoVz+
        nOXKpfj3BJxSPtxtrgW1AMSHW+RQn2otBYi9/HCOYpsrE1LfoIsjzlvXtA==
        -----END PUBLIC KEY-----
        """;

    private static Task<T> OwnThread<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static bool IsStartFailure(Exception e) => e is ContentBuildException or LocalServicesException or IOException
        or UnauthorizedAccessException or ArgumentException;

    /// <summary>Builds the content pack when it changed and ships its package the first time.</summary>
    /// <returns>the lines that say what it did, for the caller's thread to print</returns>
    private static string[] CheckContent(string content)
    {
        var cdn = RealmPaths.CdnDir(content);
        tq.startup.BootTrace.EarlyMark("content check");
        var built = ContentBuilder.EnsureBuilt(content, cdn);
        tq.startup.BootTrace.EarlyMark("content checked");
        var said = built.Built ? $"realm: content built into {cdn} ({built.FilesWritten} files)" : $"realm: content up to date in {cdn}";
        return RealmPaths.EnsureShipped(content)
            ? [said, $"realm: package shipped to {RealmPaths.ShippedPackageDir(content)}; later content changes reach the client as hot updates"]
            : [said];
    }

    private void Say(string[] lines)
    {
        foreach (var line in lines) Out.WriteLine(line);
    }

    private static void CancelQuietly(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // the run had ended already
        }
    }

    private LocalServices CreateServices(string content, string data, RealmOptions options, Task? contentChecked,
                                         Func<Uri, CancellationToken, Task>? webServerListening = null) =>
        new(new LocalServicesOptions
        {
            ContentDir = content,
            FilesReady = contentChecked,
            // a client in this process asks its first question once its own boot has run, which now ends after the
            // web server listens: the web stack's first use (the server's routes and HTTP paths, the client's HTTP
            // client code) is paid by a request of the start's own before that, and before the session handlers
            WebServerListening = webServerListening,
            // the client updates from the published tree: version lists and files named by their ids
            CdnRoot = RealmPaths.PublishedCdnDir(content),
            Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
            StartTrace = tq.startup.BootTrace.EarlyMark,
            // the client in this process draws on the same descriptors as the services
            DescriptorReserve = DescriptorBudget.RaiseSoftLimit() is { } limit ? DescriptorBudget.EmbeddedReserve(limit) : null,
        }, ServiceModules?.Invoke() ?? StandardModules.Create(Realm.Server.World.EmbeddedWorld.Options(data, options.Bots), Realm.Server.World.EmbeddedWorld.WebOptions(data)));

    private async Task<LocalServices> StartServicesAsync(LocalServices services, bool warm, CancellationToken stop)
    {
        tq.startup.BootTrace.EarlyMark("services: starting");
        await services.StartAsync(stop);
        tq.startup.BootTrace.EarlyMark("local services started");
        // the web server's first request sets up its routing and request paths, some 100 ms: asked now when nothing
        // else asks (an embedded start asks it itself, as soon as the web server listens)
        if (warm) _ = WarmWebAsync(services.WebBaseUri, CancellationToken.None);
        Out.WriteLine(ServerProgram.Describe(services));
        return services;
    }

    /// <summary>The start's own first request, sent once the ports are bound and the files checked; a start or a
    /// check that failed sends none (the start reports that itself).</summary>
    internal static async Task WarmWebOnceBoundAsync(Task<BoundPorts> bound, Task filesReady, CancellationToken stop)
    {
        await Task.WhenAll(bound, filesReady).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (!bound.IsCompletedSuccessfully || !filesReady.IsCompletedSuccessfully) return;
        await WarmWebAsync((await bound.ConfigureAwait(false)).Web, stop).ConfigureAwait(false);
    }

    private static async Task WarmWebAsync(Uri webBase, CancellationToken stop)
    {
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(new Uri(webBase, HealthModule.Path.TrimStart('/')), stop).ConfigureAwait(false);
            tq.startup.BootTrace.EarlyMark("web server warmed");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // only a head start: the client's own requests say what is wrong
        }
    }

    private int RunClient(RealmOptions options, string data, Func<ClientLaunch> launchOf, CancellationToken stop)
    {
        var kind = options.Headless ? HostKind.Headless : HostKind.Window;
        if (Hosts.Unavailable(kind) is { } why)
        {
            // a run for its captures would only wait for events it cannot draw
            if (options.ScreenshotsOn.Count > 0 || options.Screenshot is not null)
            {
                Error.WriteLine($"realm: no window ({why}): {(options.Screenshot is null ? "--screenshot-on" : "--screenshot")} has nothing to capture");
                return ExitCodes.ScreenshotMissed;
            }
            Out.WriteLine($"realm: no window ({why}); running headless");
            kind = HostKind.Headless;
        }
        using var host = Hosts.Create(kind, new EngineOptions { PersistentDataPath = data, TextResources = BuiltInTexts(options), EchoLogToConsole = false });
        host.Engine.Log.MessageReceived += new ConsoleEcho(Out, Error, options.Verbose).Write;
        tq.startup.BootTrace.EarlyMark("engine host created");
        PrepareClient?.Invoke(host.Engine, data);
        ClientLaunch launch;
        try
        {
            launch = launchOf();
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return ExitCodes.Ok;
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            Error.WriteLine("realm: " + e.Message);
            return ExitCodes.StartFailed;
        }
        if (host is WindowFrameHost window)
        {
            window.ScreenshotPath = options.Screenshot;
            window.ScreenshotsOn = options.ScreenshotsOn;
            window.Error = Error;
        }
        // a login waits on the services in real time: counted frames follow the wall clock then
        if (host is HeadlessFrameHost headless) headless.Paced = options.AutoLogin is not null;
        var start = $"{kind.ToString().ToLowerInvariant()} client, login server {LoginText(options, launch)}, web {launch.WebBase}, data {launch.DataDir}";
        Out.WriteLine("realm: " + start);
        RunLog.Write(launch.DataDir, $"realm {RunLog.Version} started: {start}");
        Boot.AutoLogin.Clear();
        Boot.AutoPlay.Clear();
        Boot.BootWatch.Clear();
        tq.startup.BootTrace.EarlyMark("client boot");
        StartClient(host.Engine, launch);
        // the game's state in text is for runs a script drives; by hand it shows with the developer overlay (F3)
        if (host is WindowFrameHost shown && host.Engine.FindObjectOfType<tq.ui.DebugView>() is { } debugView)
            debugView.Shown = () => Boot.AutoLogin.Installed || shown.Overlay.Visible;
        var frames = host.Run(options.Frames, stop);
        Out.WriteLine($"realm: stopped after {frames} frames");
        if (Boot.BootWatch.Trouble() is { } trouble) Out.WriteLine("realm: when the run ended, the client " + trouble);
        var code = Outcome(options, host, frames);
        RunLog.Write(launch.DataDir, $"realm stopped after {frames} frames, exit {code}"
                                     + (options.AutoLogin is null ? "" : ", auto-login " + (Boot.AutoLogin.Stage.Length == 0 ? "not started" : Boot.AutoLogin.Stage)));
        return code;
    }

    /// <summary>Where the login goes, as the start-up line says it.</summary>
    private static string LoginText(RealmOptions options, ClientLaunch launch) =>
        options.Server is { } s ? $"{s.Host}:{s.Port} (--server)"
        : options.Web is not null ? "of the zone entered (the web API's zone list)"
        : $"{launch.LoginServer.Host}:{launch.LoginServer.Port}";

    /// <summary>
    /// A window run without a display and with nothing to do by itself (no --frames, no --auto-login) would wait at
    /// the login screen for ever with nobody to see it: it stops at once, saying how to run headless.
    /// </summary>
    private string? NoDisplayRefusal(RealmOptions options) =>
        options.Headless || options.ServicesOnly || options.Frames is not null || options.AutoLogin is not null || options.ScreenshotsOn.Count > 0
        || Hosts.Unavailable(HostKind.Window) is not { } why
            ? null
            : $"no window can open ({why}) and a game without one waits at the login screen for nobody. Run it on a display, "
              + "or headless: --headless --auto-login ACCOUNT [--auto-play] plays by itself, --headless --frames N runs N frames";

    /// <summary>Why --screenshot cannot be written, before anything starts; null when it can.</summary>
    private static string? ScreenshotRefusal(RealmOptions options) =>
        options.Screenshot is null ? null
        : options.Headless ? "a headless run draws no frame"
        : options.Frames is null ? "it is the last frame of a counted run: give --frames N"
        : null;

    /// <summary>The exit code of a client run that went to its end, with a line for each thing it was asked and did not do.</summary>
    private int Outcome(RealmOptions options, IFrameHost host, int frames)
    {
        var code = ExitCodes.Ok;
        if (options.AutoLogin is { } account && Boot.AutoLogin.Installed && !Boot.AutoLogin.Reached)
        {
            var stage = Boot.AutoLogin.Stage.Length == 0 ? "before the login screen" : "at \"" + Boot.AutoLogin.Stage + "\"";
            Error.WriteLine($"realm: --auto-login {account} stopped {stage}: {Boot.AutoLogin.Failure ?? $"the run ended after {frames} frames"}");
            code = ExitCodes.AutoLoginFailed;
        }
        // a window run ends once its captures are written: the play may still be going then, which is no fault
        if (options.AutoPlay && Boot.AutoPlay.Installed && !Boot.AutoPlay.Done && (Boot.AutoPlay.Failure is not null || host is not WindowFrameHost))
        {
            Error.WriteLine($"realm: --auto-play stopped after \"{(Boot.AutoPlay.Stage.Length == 0 ? "the login" : Boot.AutoPlay.Stage)}\": {Boot.AutoPlay.Failure ?? $"the run ended after {frames} frames"}");
            if (code == ExitCodes.Ok) code = ExitCodes.AutoPlayFailed;
        }
        if (host is not WindowFrameHost w) return code;
        var lastMissed = w.ScreenshotPath is not null && options.Frames is not null && !w.ScreenshotWritten;
        if (lastMissed)
            Error.WriteLine($"realm: --screenshot {w.ScreenshotPath}: not written (the run ended before its last frame, or the file failed)");
        foreach (var shot in w.MissedScreenshots)
            Error.WriteLine($"realm: --screenshot-on {shot}: not written (the event did not fire before the run ended, or the file failed)");
        return lastMissed || w.MissedScreenshots.Count > 0 ? ExitCodes.ScreenshotMissed : code;
    }

    /// <summary>The package's built-in texts: the content pack's resources/ folder when there is one.</summary>
    private static FolderTextResources? BuiltInTexts(RealmOptions options)
        => RealmPaths.ContentDir(options) is { } content && Directory.Exists(Path.Combine(content, "resources"))
            ? new FolderTextResources(Path.Combine(content, "resources"))
            : null;

    /// <summary>
    /// The part of the client's boot that needs no service address: the resets, a fresh runtime, the data folder,
    /// the components and the script surface. The program runs it while the embedded services start;
    /// <see cref="BootClient"/> runs it first when nothing did.
    /// </summary>
    public static void PrepareClientBoot(Engine.Engine engine, string dataDir)
    {
        // one client per process normally; a second run in the same process starts from every registered reset
        // (a clean bus and roots, no connection or server list of services that are gone) and fresh seams
        ClientRuntime.Begin(engine);
        tq.util.FileUtilNew.SetPersisitPath(dataDir);
        ClientRuntime.Current.Update.PersistPath = () => dataDir;
        Traced("components and exports", () => Boot.ClientComposition.Prepare(ClientRuntime.Current, engine));
        ClientRuntime.Current.Boot.PreparedDataDir = dataDir;
    }

    /// <summary>
    /// The client's real boot: the seams of this run (<see cref="Boot.ClientComposition"/>), the built-in service
    /// configuration pointed at the run's web API and login server, and the start-up object with the loader.
    /// </summary>
    public static void BootClient(Engine.Engine engine, ClientLaunch launch)
    {
        if (ClientRuntime.Current.Engine != engine || ClientRuntime.Current.Boot.PreparedDataDir != launch.DataDir)
            PrepareClientBoot(engine, launch.DataDir);
        Traced("built-in texts", () =>
        {
            tq.startup.BuiltInText.Override("config", ClientConfigJson(engine.TextResources.LoadText("config"), launch));
            tq.startup.BuiltInText.Override("getzones", ZoneListJson(launch));
            tq.startup.BuiltInText.Override("AppConfig", DesktopAppConfig(engine.TextResources.LoadText("AppConfig")));
        });
        Traced("composition", () => Boot.ClientComposition.Compose(ClientRuntime.Current, launch));
        if (launch.AutoLogin is { } account) Boot.AutoLogin.Start(account, engine);
        if (launch.AutoPlay) Boot.AutoPlay.Start(engine, quit: launch.Headless);
        Boot.BootWatch.Start();
        Traced("debug view", () =>
        {
            // until the scene draws the game, a plain view of how far the run has come and what the map holds
            var debugView = tq.ui.DebugView.Show(engine, static () => Boot.AutoLogin.Installed ? Boot.AutoLogin.Stage : "played by hand");
            // the map's scene replaces the boot's; the view stays above it
            engine.KeepAcrossLoads(debugView.SceneObject);
        });
        var start = new Engine.Scene.SceneObject(engine, "Loader");
        start.AddComponent<tq.Loader>();
        start.AddComponent<tq.ui.view.InitConfig>();
        tq.startup.BootTrace.Mark("client booted, first frame next");
    }

    /// <summary>A part of the boot on the start's timeline (the boot trace); its failure is the boot's.</summary>
    private static void Traced(string name, Action part)
    {
        var began = tq.startup.BootTrace.Begin();
        part();
        tq.startup.BootTrace.End(name, began);
    }

    /// <summary>The package's "config" with its service-URL base and error address at this run's web API; the
    /// package's own server-list path stands (the web API answers with its own base as the web-API base).</summary>
    internal static string ClientConfigJson(string? packaged, ClientLaunch launch)
    {
        System.Text.Json.Nodes.JsonObject o;
        try
        {
            o = System.Text.Json.Nodes.JsonNode.Parse(packaged ?? "{}") as System.Text.Json.Nodes.JsonObject ?? new();
        }
        catch (System.Text.Json.JsonException)
        {
            o = new();
        }
        o["baseUrl"] = new Uri(launch.WebBase, Realm.Server.Web.WebApiModule.UrlListPath.TrimStart('/')).ToString();
        o["errorReportUrl"] = new Uri(launch.WebBase, "error/report").ToString();
        o["srvUrl"] ??= Realm.Server.Web.WebApiModule.ServerDir;
        o["snid"] ??= "15";
        return o.ToJsonString();
    }

    /// <summary>The package's application flags; the desktop program updates at start unless the pack says otherwise
    /// (one local zone has no zone update of its own).</summary>
    internal static string DesktopAppConfig(string? packaged)
    {
        var text = packaged ?? "";
        var says = text.Split('\n').Any(l => l.TrimStart().StartsWith("updateByServer", StringComparison.Ordinal));
        return says ? text : text.TrimEnd('\n') + "\nupdateByServer false\n";
    }

    /// <summary>The local zone list: one zone at this run's login server.</summary>
    internal static string ZoneListJson(ClientLaunch launch)
        => new System.Text.Json.Nodes.JsonObject
        {
            ["code"] = 0,
            ["data"] = new System.Text.Json.Nodes.JsonObject
            {
                ["page"] = 1,
                ["zones"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
                {
                    ["zid"] = 1, ["zname"] = "Local", ["state"] = 1, ["ip"] = launch.LoginServer.Host,
                    ["port"] = launch.LoginServer.Port, ["cdn_num"] = "0",
                }),
            },
        }.ToJsonString();

    private static DnsEndPoint ToDns(IPEndPoint endPoint) => new(endPoint.Address.ToString(), endPoint.Port);
}
