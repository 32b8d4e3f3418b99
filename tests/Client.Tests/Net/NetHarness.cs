using System.Diagnostics;
using Client.Tests.Core;
using Common;
using ProtoCmd;
using tq.game;
using tq.util;

namespace Client.Tests.Net;

/// <summary>The scripts' side as the tests need it: routing lists and a record of raw commands.</summary>
internal sealed class FakeScripts : IScriptCmdHost
{
    public string? CsCmd;
    public string? CsAndLuaCmd;
    public readonly List<ByteCmd> Raw = new();
    public Action<ByteCmd>? OnRaw;
    public bool HasHandler = true;

    public string? InvokeFunction(string name) => name switch
    {
        "CmdHandler.GetCsCmd" => CsCmd,
        "CmdHandler.GetCsAndLuaCmd" => CsAndLuaCmd,
        _ => null,
    };

    public Action<ByteCmd>? GetFunction(string name) => HasHandler && name == "CmdHandler.OnRecvCmd"
        ? c =>
        {
            Raw.Add(c);
            OnRaw?.Invoke(c);
        }
        : null;
}

/// <summary>A processor that records what it is given and can act on it.</summary>
internal sealed class RecordingProcessor(Action<BaseCmd>? act = null) : ICmdProcessor
{
    public readonly List<BaseCmd> Seen = new();

    public bool process(BaseCmd cmd)
    {
        Seen.Add(cmd);
        act?.Invoke(cmd);
        return true;
    }
}

/// <summary>
/// Resets the statics the connection touches and drives its main thread: each <see cref="Frame"/> advances the
/// driven clock, ticks the timers and the server clock, drains the bus and dispatches.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private protected readonly CoreFixture Core;
    internal readonly FakeScripts Scripts = new();
    internal readonly List<(string Event, object?[]? Args)> Events = new();

    /// <summary>Events the tests record as they are raised.</summary>
    protected static readonly string[] Watched =
    [
        ServerHandler.RECONNECTING, ServerHandler.RECONNECT_SUCCESS, ServerHandler.RECONNECT_FAILED, "CHANGE_GAME_LIFE",
        "CS_SHOW_ALERT_ONE", SocketEventType.LOGIN_CONNECTED, SocketEventType.SERVER_CONNECT_SUCCESS, "restart.game",
        "REQUIRE_PHP", "require.resupdate", "parse_chat",
    ];

    /// <summary>The client against the local services: its host's real frames drive the connection (the core
    /// runners and the command runner), over the fixture's folder, clock and echo.</summary>
    private protected readonly Realm.Tests.Shared.ClientHarness Client;

    private protected Realm.Engine.Hosting.HeadlessHost Host => Client.Host;

    protected NetTestBase(CoreFixture core)
    {
        Core = core;
        Client = new Realm.Tests.Shared.ClientHarness(core.Root, boot: e => core.Reset(e));
        ServerHandler.passCmd = false;
        ServerHandler.Codec = Cmd.ProtoCmdCodec.Instance;
        tq.AppConfig.useSDK = false;
        tq.AppConfig.noUpdate = true;
        tq.AppConfig.updateByServer = true;
        ClientRuntime.Current.Net.ScriptHost = () => Scripts;
        foreach (var e in Watched)
        {
            var name = e;
            EventDispatcher.AddEventListener(name, a => Events.Add((name, a)));
        }
    }

    internal int Count(string evt) => Events.Count(e => e.Event == evt);

    /// <summary>One main-thread frame after <paramref name="ms"/> of driven time.</summary>
    protected void Frame(double ms = 0)
    {
        var watch = Stopwatch.StartNew();
        Core.Clock.Advance(ms);
        if (!commandsOn && ServerHandler.HasInstance) StartCommands();
        Host.Step(1, ms / 1000.0);
        // the main thread never waits on the network: a frame that did would last one of its time-outs (10 s and
        // more), far above what a loaded machine's slowest frame takes
        Assert.True(watch.ElapsedMilliseconds < 5000, "a frame took " + watch.ElapsedMilliseconds + " ms");
    }

    /// <summary>Runs frames of no driven time until <paramref name="condition"/> holds (the network is real).</summary>
    protected void FramesUntil(Func<bool> condition, string what)
        => Realm.Tests.Shared.HostRunner.RunUntil(_ => Frame(), condition, "waiting for " + what, paced: true);

    private bool commandsOn;

    // the command runner joins the frame once a connection exists (it would make one)
    private void StartCommands()
    {
        commandsOn = true;
        new Realm.Engine.Scene.SceneObject(Host.Engine, "commands").AddComponent<tq.view.CmdRunner>();
    }

    /// <summary>Frames of <paramref name="step"/> ms until <paramref name="total"/> ms of driven time have gone.</summary>
    protected void Advance(double total, double step = 100)
    {
        for (double t = 0; t < total; t += step) Frame(step);
    }

    internal List<string> Lines() => Core.Lines();

    public virtual void Dispose()
    {
        Client.Dispose();
        ServerHandler.passCmd = false;
    }
}
