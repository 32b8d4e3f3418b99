/*
 * Runs the local services as a console program. Main turns the command line into service options,
 * ResolveFolders fills in and checks the content and CDN folders, and RunUntilStoppedAsync starts
 * the services, prints where they listen and waits for a stop signal before shutting them down.
 * Folders and the database not named on the command line are looked for under the checkout's root,
 * and stay null when no root is found. The exit code is 0 after an ordinary stop and 1 when
 * starting or running fails with an expected kind of error.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Realm.Formats;

namespace Realm.Server;

/// <summary>The local services stand-alone: "dotnet run --project src/Server", stopped with Ctrl+C.</summary>
public static class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        var webPort = PortOption("--web-port", "web API and CDN port");
        var loginPort = PortOption("--login-port", "login server port");
        var gatewayPort = PortOption("--gateway-port", "gateway port");
        var content = new Option<DirectoryInfo?>("--content") { Description = "content pack the world reads (default: the checkout's content/)" };
        var cdn = new Option<DirectoryInfo?>("--cdn") { Description = "published CDN tree to serve (default: the checkout's build/publish/cdn/)" };
        var worldDb = new Option<FileInfo?>("--world-db") { Description = "SQLite file the world keeps characters in (default: the checkout's build/world/world.db)" };
        var command = new RootCommand("Runs Realm's local services (web API, CDN, login server, gateway) on 127.0.0.1.")
        {
            webPort, loginPort, gatewayPort, content, cdn, worldDb,
        };
        command.SetAction(async (parse, token) =>
        {
            try
            {
                var options = new LocalServicesOptions
                {
                    WebPort = parse.GetValue(webPort),
                    LoginPort = parse.GetValue(loginPort),
                    GatewayPort = parse.GetValue(gatewayPort),
                    Logging = l => l.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Information)
                        .AddFilter("Microsoft", LogLevel.Warning),
                };
                // A missing folder throws DirectoryNotFoundException, which is an IOException, so
                // the catch below reports it as one line and exit code 1.
                options = ResolveFolders(options, parse.GetValue(content)?.FullName, parse.GetValue(cdn)?.FullName);
                // A given --world-db wins over the checkout's file. With neither, db is null and
                // so are the web options derived from it.
                var db = parse.GetValue(worldDb)?.FullName
                    ?? (RepositoryLayout.FindRoot() is { } root ? Path.Combine(root, "build", "world", "world.db") : null);
                // the accounts' recent zones are kept beside the world's file
                var web = db is null ? null : World.EmbeddedWorld.WebOptionsBeside(db);
                await RunUntilStoppedAsync(options, Console.Out, token, new World.WorldOptions { DatabasePath = db }, web);
                return 0;
            }
            catch (Exception e) when (e is LocalServicesException or IOException or ArgumentException)
            {
                Console.Error.WriteLine("server: " + e.Message);
                return 1;
            }
        });
        return await command.Parse(args).InvokeAsync();
    }

    /// <summary>
    /// Fills in the checkout's folders where none were given. The services serve a published tree and build none:
    /// building is the content builder's work (and the program's, which builds before it starts them).
    /// </summary>
    internal static LocalServicesOptions ResolveFolders(LocalServicesOptions options, string? content, string? cdn)
    {
        var root = RepositoryLayout.FindRoot();
        content ??= root is null ? null : RepositoryLayout.ContentDir(root);
        // Only a path that is set is checked; null, with no folder given and no checkout, goes
        // through to the options.
        if (content is not null && !Directory.Exists(content))
            throw new DirectoryNotFoundException("content folder not found: " + content);
        cdn ??= root is null ? null : RepositoryLayout.PublishedCdnDir(root);
        if (cdn is not null && !Directory.Exists(cdn))
            throw new DirectoryNotFoundException("no published CDN tree at " + cdn + ": build one with `dotnet run --project src/Content`, "
                                                 + "or run `dotnet run --project src/Realm -- --services-only`, which builds, publishes and serves it");
        return options with { ContentDir = content, CdnRoot = cdn };
    }

    /// <summary>Starts the standard services, prints where they listen, and stops on Ctrl+C, SIGTERM or
    /// <paramref name="token"/>.</summary>
    public static async Task RunUntilStoppedAsync(LocalServicesOptions options, TextWriter output, CancellationToken token, World.WorldOptions? world = null, Web.WebApiOptions? web = null)
    {
        // The web options count only together with world options; without a world the standard set
        // is created and web is not used.
        await using var services = world is null ? LocalServices.CreateStandard(options) : new LocalServices(options, StandardModules.Create(world, web));
        await services.StartAsync(token);
        // Printed only after the start, because a port asked for as 0 gets its real number when it
        // is bound.
        output.WriteLine(Describe(services));
        // Linked one way: the caller's token cancels stop, but a signal cancelling stop leaves the
        // caller's token alone.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Cancel = true holds back the default termination, so the process lives long enough to
        // reach StopAsync.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        ConsoleCancelEventHandler ctrlC = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += ctrlC;
        try
        {
            // The empty continuation absorbs the cancellation; awaiting the delay itself would
            // throw and skip the orderly stop below.
            await Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        finally
        {
            // CancelKeyPress is static, so a handler left on it would outlive this call and cancel
            // a disposed source.
            Console.CancelKeyPress -= ctrlC;
        }
        output.WriteLine("local services: stopping");
        // The caller's token may be what ended the wait, so passing it here could cut the stop
        // short.
        await services.StopAsync(CancellationToken.None);
    }

    public static string Describe(LocalServices services) =>
        $"local services: web {services.WebBaseUri}  login {services.LoginEndPoint}  gateway {services.GatewayEndPoint}"
        + (services.Options.CdnRoot is { } cdn ? $"  cdn {cdn}" : "");

    private static Option<int> PortOption(string name, string what) => new(name)
    {
        Description = what + " on 127.0.0.1 (0: a free port)",
        DefaultValueFactory = _ => 0,
        CustomParser = r =>
        {
            var text = r.Tokens.Single().Value;
            // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse and no
            // lower bound is needed; "70000" parses but fails the upper one.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535)
                return port;
            r.AddError($"{name} wants 0 (a free port) or 1-65535, not \"{text}\"");
            // The error added above fails the parse, so this 0 is not taken as a request for a
            // free port.
            return 0;
        },
    };
}
