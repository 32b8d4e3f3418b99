using Realm.Engine;
using Realm.Engine.Storage;

namespace tq.util;

/// <summary>Storage folders of the client.</summary>
public static class FileUtilNew
{
    private static string? _persistData;

    /// <summary>
    /// The persistent data folder, without a trailing slash. The start-up code sets it (the engine's persistent
    /// folder, or the one a flag names); until then the current engine's folder, else the per-user default, is taken
    /// once. Never fails.
    /// </summary>
    public static string GetPersisitPath()
    {
        var p = _persistData;
        if (p != null) return p;
        try
        {
            p = Engine.Current?.Paths.PersistentDataPath ?? EnginePaths.DefaultPersistentDataPath();
        }
        catch (Exception)
        {
            p = Path.Combine(AppContext.BaseDirectory, EnginePaths.AppFolderName);
        }
        SetPersisitPath(p);
        return _persistData!;
    }

    [StaticReset("tq.util.FileUtilNew.ResetStatics")]
    internal static void ResetStatics() => SetPersisitPath(null);

    /// <summary>Sets the persistent data folder (a trailing slash is dropped). Null forgets it.</summary>
    public static void SetPersisitPath(string? path)
        => _persistData = path is null ? null : path.Replace('\\', '/').TrimEnd('/');

    // the platform's answers live with the platform bridges; these are the names the client calls them by

    /// <summary>The local root, without a trailing slash.</summary>
    public static string GetLocalPath() => tq.platform.StoragePaths.GetLocalPath();

    /// <summary>The streaming-assets folder (the engine's package folder).</summary>
    public static string GetStreamingPath() => tq.platform.StoragePaths.GetStreamingPath();

    /// <summary>The application-download folder; empty where the host has no package folder.</summary>
    public static string GetAppDownloadPath() => tq.platform.StoragePaths.GetAppDownloadPath();

    public static string InternalGetPersistentDataPath() => tq.platform.StoragePaths.InternalGetPersistentDataPath();

    public static string GetPackageName() => tq.platform.StoragePaths.GetPackageName();

    /// <summary>An address for a file: "file://" for an existing one, else the streaming folder joined with the name.</summary>
    public static string GetFilePath(string fn) => tq.platform.StoragePaths.GetFilePath(fn, GetStreamingPath());

    public static string AdjustWWWUrl(string url) => tq.platform.StoragePaths.AdjustWWWUrl(url);

    public static void CopyStream(Stream input, Stream output) => tq.platform.StoragePaths.CopyStream(input, output);

    /// <summary>The engine's data folder cut before its last "Assets".</summary>
    public static string GetEditorProjectPath() => tq.platform.StoragePaths.GetEditorProjectPath(GetStreamingPath());

    public static void ResetPlatformData(IFileUtilNew_PlatformData? data) => tq.platform.StoragePaths.ResetPlatformData(data);
}

/// <summary>The older twin of <see cref="FileUtilNew"/>: the same address helpers and a persistent root of its own.</summary>
public static class FileUtil
{
    private static string? _persistData;

    [StaticReset("tq.util.FileUtil.ResetStatics")]
    internal static void ResetStatics() => _persistData = null;

    /// <summary>The streaming-assets folder as an address: "file:///" before it unless it already is one.</summary>
    public static string GetStreamingPath()
    {
        var p = FileUtilNew.GetStreamingPath();
        return p.Contains("://", StringComparison.Ordinal) ? p : "file:///" + p;
    }

    public static string GetFilePath(string fn) => FileUtilNew.GetFilePath(fn);

    public static string AdjustWWWUrl(string url) => FileUtilNew.AdjustWWWUrl(url);

    public static void CopyStream(Stream input, Stream output) => FileUtilNew.CopyStream(input, output);

    /// <summary>The local root of <see cref="FileUtilNew"/>, kept from the first call.</summary>
    public static string GetPersisitPath() => _persistData ??= FileUtilNew.GetLocalPath();
}
