using Realm.Engine;
using Realm.Engine.Web;

namespace tq.platform;

/// <summary>One GET of the login road, finished by its answer, its error or its time-out.</summary>
public interface ILoginGet : IDisposable
{
    bool isDone { get; }
    /// <summary>Null on success; "timeout", an HTTP status line or a transport error otherwise.</summary>
    string? error { get; }
    string? text { get; }
}

/// <summary>
/// The login road's web requests: the engine's GET with a time-out measured on the engine's clock, so a server that
/// never answers ends the wait after <see cref="TimeoutSeconds"/> of engine time (and tests can drive it).
/// </summary>
public static class LoginWeb
{
    public const double DefaultTimeoutSeconds = 10;
    public static double TimeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>The engine the requests run on; the current one when unset.</summary>
    public static Engine? Engine;

    public static ILoginGet Get(string url) => ClientRuntime.Current.Platform.StartGet(url);

    /// <summary>Sends the login road's GETs through another web layer (the update's GETs, or a test's fake web).</summary>
    public static void Use(Func<string, global::IWebGet> start) => ClientRuntime.Current.Platform.StartGet = url => new WebGetAdapter(start(url));

    private sealed class WebGetAdapter(global::IWebGet inner) : ILoginGet
    {
        public bool isDone => inner.isDone;
        public string? error => inner.error;
        public string? text => inner.text;
        public void Dispose() => inner.Dispose();
    }

    [StaticReset("tq.platform.LoginWeb.Reset")]
    public static void Reset()
    {
        TimeoutSeconds = DefaultTimeoutSeconds;
        Engine = null;
    }

    internal static ILoginGet EngineStartGet(string url) => new EngineGet(Engine ?? Realm.Engine.Engine.Current
        ?? throw new InvalidOperationException("no engine for web requests"), url, TimeoutSeconds);

    private sealed class EngineGet : ILoginGet
    {
        private readonly Engine engine;
        private readonly WebRequest request;
        private readonly double deadline;
        private bool timedOut;

        public EngineGet(Engine engine, string url, double timeout)
        {
            this.engine = engine;
            deadline = engine.Time.RealtimeSinceStartup + timeout;
            // the transfer's own limit backs up the clock's, for a host whose clock stands still
            request = WebRequest.Get(engine, url, TimeSpan.FromSeconds(Math.Max(timeout, 1)));
        }

        public bool isDone
        {
            get
            {
                if (request.IsDone || timedOut) return true;
                if (engine.Time.RealtimeSinceStartup < deadline) return false;
                timedOut = true;
                request.Abort();
                return true;
            }
        }

        public string? error => timedOut ? "timeout" : request.IsDone ? request.Error : "not done";
        public string? text => timedOut ? null : request.Text;

        public void Dispose()
        {
            timedOut |= !request.IsDone;
            request.Abort();
        }
    }
}
