using System.Net;
using Microsoft.Extensions.Logging;
using Realm.Content;
using Realm.Engine;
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

    /// <summary>The embedded services' modules; the standard set by default.</summary>
    public Func<IReadOnlyList<ILocalServiceModule>> ServiceModules { get; init; } = StandardModules.Create;

    /// <summary>Called once the engine exists and before its first frame. The client has no start-up of its own
    /// yet, so the default leaves the engine's loop running empty.</summary>
    public ClientStartup StartClient { get; init; } = static (_, _) => { };

    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>Runs on the calling thread, which becomes the game's main thread; returns the exit code.</summary>
    public int Run(RealmOptions options, CancellationToken stop)
    {
        LocalServices? services = null;
        try
        {
            ClientLaunch launch;
            try
            {
                var data = RealmPaths.DataDir(options);
                Directory.CreateDirectory(data);
                if (options.NeedsEmbeddedServices)
                    services = StartServicesAsync(options, stop).GetAwaiter().GetResult();
                if (options.ServicesOnly)
                {
                    Out.WriteLine("realm: local services running; Ctrl+C stops them");
                    stop.WaitHandle.WaitOne();
                    return ExitCodes.Ok;
                }
                launch = new ClientLaunch(
                    data,
                    options.Server ?? ToDns(services!.LoginEndPoint),
                    options.Web ?? services!.WebBaseUri,
                    // the CDN comes with the web API it belongs to
                    options.Web is null ? services!.CdnBaseUri : new Uri(options.Web, LocalServices.CdnPath.TrimStart('/')),
                    options.Headless);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return ExitCodes.Ok;
            }
            catch (Exception e) when (e is ContentBuildException or LocalServicesException or IOException
                                          or UnauthorizedAccessException or ArgumentException)
            {
                Error.WriteLine("realm: " + e.Message);
                return ExitCodes.StartFailed;
            }
            return RunClient(options, launch, stop);
        }
        finally
        {
            services?.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    private async Task<LocalServices> StartServicesAsync(RealmOptions options, CancellationToken stop)
    {
        var content = RealmPaths.ContentDir(options)
                      ?? throw new DirectoryNotFoundException("no content pack: run from the checkout or pass --content DIR");
        var cdn = RealmPaths.CdnDir(content);
        var built = ContentBuilder.EnsureBuilt(content, cdn);
        Out.WriteLine(built.Built ? $"realm: content built into {cdn} ({built.FilesWritten} files)" : $"realm: content up to date in {cdn}");
        var services = new LocalServices(new LocalServicesOptions
        {
            ContentDir = content,
            CdnRoot = cdn,
            Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
        }, ServiceModules());
        await services.StartAsync(stop);
        Out.WriteLine(ServerProgram.Describe(services));
        return services;
    }

    private int RunClient(RealmOptions options, ClientLaunch launch, CancellationToken stop)
    {
        var kind = options.Headless ? HostKind.Headless : HostKind.Window;
        if (Hosts.Unavailable(kind) is { } why)
        {
            Out.WriteLine($"realm: no window ({why}); running headless");
            kind = HostKind.Headless;
        }
        using var host = Hosts.Create(kind, new EngineOptions { PersistentDataPath = launch.DataDir });
        Out.WriteLine($"realm: {kind.ToString().ToLowerInvariant()} client, login server {launch.LoginServer.Host}:{launch.LoginServer.Port}, web {launch.WebBase}, data {launch.DataDir}");
        StartClient(host.Engine, launch);
        var frames = host.Run(options.Frames, stop);
        Out.WriteLine($"realm: stopped after {frames} frames");
        return ExitCodes.Ok;
    }

    private static DnsEndPoint ToDns(IPEndPoint endPoint) => new(endPoint.Address.ToString(), endPoint.Port);
}
