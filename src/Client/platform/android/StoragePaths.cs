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

    /// <summary>The application-download folder; empty off Android, where no package folder exists.</summary>
    public static string GetAppDownloadPath() => "";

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

    public static void Reset() => localPath = "";
}
