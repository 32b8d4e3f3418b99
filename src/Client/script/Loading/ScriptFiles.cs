namespace ScriptHost;

/// <summary>
/// Where script and data files are and how their bytes are descrambled. Configure the folders, keys and seams
/// before the host starts: the first scripts are read while the state starts, before any script could set a key.
/// The asset facade forwards its path and descrambling members here.
/// </summary>
public static class ScriptFiles
{
    private static string? packageFolder, persistentFolder, enginePackage;
    private static string DefaultPackage => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The application package's content folder (what "jar://" paths are read from).</summary>
    public static string PackageFolder
    {
        get => packageFolder ?? enginePackage ?? DefaultPackage;
        set => packageFolder = value;
    }

    /// <summary>The persistent data folder, without a trailing "/": the client's own unless set here.</summary>
    public static string PersistentFolder
    {
        get => persistentFolder ?? tq.util.FileUtilNew.GetPersisitPath();
        set => persistentFolder = value;
    }

    /// <summary>Takes the engine's package folder unless one was set explicitly.</summary>
    public static void AdoptEngineFolders(string package) => enginePackage = package;

    /// <summary>Prefer plain copies under the persistent folder's "res/" (development); the client's flag.</summary>
    public static bool useOutsideLua
    {
        get => tq.AppConfig.useOutsideLua;
        set => tq.AppConfig.useOutsideLua = value;
    }

    /// <summary>Prefer data files under the persistent folder's "res/"; the client's flag.</summary>
    public static bool useOutsideData
    {
        get => tq.AppConfig.useOutsideData;
        set => tq.AppConfig.useOutsideData = value;
    }

    /// <summary>Key of the packaged-resource step; empty leaves packaged files as they are.</summary>
    public static string resEncryptKey = "";

    /// <summary>Key of the script step: a setting whose default is the client's 8-character key.</summary>
    public static string luaEncryptKey = DefaultLuaKey;

    public const string DefaultLuaKey = "rea1mLua";

    /// <summary>The version store; nothing is found until it is set.</summary>
    public static IScriptLocator? Locator;
    public static IScriptVerifier Verifier = new RefuseAllVerifier();

    private static IScriptLocator CurrentLocator => Locator ?? NoScriptLocator.Instance;

    /// <summary>Back to the defaults (restart, tests).</summary>
    [StaticReset("ScriptHost.ScriptFiles.Reset")]
    public static void Reset()
    {
        packageFolder = persistentFolder = enginePackage = null;
        useOutsideLua = useOutsideData = false;
        resEncryptKey = "";
        luaEncryptKey = DefaultLuaKey;
        Locator = null;
        Verifier = new RefuseAllVerifier();
    }

    /// <summary>The version store's path (empty when the file is not on the device) and position.</summary>
    public static string GetRealPath(string name, out ScriptResPos pos) => CurrentLocator.GetRealPath(name, out pos);

    /// <summary>
    /// Device path and position of a script resource. With <see cref="useOutsideLua"/> a plain copy under the
    /// persistent folder's "res/" wins (position LOCAL); otherwise, and as the fallback, the version store answers
    /// with the file's real position, so a packaged file is still descrambled as one.
    /// </summary>
    public static string GetLuaRealPath(string name, out ScriptResPos pos) => GetLuaRealPath(name, out pos, out _);

    /// <summary>The same, telling whether the answer is a plain outside copy (which carries no script step).</summary>
    public static string GetLuaRealPath(string name, out ScriptResPos pos, out bool outsideCopy)
    {
        outsideCopy = false;
        if (useOutsideLua)
        {
            var outside = ScriptPaths.Inside(Path.Combine(PersistentFolder, "res"), name);
            if (outside is not null && File.Exists(outside))
            {
                pos = ScriptResPos.LOCAL;
                outsideCopy = true;
                return outside;
            }
        }
        return GetRealPath(name, out pos);
    }

    public static string GetDataRealPath(string name) => GetDataRealPath(name, out _);

    public static string GetDataRealPath(string name, out ScriptResPos pos)
    {
        pos = ScriptResPos.LOCAL;
        if (useOutsideData)
        {
            var outside = ScriptPaths.Inside(Path.Combine(PersistentFolder, "res"), name);
            if (outside is not null && File.Exists(outside)) return outside;
        }
        return GetRealPath(name, out pos);
    }

    /// <summary>Descrambles a packaged resource in place: every s-th byte, s = (n / 1,000,000)^2 + 1.</summary>
    public static byte[]? decodeRes(byte[]? data) => Xor(data, resEncryptKey, step: data is null ? 1 : Step(data.Length));

    /// <summary>Descrambles a script in place; plain outside copies are left alone unless deploying.</summary>
    public static byte[]? decodeLua(byte[]? data, bool isDeploy)
    {
        if (!isDeploy && useOutsideLua) return data;
        return Xor(data, luaEncryptKey, 1);
    }

    internal static int Step(int length)
    {
        long a = length / 1_000_000;
        return (int)(a * a + 1);
    }

    private static byte[]? Xor(byte[]? data, string key, int step)
    {
        if (data is null || key.Length == 0) return data;
        var n = key.Length;
        for (long p = 0; p < data.Length; p += step) data[p] ^= (byte)key[(int)(p % n)];
        return data;
    }

    /// <summary>Reads a located file: "jar://" from the package folder, otherwise from disk; null when absent.</summary>
    public static byte[]? ReadLocated(string path)
    {
        if (path.Length == 0) return null;
        if (path.StartsWith("jar://", StringComparison.Ordinal))
        {
            var inner = ScriptPaths.Inside(PackageFolder, path[6..]);
            try
            {
                var bytes = inner is null ? null : File.ReadAllBytes(inner);
                return bytes is { Length: > 0 } ? bytes : null;
            }
            catch (Exception ex)
            {
                tq.util.LoggerHelper.Error("ReadAssetFile " + path[6..] + ",error:" + ex.Message);
                return null;
            }
        }
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}
