namespace tq.platform;

/// <summary>
/// Where the client keeps its files on the desktop: the local root is the per-user persistent folder (the client's
/// persistent path, XDG on Linux). An empty root is an error rather than files written next to the program or at
/// the file-system root. File addresses for the engine's web requests are built here too.
/// </summary>
public static class StoragePaths
{
    private static string localPath = "";

    /// <summary>The local root, without a trailing slash.</summary>
    public static string GetLocalPath()
    {
        if (localPath.Length > 0) return localPath;
        var p = tq.util.FileUtilNew.GetPersisitPath();
        if (string.IsNullOrWhiteSpace(p))
            throw new InvalidOperationException("the client has no persistent data folder");
        return localPath = p.Replace('\\', '/').TrimEnd('/');
    }

    private static string? appPath;

    [StaticReset("tq.platform.StoragePaths.ResetAppPath")]
    internal static void ResetAppPath() => appPath = null;

    /// <summary>
    /// The application-download folder, "/data/data/" + the host's package name + "/files", asked once; empty where
    /// the host has no package name (the desktop).
    /// </summary>
    public static string GetAppDownloadPath()
    {
        if (appPath is not null) return appPath;
        var name = tq.util.AndroidUtil.getPackageName();
        return appPath = name.Length == 0 ? "" : "/data/data/" + name + "/files";
    }

    /// <summary>"file://" + fn for an existing file (three slashes for an absolute path), else the streaming folder joined with fn.</summary>
    public static string GetFilePath(string fn, string streamingPath)
    {
        if (!File.Exists(fn))
        {
            fn = streamingPath + fn;
            if (fn.Contains("://", StringComparison.Ordinal)) return fn;
        }
        return fn.StartsWith('/') ? "file://" + fn : "file:///" + fn;
    }

    public static string AdjustWWWUrl(string url)
    {
        if (url.Contains("://", StringComparison.Ordinal)) return url;
        return url.StartsWith('/') ? "file://" + url : "file:///" + url;
    }

    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[32768];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }

    /// <summary>The streaming-assets folder: the package folder of the engine (empty without an engine).</summary>
    public static string GetStreamingPath() => Realm.Engine.Engine.Current?.Paths.PackagePath.Replace('\\', '/') ?? "";

    /// <summary>The application's package name from the host; empty on a desktop.</summary>
    public static string GetPackageName() => _ptData.GetPackageName();

    /// <summary>The external-storage folder of the application; empty where there is none.</summary>
    public static string InternalGetPersistentDataPath() => _ptData.InternalGetPersistentDataPath();

    /// <summary>A data folder cut before its last "Assets" (a project folder), unchanged without one.</summary>
    public static string GetEditorProjectPath(string dataPath)
    {
        int i = dataPath.LastIndexOf("Assets", StringComparison.Ordinal);
        return i < 0 ? dataPath : dataPath[..i];
    }

    /// <summary>The host's platform data: the package name and the external-storage folder.</summary>
    private static tq.util.IFileUtilNew_PlatformData _ptData = new tq.util.FileUtilNew_Default();

    public static void ResetPlatformData(tq.util.IFileUtilNew_PlatformData? data) => _ptData = data ?? new tq.util.FileUtilNew_Default();

    [StaticReset("tq.platform.StoragePaths.Reset")]
    public static void Reset()
    {
        localPath = "";
        _ptData = new tq.util.FileUtilNew_Default();
    }
}
