using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using tq.util;

namespace ScriptHost;

/// <summary>Stored preferences as the scripts' helpers see them; the engine's store is wired in by the host.</summary>
public interface IScriptPrefs
{
    bool HasKey(string key);
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>An in-memory store (tests and runs without the engine's store).</summary>
public sealed class MemoryPrefs : IScriptPrefs
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
}

/// <summary>Static helpers for scripts: numbers, text, digests, preferences, files, logging and commands.</summary>
public static partial class LuaUtil
{
    public static IScriptPrefs Prefs = new MemoryPrefs();
    public static Random Rng = new();

    public static readonly List<string> luaPaths = new();

    /// <summary>The value as a 32-bit integer; fails beyond its range.</summary>
    public static int Int(object? v) => checked((int)Long(v));

    /// <summary>The value as a 64-bit integer (nil 0, booleans 0 or 1, numeric text read).</summary>
    public static long Long(object? v) => v switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        long n => n,
        int n => n,
        double d => checked((long)Math.Round(d, MidpointRounding.ToEven)),
        float f => checked((long)Math.Round(f, MidpointRounding.ToEven)),
        string s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException("cannot convert " + v.GetType().Name + " to an integer"),
    };

    /// <summary>The value as a single-precision number (nil 0, booleans 0 or 1, numeric text read).</summary>
    public static float Float(object? v)
    {
        double d = v switch
        {
            null => 0,
            bool b => b ? 1 : 0,
            long n => n,
            int n => n,
            double x => x,
            float x => x,
            string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => throw new InvalidCastException("cannot convert " + v.GetType().Name + " to a number"),
        };
        return (float)Math.Round(d, 2, MidpointRounding.ToEven);
    }

