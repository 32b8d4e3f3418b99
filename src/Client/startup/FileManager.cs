using System.Text;
using tq.util;

namespace Tools;

/// <summary>
/// File and folder operations for the client and the scripts. Every path must stay in the client's own folders
/// (the persistent folder, the package and streaming folders): a relative path is taken under the persistent
/// folder, a ".." part or a rooted path elsewhere is refused with <see cref="UnauthorizedAccessException"/>.
/// Missing sources read as empty and are not copied; other file-system failures reach the caller.
/// </summary>
public static class FileManager
{
    public const string SAVE_PATH = "savePath.txt";

    internal static IEnumerable<string> DefaultRoots()
    {
        yield return FileUtilNew.GetPersisitPath();
        yield return ClientRuntime.Current.Update.StreamingPath();
        if (Realm.Engine.Engine.Current is { } e) yield return e.Paths.PackagePath;
    }

    /// <summary>The full path of <paramref name="path"/> inside the client's folders, or a refusal.</summary>
    public static string Confine(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) throw new ArgumentException("empty or invalid path", nameof(path));
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") throw new UnauthorizedAccessException("path leaves its folder: " + path);
        var roots = ClientRuntime.Current.Startup.Roots().Where(r => !string.IsNullOrEmpty(r)).Select(r => Path.GetFullPath(r)).ToList();
        if (roots.Count == 0) throw new UnauthorizedAccessException("no client folder is known");
        var full = Path.IsPathRooted(path) ? Path.GetFullPath(path) : Path.GetFullPath(Path.Combine(roots[0], path.TrimStart('/', '\\')));
        foreach (var root in roots)
        {
            var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full == root || full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        }
        throw new UnauthorizedAccessException("path outside the client's folders: " + path);
    }

    public static void CheckDirection(string path)
    {
        var p = Confine(path);
        if (!Directory.Exists(p)) Directory.CreateDirectory(p);
    }

    public static void CheckFileSavePath(string path)
    {
        var at = path.LastIndexOf('/');
        if (at < 0) at = path.LastIndexOf('\\');
        if (at <= 0) return;
        CheckDirection(path[..at]);
    }

    public static bool IsDirectoryExists(string path) => Directory.Exists(Confine(path));

    public static bool IsFileExists(string path) => File.Exists(Confine(path));

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void SaveFile(string path, string content, bool needUtf8)
        => SaveFileByCode(path, content, needUtf8 ? Utf8NoBom : PlatformEncoding);

    /// <summary>The platform's default text encoding (UTF-8 without byte-order mark here).</summary>
    public static Encoding PlatformEncoding => Utf8NoBom;

    public static void SaveFileByCode(string path, string content, Encoding code)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllText(p, content ?? "", code);
    }

    public static void SaveLine(string path, string content)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.AppendAllText(p, (content ?? "") + Environment.NewLine, Utf8NoBom);
    }

    public static void SaveAllLines(string path, string[] lines)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllLines(p, lines, Utf8NoBom);
    }

    public static void SaveBytes(string path, byte[] bytes)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllBytes(p, bytes);
    }

    public static string ReadFileText(string path, bool isUTF8)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllText(p, isUTF8 ? Encoding.UTF8 : PlatformEncoding) : "";
    }

    public static string[]? ReadAllLines(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllLines(p) : null;
    }

    public static byte[]? ReadFileBytes(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    public static long GetFileSize(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? new FileInfo(p).Length : 0;
    }

    public static void DelFile(string path)
    {
        var p = Confine(path);
        if (File.Exists(p)) File.Delete(p);
    }

    public static void DelFolder(string path)
    {
        var p = Confine(path);
        if (Directory.Exists(p)) Directory.Delete(p, true);
    }

    public static void DelDir(string target_dir)
    {
        var p = Confine(target_dir);
        foreach (var f in Directory.GetFiles(p))
        {
            File.SetAttributes(f, FileAttributes.Normal);
            File.Delete(f);
        }
        foreach (var d in Directory.GetDirectories(p)) DelDir(d);
        Directory.Delete(p, false);
    }

    public static void CopyFile(string path, string tarPath)
    {
        var src = Confine(path);
        var dst = Confine(tarPath);
        if (!File.Exists(src)) return;
        CheckFileSavePath(tarPath);
        File.Copy(src, dst, true);
    }

    public static void MoveFile(string orgPath, string tarPath)
    {
        var src = Confine(orgPath);
        var dst = Confine(tarPath);
        if (File.Exists(src)) File.Move(src, dst);
    }

    public static void CopyFolder(string orgPath, string tarPath)
    {
        Confine(tarPath);
        if (!Directory.Exists(Confine(orgPath))) return;
        CheckDirection(tarPath);
        foreach (var f in GetAllFiles(orgPath, "") ?? new List<string>())
            CopyFile(f, tarPath + f.Replace(orgPath, "", StringComparison.Ordinal));
    }

    public static void MoveFolder(string orgPath, string tarPath)
    {
        var src = Confine(orgPath);
        var dst = Confine(tarPath);
        if (!Directory.Exists(src)) return;
        if (!Directory.Exists(dst)) Directory.CreateDirectory(dst);
        Directory.Delete(dst, false);
        Directory.Move(src, dst);
    }

    private static string Slashes(string p) => p.Replace('\\', '/');

    public static List<string>? GetAllFiles(string path, string exName)
    {
        var p = Confine(path);
        if (!Directory.Exists(p)) return null;
        var list = new List<string>();
        Walk(p, list, f => exName.Length == 0 || string.Equals(FilePathHelper.GetExName(f)!.ToLowerInvariant(), exName.ToLowerInvariant(), StringComparison.Ordinal));
        return list;
    }

    public static List<string> GetAllFilesExcept(string path, string exName)
    {
        var list = new List<string>();
        Walk(Confine(path), list, f => !string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));
        return list;
    }

    public static List<string> GetAllFilesIncludeList(string path, List<string> exName)
    {
        for (var i = 0; i < exName.Count; i++) exName[i] = exName[i].ToLowerInvariant();
        var list = new List<string>();
        Walk(Confine(path), list, f => exName.Contains(FilePathHelper.GetExName(f)!.ToLowerInvariant()));
        return list;
    }

    public static List<string> GetAllFilesExceptList(string path, List<string> exName)
    {
        for (var i = 0; i < exName.Count; i++) exName[i] = exName[i].ToLowerInvariant();
        var list = new List<string>();
        Walk(Confine(path), list, f => !exName.Contains(FilePathHelper.GetExName(f)!.ToLowerInvariant()));
        return list;
    }

    private static void Walk(string dir, List<string> into, Func<string, bool> keep)
    {
        foreach (var f in Directory.GetFiles(dir))
        {
            var s = Slashes(f);
            if (keep(s)) into.Add(s);
        }
        foreach (var d in Directory.GetDirectories(dir)) Walk(d, into, keep);
    }

    public static List<string> GetSubFiles(string path, string exName)
        => Sub(path, f => exName.Length == 0 || string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));

    public static List<string> GetSubFilesExcept(string path, string exName)
        => Sub(path, f => !string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));

    public static List<string> GetSubFilesIncude(string path, List<string> includeList)
        => Sub(path, f => FilePathHelper.GetExName(f) is { } e && includeList.Contains(e));

    private static List<string> Sub(string path, Func<string, bool> keep)
    {
        var p = Confine(path);
        var list = new List<string>();
        if (!Directory.Exists(p)) return list;
        foreach (var f in Directory.GetFiles(p))
        {
            var s = Slashes(f);
            if (keep(s)) list.Add(s);
        }
        return list;
    }

    public static List<string>? GetSubFolders(string path)
    {
        var p = Confine(path);
        return Directory.Exists(p) ? Directory.GetDirectories(p).Select(Slashes).ToList() : null;
    }

}

/// <summary>File names, extensions and names without extension cut out of paths.</summary>
public static class FilePathHelper
{
    public static string? GetFileName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\]+$|(?<=/)[^/]+$");

    public static string? GetExName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\[^\\]+.)[^\\.]+$|(?<=/[^/]+.)[^/.]+$");

    public static string? GetPackName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+$");

    public static string? GetTableName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+(?=\.)");

    public static string? RemoveExName(string? str) => StringTools.GetFirstMatch(str, @"[^\.]+(?=\.)") ?? str;

    public static string GetProjectPath() => FileUtilNew.GetPersisitPath();
}

/// <summary>Asks the engine to unload what nothing references any more.</summary>
public static class MemoryMgr
{

    public static void Recover() => ClientRuntime.Current.Startup.UnloadUnusedAssets();

    public static void UnloadUnusedAsset() => ClientRuntime.Current.Startup.UnloadUnusedAssets();

    public static void GC() { }

}
