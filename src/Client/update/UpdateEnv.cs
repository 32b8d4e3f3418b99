namespace tq.res;

/// <summary>A clock the update code reads; the engine's clock in the client, a driven one in tests.</summary>
public interface IUpdateClock
{
    /// <summary>Milliseconds since an arbitrary start; never goes back.</summary>
    long NowMs { get; }

    /// <summary>Milliseconds since the Unix epoch (server-synchronised where the client has that).</summary>
    long UnixMs { get; }
}

/// <summary>The core services' clock: the engine's once the host has attached it, so a driven host drives it too.</summary>
public sealed class CoreUpdateClock : IUpdateClock
{
    public long NowMs => (long)ClientRuntime.Current.Core.MonotonicMilliseconds();
    public long UnixMs => new DateTimeOffset(DateTime.SpecifyKind(ClientRuntime.Current.Core.UtcNow(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
}

/// <summary>A clock moved by hand.</summary>
public sealed class ManualUpdateClock : IUpdateClock
{
    private long now;
    public long NowMs => Interlocked.Read(ref now);
    public long UnixMs { get; set; } = 1_700_000_000_000;
    public void Advance(long ms) => Interlocked.Add(ref now, ms);
}

/// <summary>
/// Where the update layer finds its folders, content roots and clock. Start-up points these at the platform's
/// folders and the configuration's CDN bases; tests point them at a temporary folder and a local CDN.
/// </summary>
public sealed partial class UpdateEnv
{
    public const string JarPrefix = "jar://";

    public UpdateEnv() => Reset();

    public Func<string> PersistPath = () => Path.Combine(Path.GetTempPath(), "realm-persist");
    public Func<string> StreamingPath = () => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public Func<string> AppFileDir = null!;
    public Func<string> AppDownloadPath = null!;
    public Func<string> ResBaseUrl = DefaultResBaseUrl;
    public Func<string> DataBaseUrl = DefaultDataBaseUrl;
    public IUpdateClock Clock = new CoreUpdateClock();

    /// <summary>Reads a packaged file given as "jar://" + name, or a plain path; absent when it cannot be read.</summary>
    public Func<string, byte[]?> ReadFile = null!;

    public byte[]? DefaultReadFile(string path)
    {
        try
        {
            var real = path.StartsWith(JarPrefix, StringComparison.Ordinal)
                ? StreamingPath() + "/" + path[JarPrefix.Length..]
                : path;
            return File.Exists(real) ? File.ReadAllBytes(real) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Back to the defaults (restart and tests).</summary>
    public void Reset()
    {
        PersistPath = () => Path.Combine(Path.GetTempPath(), "realm-persist");
        StreamingPath = () => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        AppFileDir = () => PersistPath() + "/app";
        AppDownloadPath = () => PersistPath() + "/appdown";
        ResBaseUrl = DefaultResBaseUrl;
        DataBaseUrl = DefaultDataBaseUrl;
        Clock = new CoreUpdateClock();
        ReadFile = DefaultReadFile;
        ResetHooks();
    }
}
