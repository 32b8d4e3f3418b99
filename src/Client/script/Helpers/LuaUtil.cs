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

    public static int Int(object? v) => checked((int)Long(v));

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

    public static int RandomInt(int min, int max) => max <= min ? min : Rng.Next(min, max);
    public static float Random(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    public static bool IsNumeric(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s)
            if (!char.IsNumber(c)) return false;
        return true;
    }

    public static bool IsNumber(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        foreach (var c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    public static string Uid(string s)
    {
        var i = s.LastIndexOf('_');
        return i < 0 ? s : s[(i + 1)..];
    }

    public static long GetTime() => ClientRuntime.Current.Script.WallClockMs();

    public static string Encode(string s) => Convert.ToBase64String(Encoding.GetEncoding("utf-8").GetBytes(s));
    public static string Decode(string s) => Encoding.UTF8.GetString(Convert.FromBase64String(s));

    public static string HashToMD5Hex(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
    public static string md5(string s) => HashToMD5Hex(s);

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

    public static string GetKey(string key) => "test_" + key;
    public static int GetInt(string key) => Prefs.GetInt(GetKey(key));
    public static string GetString(string key) => Prefs.GetString(GetKey(key));
    public static bool HasKey(string key) => Prefs.HasKey(GetKey(key));
    public static void SetInt(string key, int value) { Prefs.DeleteKey(GetKey(key)); Prefs.SetInt(GetKey(key), value); }
    public static void SetString(string key, string value) { Prefs.DeleteKey(GetKey(key)); Prefs.SetString(GetKey(key), value); }
    public static void RemoveData(string key) => Prefs.DeleteKey(GetKey(key));

    public static void Log(string? text) => LoggerHelper.Debug(text);
    public static void LogWarning(string? text) => LoggerHelper.Warning(text, true);
    public static void LogError(string? text, bool showStack = true) => LoggerHelper.Error(text, true);
    public static void reportBIData(string text) => ClientRuntime.Current.Script.ReportDataHook?.Invoke(text);
    public static void SetSentrelKey(string key, string value) => ClientRuntime.Current.Script.SentrelHook?.Invoke(key, value);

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

    public static void SetSilentDownRate(int rate) => ClientRuntime.Current.Script.SilentDownRateHook?.Invoke(rate);
    public static void BeginSample(string? text) { }
    public static void EndSample() { }

    /// <summary>Hands a raw command to the connection, which sends it to the server.</summary>
    public static void SendCmd(object cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.SEND_CMD, new[] { cmd });

    /// <summary>Hands a raw command to the client's own processor as if it had been received.</summary>
    public static void ReceiveLuaMsg(object cmd) => EventDispatcher.DispatchEvent(global::Common.ServerHandler.LOOPBACK_CMD, new[] { cmd });

    // desktop stand-ins of the device queries (the values of the engine's editor)
    public static bool NetAvailable => true;
    public static bool IsWifi => true;
    public static int isWifiNet => 1;
    public static int netWorkType => 2;
    public static int batteryLevel => 0;
    public static int isbatteryCharge => 0;
    public static bool isApplePlatform => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
    public static string GetCpuInfo() => Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores";
    public static int GetScreenBrightness() => 1;
    public static void SetScreenBrightness(int value) => LoggerHelper.Debug("idletest " + value);
    public static void copyText(string text) => ClientRuntime.Current.Script.ClipboardHook?.Invoke(text);
    public static bool CheckEnvironment() => true;
    public static bool CheckGetHasAndroidAR() => true;
    public static bool CheckIsUseNewMainUIPackage() => true;
    public static bool CheckIOSShareByIpad() => true;
    public static void Vibrate() { }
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