    /// <summary>A random integer from min up to but not including max; min when max is not above it.</summary>
    public static int RandomInt(int min, int max) => max <= min ? min : Rng.Next(min, max);
    /// <summary>A random number from min up to max.</summary>
    public static float Random(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    /// <summary>Whether the text is not empty and holds digits only (of any script).</summary>
    public static bool IsNumeric(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    /// <summary>Whether the text holds ASCII digits only.</summary>
    public static bool IsNumber(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        foreach (var c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    /// <summary>The part of an object name after its last underscore.</summary>
    public static string Uid(string s)
    {
        var i = s.LastIndexOf('_');
        return i < 0 ? s : s[(i + 1)..];
    }

    /// <summary>The wall clock in milliseconds since the Unix epoch.</summary>
    public static long GetTime() => ClientRuntime.Current.Script.WallClockMs();

    /// <summary>The text's UTF-8 bytes as Base64.</summary>
    public static string Encode(string s) => Convert.ToBase64String(Encoding.GetEncoding("utf-8").GetBytes(s));
    /// <summary>The text of Base64-encoded UTF-8.</summary>
    public static string Decode(string s) => Encoding.UTF8.GetString(Convert.FromBase64String(s));

    /// <summary>The MD5 of the text's UTF-8 bytes, as lower-case hex.</summary>
    public static string HashToMD5Hex(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
    /// <summary>The MD5 of the text's UTF-8 bytes, as lower-case hex.</summary>
    public static string md5(string s) => HashToMD5Hex(s);

    /// <summary>The MD5 of a file inside the client's folders, as lower-case hex.</summary>
    public static string md5file(string path)
    {
        try
        {
            var full = CheckedFile(path);
            using var f = File.OpenRead(full);
            return Convert.ToHexStringLower(MD5.HashData(f));
        }
        catch (Exception ex) { throw new IOException("md5file() fail, error:" + ex.Message, ex); }
    }

    /// <summary>The preference key under which a script's key is stored.</summary>
    public static string GetKey(string key) => "test_" + key;
    /// <summary>The stored preference of that key as a whole number, 0 when absent.</summary>
    public static int GetInt(string key) => Prefs.GetInt(GetKey(key));
    /// <summary>The stored preference of that key as text, empty when absent.</summary>
    public static string GetString(string key) => Prefs.GetString(GetKey(key));
    /// <summary>Whether a preference of that key is stored.</summary>
    public static bool HasKey(string key) => Prefs.HasKey(GetKey(key));
    /// <summary>Stores a whole-number preference under the key.</summary>
    public static void SetInt(string key, int value) { Prefs.DeleteKey(GetKey(key)); Prefs.SetInt(GetKey(key), value); }
    /// <summary>Stores a text preference under the key.</summary>
    public static void SetString(string key, string value) { Prefs.DeleteKey(GetKey(key)); Prefs.SetString(GetKey(key), value); }
    /// <summary>Deletes the stored preference of that key.</summary>
    public static void RemoveData(string key) => Prefs.DeleteKey(GetKey(key));

    public static void Log(string? text) => LoggerHelper.Debug(text);
    /// <summary>Writes a warning line to the log.</summary>
    public static void LogWarning(string? text) => LoggerHelper.Warning(text, true);
    public static void LogError(string? text, bool showStack = true) => LoggerHelper.Error(text, true);
    /// <summary>Sends an analytics record.</summary>
    public static void reportBIData(string text) => ClientRuntime.Current.Script.ReportDataHook?.Invoke(text);
    /// <summary>Tags the crash reports with a key and value.</summary>
    public static void SetSentrelKey(string key, string value) => ClientRuntime.Current.Script.SentrelHook?.Invoke(key, value);

    /// <summary>Collects the script and managed garbage and unloads unused assets.</summary>
    public static void ClearMemory()
    {
        LuaManager.Instance?.LuaGC();
        GC.Collect();
        ClientRuntime.Current.Startup.UnloadUnusedAssets();
    }

    /// <summary>Preloads a whole configuration table; a name that names no class does nothing.</summary>
    public static void CacheAllConfig(string className)
    {
        var t = typeof(LuaUtil).Assembly.GetType(className, throwOnError: false);
        if (t is not null) ClientRuntime.Current.Script.CacheAllHook?.Invoke(t);
    }

    /// <summary>Sets the rate of the background downloader.</summary>
    public static void SetSilentDownRate(int rate) => ClientRuntime.Current.Script.SilentDownRateHook?.Invoke(rate);
    /// <summary>Kept for the scripts' profiling marks; does nothing.</summary>
    public static void BeginSample(string? text) { }
    /// <summary>Kept for the scripts' profiling marks; does nothing.</summary>
    public static void EndSample() { }

    /// <summary>Hands a raw command to the connection, which sends it to the server.</summary>
    public static void SendCmd(object cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, new[] { cmd });

    /// <summary>Hands a raw command to the client's own processor as if it had been received.</summary>
    public static void ReceiveLuaMsg(object cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.LOOPBACK_CMD, new[] { cmd });

    /// <summary>Whether the network is reachable (always true on the desktop).</summary>
    // desktop stand-ins of the device queries (the values of the engine's editor)
    public static bool NetAvailable => true;
    /// <summary>Whether the network is Wi-Fi (always true on the desktop).</summary>
    public static bool IsWifi => true;
    /// <summary>1 while the network is Wi-Fi (always on the desktop).</summary>
    public static int isWifiNet => 1;
    /// <summary>The kind of network (2 on the desktop).</summary>
    public static int netWorkType => 2;
    /// <summary>The battery level (0 on the desktop).</summary>
    public static int batteryLevel => 0;
    /// <summary>1 while the battery charges (0 on the desktop).</summary>
    public static int isbatteryCharge => 0;
    /// <summary>Whether the client runs on an Apple system.</summary>
    public static bool isApplePlatform => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
    /// <summary>The processor's description (its number of cores).</summary>
    public static string GetCpuInfo() => Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores";
    /// <summary>The screen brightness (1 on the desktop).</summary>
    public static int GetScreenBrightness() => 1;
    /// <summary>Sets the screen brightness; only logged on the desktop.</summary>
    public static void SetScreenBrightness(int value) => LoggerHelper.Debug("idletest " + value);
    /// <summary>Puts the text on the clipboard.</summary>
    public static void copyText(string text) => ClientRuntime.Current.Script.ClipboardHook?.Invoke(text);
    /// <summary>Whether the device suits the game (always true).</summary>
    public static bool CheckEnvironment() => true;
    /// <summary>Whether the device offers AR (always true).</summary>
    public static bool CheckGetHasAndroidAR() => true;
    /// <summary>Whether the new main interface package is used (always true).</summary>
    public static bool CheckIsUseNewMainUIPackage() => true;
    /// <summary>Whether sharing goes through the iPad's sheet (always true).</summary>
    public static bool CheckIOSShareByIpad() => true;
    /// <summary>Vibrates the device; does nothing on the desktop.</summary>
    public static void Vibrate() { }
    /// <summary>Opens the store's rating page; does nothing on the desktop.</summary>
    public static void OpenIOSEvaluation() { }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("ScriptHost.LuaUtil.ResetStatics")]
    internal static void ResetStatics()
    {
        Prefs = new MemoryPrefs();
        Rng = new();
        luaPaths.Clear();
    }
}
