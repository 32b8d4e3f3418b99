/*
 * Keeps the login's preferences and the device code, two separate stores. EnginePrefs looks for
 * the current engine on every call, so values set in memory before an engine exists are not
 * carried over to it. DeviceId bypasses the preferences: it keeps its id in a file and in a static
 * cache that lasts until Reset.
 */
using Realm.Engine;

namespace tq.platform;

/// <summary>The stored preferences the login road reads and writes.</summary>
public interface ILoginPrefs
{
    bool HasKey(string key);
    string GetString(string key);
    int GetInt(string key);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void Save();
}

/// <summary>The current engine's preferences; an in-memory store while no engine exists.</summary>
public sealed class EnginePrefs : ILoginPrefs
{
    private readonly Dictionary<string, string> memory = new(StringComparer.Ordinal);

    private static Realm.Engine.Storage.Preferences? P => Engine.Current?.Preferences;

    public bool HasKey(string key) => P?.HasKey(key) ?? memory.ContainsKey(key);
    public string GetString(string key) => P is { } p ? p.GetString(key) : memory.GetValueOrDefault(key, "");

    /// <summary>
    /// Memory holds numbers as invariant text, so "8080" gives 8080; a missing key or other text
    /// gives 0.
    /// </summary>
    public int GetInt(string key) => P is { } p ? p.GetInt(key)
        : int.TryParse(memory.GetValueOrDefault(key), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    public void SetString(string key, string value)
    {
        if (P is { } p) p.SetString(key, value);
        else memory[key] = value ?? "";
    }

    public void SetInt(string key, int value)
    {
        if (P is { } p) p.SetInt(key, value);
        else memory[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Save() => P?.Save();
}

/// <summary>
/// The device code: a random id made on first use and kept in the persistent folder. It stands in for the device's
/// hardware identifier, which the client has no business reading.
/// </summary>
public static class DeviceId
{
    public const string FileName = "device.id";
    private static string? cached;

    public static string Get()
    {
        if (cached is not null) return cached;
        string path;
        try
        {
            path = StoragePaths.GetLocalPath() + "/" + FileName;
        }
        catch (InvalidOperationException)
        {
            // Without a storage path the id lives only in the cache, so the next run makes
            // another.
            return cached = NewId();
        }
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                // Accepts only the form NewId writes; a cut-off or edited file is overwritten with
                // a new id.
                if (text.Length == 32 && text.All(char.IsAsciiHexDigitLower)) return cached = text;
            }
            var id = NewId();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, id);
            return cached = id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tq.util.LoggerHelper.Warning("device id not stored: " + e.Message);
            // A failed read or write still yields an id, stable until Reset or exit.
            return cached = NewId();
        }
    }

    /// <summary>
    /// 16 bytes at two digits each give the 32 characters Get checks for; change both together, or
    /// stored ids are rejected.
    /// </summary>
    private static string NewId() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// The file stays, so the next Get reads a stored id back.
    /// </summary>
    [StaticReset("tq.platform.LoginPrefs.Reset")]
    public static void Reset() => cached = null;
}
