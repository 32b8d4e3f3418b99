using tq.util;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using KeraLua;

namespace ScriptHost;

/// <summary>One boot's seams of the script host's clocks, hub and platform calls (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class ScriptHooks
{
    /// <summary>Seconds since 1970 as a float, from the client's wall clock.</summary>
    public Func<double> Clock = () => new DateTimeOffset(ClientRuntime.Current.Core.UtcNow(), TimeSpan.Zero).ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Installs (or, with null, clears) the hub's script hook.</summary>
    public Action<Func<string, object?[], object?>?> InstallHook = cb => Messenger.luaCallback = cb is null ? null : new LuaCallback(cb);

    /// <summary>The hub's delivery of a script message to the client's typed listener.</summary>
    public Action<string, object?[]> BroadcastToClient = Messenger.LuaBroadcast;

    /// <summary>LuaUtil's seam.</summary>
    public Func<long> WallClockMs = () => new DateTimeOffset(ClientRuntime.Current.Core.UtcNow(), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Hooks the neighbouring subsystems fill in (configuration cache, downloader, analytics, crash reports, clipboard).</summary>
    public Action<Type>? CacheAllHook;

    /// <summary>LuaUtil's seam.</summary>
    public Action<int>? SilentDownRateHook;

    /// <summary>LuaUtil's seam.</summary>
    public Action<string>? ReportDataHook = LoggerHelper.reportData;

    /// <summary>LuaUtil's seam.</summary>
    public Action<string, string>? SentrelHook;

    /// <summary>LuaUtil's seam.</summary>
    public Action<string>? ClipboardHook = tq.util.AndroidUtil.CopyLabelText;

    /// <summary>The notch size in screen pixels (height 0 without a notch) and the screen size; wired by the platform.</summary>
    public Func<(float width, float height)> NotchSize = () => (0, 0);

    /// <summary>LuaHelper's seam.</summary>
    public Func<(int width, int height)> ScreenSize = () => (1280, 720);

    /// <summary>The background music playing now (the sound manager's, set by the program).</summary>
    public Func<string> BgMusicFileName = () => "";
}
