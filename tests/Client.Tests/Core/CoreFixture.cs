using System.Collections.Concurrent;
using tq.util;

namespace Client.Tests.Core;

/// <summary>A clock the tests move by hand: monotonic, real-time and wall-clock readings advance together.</summary>
public sealed class DrivenClock
{
    public double Ms;
    public DateTime Utc = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public float GameSeconds;

    public void Install()
    {
        ClientRuntime.Current.Core.MonotonicMilliseconds = () => Ms;
        ClientRuntime.Current.Core.RealtimeSinceStartup = () => (float)(Ms / 1000);
        ClientRuntime.Current.Core.GameTime = () => GameSeconds;
        ClientRuntime.Current.Core.UtcNow = () => Utc;
        CoreClock.LocalZone = TimeZoneInfo.Utc;
    }

    /// <summary><paramref name="ms"/> of driven time in 100 ms steps, game time with it, the frame timer ticking each.</summary>
    public void Play(int ms)
    {
        for (var t = 0; t < ms; t += 100)
        {
            Advance(100);
            GameSeconds += 0.1f;
            TimerManager2.Tick();
        }
    }

    public void Advance(double ms)
    {
        Ms += ms;
        Utc = Utc.AddTicks((long)(ms * TimeSpan.TicksPerMillisecond));
    }
}

/// <summary>
/// Shared state of the core tests: a temporary persistent folder (set before the logger first opens its files), a
/// driven clock, and the console echoes captured. Each test calls <see cref="Reset"/> first.
/// </summary>
public sealed class CoreFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-core-" + Guid.NewGuid().ToString("N"));
    public readonly DrivenClock Clock = new();
    public readonly ConcurrentQueue<(EchoKind Kind, string Text)> Echoes = new();

    public CoreFixture()
    {
        Directory.CreateDirectory(Root);
        FileUtilNew.SetPersisitPath(Root);
        ClientRuntime.Current.Core.Echo = (k, t) => Echoes.Enqueue((k, t));
        Clock.Install();
        LoggerHelper.Reopen();
    }

    /// <summary>A new boot for the next test: every registered reset, a fresh runtime (on <paramref name="engine"/>
    /// when given), then this fixture's folder, clock and echo.</summary>
    public void Reset(Realm.Engine.Engine? engine = null)
    {
        ClientRuntime.Begin(engine);
        FileUtilNew.SetPersisitPath(Root);
        LoggerHelper.DetachEngine();
        ClientRuntime.Current.Core.Echo = (k, t) => Echoes.Enqueue((k, t));
        Clock.Install();
        EventDispatcher.Dispose();
        TimerManager.Reset();
        TimerManager2.Reset();
        TimerManager2.Tick(); // runs next-frame calls a previous test left behind
        TimerManager2.Reset();
        TimeCtrl.DisposeClass();
        LShaderUtil.Reset();
        LoggerHelper.CurrentLogLevels = (LogLevel)63;
        tq.AppConfig.useSDK = true;
        tq.AppConfig.writeLogTxt = false;
        LoggerHelper.Writer.Flush();
        Echoes.Clear();
    }

    /// <summary>A headless engine over the temporary folder, not made current, with the core components registered.</summary>
    public Realm.Engine.Hosting.HeadlessHost NewHost()
    {
        var host = new Realm.Engine.Hosting.HeadlessHost(new Realm.Engine.EngineOptions
        {
            PersistentDataPath = Root,
            EchoLogToConsole = false,
            MakeCurrent = false,
        });
        CoreServices.RegisterComponents(host.Engine.Components);
        return host;
    }

    /// <summary>Moves the clock and the game clock on in steps of 100 ms, ticking both timer services and the time control each step.</summary>
    public void TickFor(int ms)
    {
        for (var t = 0; t < ms; t += 100)
        {
            Clock.Advance(100);
            Clock.GameSeconds += 0.1f;
            TimerManager2.Tick();
            TimerManager.Tick();
            TimeCtrl.Tick();
        }
    }

    /// <summary>Echoed lines so far (after waiting for the writer).</summary>
    public List<string> Lines()
    {
        LoggerHelper.Writer.Flush();
        return Echoes.Select(e => e.Text).ToList();
    }

    public void Dispose()
    {
        // the next collection finds no engine of this one's threads
        ClientRuntime.Begin(null);
        CoreClock.UseSystemClocks();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreCollection : ICollectionFixture<CoreFixture>
{
    public const string Name = "core statics";
}
