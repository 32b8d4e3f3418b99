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

    /// <summary>Sets the persistent data folder (a trailing slash is dropped). Null forgets it.</summary>
    public static void SetPersisitPath(string? path)
        => persistPath = path is null ? null : path.Replace('\\', '/').TrimEnd('/');
}
