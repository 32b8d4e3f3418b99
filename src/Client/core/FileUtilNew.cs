using Realm.Engine;
using Realm.Engine.Storage;

namespace tq.util;

/// <summary>Storage folders of the client.</summary>
public static class FileUtilNew
{
    private static string? persistPath;

    /// <summary>
    /// The persistent data folder, without a trailing slash. The start-up code sets it (the engine's persistent
    /// folder, or the one a flag names); until then the current engine's folder, else the per-user default, is taken
    /// once. Never fails.
    /// </summary>
    public static string GetPersisitPath()
    {
        var p = persistPath;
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
        return persistPath!;
    }

    [StaticReset("tq.util.FileUtilNew.ResetStatics")]
    internal static void ResetStatics() => SetPersisitPath(null);

    /// <summary>Sets the persistent data folder (a trailing slash is dropped). Null forgets it.</summary>
    public static void SetPersisitPath(string? path)
        => persistPath = path is null ? null : path.Replace('\\', '/').TrimEnd('/');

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
