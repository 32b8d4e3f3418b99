using System.Globalization;
using System.Reflection;
using Realm.Engine;
using tq.util;

namespace tq.startup;

/// <summary>
/// What the boot asks of the device host and the channel SDK bridge. The desktop build installs
/// <see cref="DesktopPlatform"/>; the platform subsystem replaces it with the real bridges.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>The application's version name.</summary>
    string GetVersionName();

    /// <summary>The channel id of the package; raises when it is not a number.</summary>
    int GetChannelID();

    /// <summary>1 for the main game package.</summary>
    int GetIsMainGame();

    int GetCountryCode4Vesko();

    /// <summary>A package file's bytes, or null (logged).</summary>
    byte[]? ReadAssetFile(string name);

    void HideSplashScreen();

    /// <summary>Ends the application.</summary>
    void ExitGame();

    int GetScreenBrightness();

    void SetScreenBrightness(int value);

    /// <summary>Whether the display may go to sleep while the game runs (the device's screen time-out).</summary>
    bool NeverSleep { get; set; }

    /// <summary>The SDK bridge registers its listeners again (each start and restart).</summary>
    void InitSdkEvents();

    /// <summary>The SDK bridge drops its listeners (restart teardown).</summary>
    void DisposeSdk();

    /// <summary>Whether the publisher SDK variant is in use.</summary>
    bool IsRV { get; }

    /// <summary>Hands an analytics record (JSON text) to the SDK side.</summary>
    void SetExtData(string json, bool rv);

    /// <summary>"andriod", "ios" or "other", as the analytics records name the platform.</summary>
    string SourcePlatform { get; }
}

/// <summary>The bridge in use; the desktop stand-in until a platform installs its own.</summary>
public static class Platform
{
    public static IPlatformBridge Current { get; set; } = new DesktopPlatform();

    [StaticReset("tq.startup.Platform.ResetStatics")]
    internal static void ResetStatics() => Current = new DesktopPlatform();
}

/// <summary>
/// The desktop stand-in of the device host and the SDK bridge: the channel id comes from the configuration file,
/// the package is the main game, the version name is the program's, exit closes the window, and the SDK's
/// initialisation is answered at once (there is no SDK to wait for).
/// </summary>
public sealed class DesktopPlatform : IPlatformBridge
{
    private int brightness = 128;

    /// <summary>The engine whose window the exit closes; the current one when not set.</summary>
    public Engine? Engine { get; set; }

    /// <summary>Analytics records handed over so far (the desktop has no SDK to take them).</summary>
    public List<string> ExtData { get; } = new();

    public string GetVersionName()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return asm.GetName().Version?.ToString(3) ?? "1.0.1";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>The configuration's "channelId"; 0 when it names none.</summary>
    public int GetChannelID()
    {
        var text = AppConfig.channelId;
        if (string.IsNullOrEmpty(text)) return 0;
        return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public int GetIsMainGame() => 1;

    public int GetCountryCode4Vesko() => 1;

    public byte[]? ReadAssetFile(string name)
    {
        try
        {
            var engine = Engine ?? Realm.Engine.Engine.Current;
            var root = engine?.Paths.PackagePath ?? Path.Combine(AppContext.BaseDirectory, "package");
            var path = Realm.Engine.Storage.EnginePaths.Inside(root, name);
            if (path is null || !File.Exists(path)) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LoggerHelper.Error("ReadAssetFile " + name + ":" + ex.Message);
            return null;
        }
    }

    public void HideSplashScreen() { }

    public void ExitGame() => (Engine ?? Realm.Engine.Engine.Current)?.Quit();

    public int GetScreenBrightness() => brightness;

    public void SetScreenBrightness(int value) => brightness = value;

    private bool neverSleep;

    /// <summary>
    /// Kept and logged only: keeping a desktop display awake is the window host's to do (on X11 a screen-saver reset
    /// each frame through its display connection), and the window host offers no such switch yet.
    /// </summary>
    public bool NeverSleep
    {
        get => neverSleep;
        set
        {
            if (neverSleep == value) return;
            neverSleep = value;
            LoggerHelper.Info(value ? "screen: asked to keep the display awake (the window host has no switch for it)" : "screen: the display may sleep again");
        }
    }

    /// <summary>No SDK: its initialisation succeeds at once, reported the way the SDK would.</summary>
    public void InitSdkEvents()
        => EventDispatcher.DispatchEventMainThread(SDKEventType.INIT_READY, new object?[] { true });

    public void DisposeSdk() { }

    public bool IsRV => false;

    public void SetExtData(string json, bool rv) => ExtData.Add(json);

    public string SourcePlatform => "other";
}
