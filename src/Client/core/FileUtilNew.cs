namespace tq.util;

/// <summary>Storage folders of the client.</summary>
public static class FileUtilNew
{
    private static string? persistPath;

    /// <summary>
    /// The persistent data folder, without a trailing slash. The start-up code sets it (a per-user data folder, or
    /// the folder a flag names); until then a per-user default is worked out once. Never fails.
    /// </summary>
    public static string GetPersisitPath()
    {
        var p = persistPath;
        if (p != null) return p;
        try
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(baseDir)) baseDir = AppContext.BaseDirectory;
            p = Path.Combine(baseDir, "Realm", "LocalFile");
        }
        catch
        {
            p = Path.Combine(AppContext.BaseDirectory, "LocalFile");
        }
        p = p.Replace('\\', '/').TrimEnd('/');
        persistPath = p;
        return p;
    }

    /// <summary>Sets the persistent data folder (a trailing slash is dropped). Null forgets it.</summary>
    public static void SetPersisitPath(string? path)
        => persistPath = path is null ? null : path.Replace('\\', '/').TrimEnd('/');
}
