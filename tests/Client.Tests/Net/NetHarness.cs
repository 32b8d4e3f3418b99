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

    protected NetTestBase(CoreFixture core)
    {
        Core = core;
        core.Reset();
        NetHooks.Reset();
        ServerHandler.DisposeClass();
        LoginHandler.DisposeClass();
        ServerHandler.passCmd = false;
        ServerHandler.Codec = Cmd.ProtoCmdCodec.Instance;
        tq.AppConfig.useSDK = false;
        tq.AppConfig.noUpdate = true;
        tq.AppConfig.updateByServer = true;
        NetHooks.ScriptHost = () => Scripts;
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
        TimerManager2.Tick();
        TimeCtrl.Tick();
        EventDispatcher.OnUpdate();
        if (ServerHandler.HasInstance) ServerHandler.Instance.dispatchCmd();
        // the main thread never waits on the network
        Assert.True(watch.ElapsedMilliseconds < 1000, "a frame took " + watch.ElapsedMilliseconds + " ms");
    }

    /// <summary>Runs frames of no driven time until <paramref name="condition"/> holds (the network is real).</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waiting for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Frames of <paramref name="step"/> ms until <paramref name="total"/> ms of driven time have gone.</summary>
    protected void Advance(double total, double step = 100)
    {
        for (double t = 0; t < total; t += step) Frame(step);
    }

    internal List<string> Lines() => Core.Lines();

    public virtual void Dispose()
    {
        ServerHandler.DisposeClass();
        LoginHandler.DisposeClass();
        NetHooks.Reset();
        ServerHandler.passCmd = false;
        tq.AppConfig.noUpdate = false;
        tq.AppConfig.useSDK = true;
        EventDispatcher.Dispose();
    }
}
