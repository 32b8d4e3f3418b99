using System.Runtime.InteropServices;
using Realm.Hosting;

namespace Realm;

public static class RealmProgram
{
    public static int Main(string[] args)
    {
        tq.startup.BootTrace.EarlyMark("main");
        using var stop = new CancellationTokenSource();
        // Ctrl+C and Ctrl+Break (SIGINT, SIGQUIT) and SIGTERM stop the run in order. The signals are taken as they
        // come rather than through the console's cancel-key event, which sets up the terminal first (some
        // milliseconds on the start's way, paid at the console's first write instead)
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigquit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return Run(args, CreateApp(), stop.Token);
    }

    /// <summary>The program's wiring: the window host and the client's start-up are registered here.</summary>
    public static RealmApp CreateApp(TextWriter? output = null, TextWriter? error = null) => new()
    {
        Hosts = new HostFactory(window: o => new WindowFrameHost(o), windowUnavailable: WindowFrameHost.Unavailable),
        PrepareClient = RealmApp.PrepareClientBoot,
        StartClient = RealmApp.BootClient,
        Out = output ?? Console.Out,
        Error = error ?? Console.Error,
    };

    /// <summary>The whole program for <paramref name="args"/>: flags, then <paramref name="app"/>'s run.</summary>
    public static int Run(string[] args, RealmApp app, CancellationToken stop) =>
        CommonFlags.TryRead(args) is { } options ? app.Run(options, stop) : RunParsed(args, app, stop);

    /// <summary>The flags through the whole command tree: help, version, every flag and every error.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunParsed(string[] args, RealmApp app, CancellationToken stop)
    {
        var parse = RealmCommandLine.Create().Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
                app.Error.WriteLine("realm: " + error.Message);
            app.Error.WriteLine("realm: --help lists the flags");
            return ExitCodes.BadFlags;
        }
        // the root command has no action of its own: any action is --help or --version
        if (parse.Action is not null)
            return parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = app.Out, Error = app.Error });
        return app.Run(RealmCommandLine.Read(parse), stop);
    }
}
