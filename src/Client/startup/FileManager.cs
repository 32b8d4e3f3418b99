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
    /// <summary>The name of the file that records where saves go.</summary>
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

    /// <summary>Creates the folder when it does not exist.</summary>
    public static void CheckDirection(string path)
    {
        var p = Confine(path);
        if (!Directory.Exists(p)) Directory.CreateDirectory(p);
    }

    /// <summary>Creates the folder a file path lies in when it does not exist.</summary>
    public static void CheckFileSavePath(string path)
    {
        var at = path.LastIndexOf('/');
        if (at < 0) at = path.LastIndexOf('\\');
        if (at <= 0) return;
        CheckDirection(path[..at]);
    }

    /// <summary>Whether the folder exists.</summary>
    public static bool IsDirectoryExists(string path) => Directory.Exists(Confine(path));

    /// <summary>Whether the file exists.</summary>
    public static bool IsFileExists(string path) => File.Exists(Confine(path));

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes the text to the file (UTF-8, or the platform's encoding), creating its folder.</summary>
    public static void SaveFile(string path, string content, bool needUtf8)
        => SaveFileByCode(path, content, needUtf8 ? Utf8NoBom : PlatformEncoding);

    /// <summary>The platform's default text encoding (UTF-8 without byte-order mark here).</summary>
    public static Encoding PlatformEncoding => Utf8NoBom;

    /// <summary>Writes the text to the file in the encoding, creating its folder.</summary>
    public static void SaveFileByCode(string path, string content, Encoding code)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllText(p, content ?? "", code);
    }

    /// <summary>Appends the text and a line end to the file, creating its folder.</summary>
    public static void SaveLine(string path, string content)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.AppendAllText(p, (content ?? "") + Environment.NewLine, Utf8NoBom);
    }

    /// <summary>Writes the lines to the file, creating its folder.</summary>
    public static void SaveAllLines(string path, string[] lines)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllLines(p, lines, Utf8NoBom);
    }

    /// <summary>Writes the bytes to the file, creating its folder.</summary>
    public static void SaveBytes(string path, byte[] bytes)
    {
        var p = Confine(path);
        CheckFileSavePath(path);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>The file's text (UTF-8, or the platform's encoding), empty when it is missing.</summary>
    public static string ReadFileText(string path, bool isUTF8)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllText(p, isUTF8 ? Encoding.UTF8 : PlatformEncoding) : "";
    }

    /// <summary>The file's lines, or nil when it is missing.</summary>
    public static string[]? ReadAllLines(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllLines(p) : null;
    }

    /// <summary>The file's bytes, or nil when it is missing.</summary>
    public static byte[]? ReadFileBytes(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? File.ReadAllBytes(p) : null;
    }

    /// <summary>The file's length in bytes, 0 when it is missing.</summary>
    public static long GetFileSize(string path)
    {
        var p = Confine(path);
        return File.Exists(p) ? new FileInfo(p).Length : 0;
    }

    /// <summary>Deletes the file when it exists.</summary>
    public static void DelFile(string path)
    {
        var p = Confine(path);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Deletes the folder with everything in it when it exists.</summary>
    public static void DelFolder(string path)
    {
        var p = Confine(path);
        if (Directory.Exists(p)) Directory.Delete(p, true);
    }

    /// <summary>Deletes a folder with everything in it, read-only files included.</summary>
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

    /// <summary>Copies a file, creating the target's folder.</summary>
    public static void CopyFile(string path, string tarPath)
    {
        var src = Confine(path);
        var dst = Confine(tarPath);
        if (!File.Exists(src)) return;
        CheckFileSavePath(tarPath);
        File.Copy(src, dst, true);
    }

    /// <summary>Moves a file, creating the target's folder.</summary>
    public static void MoveFile(string orgPath, string tarPath)
    {
        var src = Confine(orgPath);
        var dst = Confine(tarPath);
        if (File.Exists(src)) File.Move(src, dst);
    }

    /// <summary>Copies a folder with everything in it, each file to the same place under the target as under the source.</summary>
    public static void CopyFolder(string orgPath, string tarPath)
    {
        // the listing names files by their full path, so the source's own full path is cut off the front: a relative
        // source, or a folder of the source's name deeper down, would otherwise misplace them
        Confine(tarPath);
        var src = Slashes(Path.TrimEndingDirectorySeparator(Confine(orgPath)));
        if (!Directory.Exists(src)) return;
        CheckDirection(tarPath);
        foreach (var f in GetAllFiles(orgPath, "") ?? new List<string>())
            CopyFile(f, tarPath + f[src.Length..]);
    }

    /// <summary>Moves a folder with everything in it.</summary>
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

    /// <summary>
    /// Every file under the folder, its subfolders included, with that extension (any for an empty one); nil when the
    /// folder is missing.
    /// </summary>
    public static List<string>? GetAllFiles(string path, string exName)
    {
        var p = Confine(path);
        if (!Directory.Exists(p)) return null;
        var list = new List<string>();
        Walk(p, list, f => exName.Length == 0 || string.Equals(FilePathHelper.GetExName(f)!.ToLowerInvariant(), exName.ToLowerInvariant(), StringComparison.Ordinal));
        return list;
    }

    /// <summary>Every file under the folder, its subfolders included, except those with that extension.</summary>
    public static List<string> GetAllFilesExcept(string path, string exName)
    {
        var list = new List<string>();
        Walk(Confine(path), list, f => !string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));
        return list;
    }

    /// <summary>Every file under the folder, its subfolders included, with one of the extensions.</summary>
    public static List<string> GetAllFilesIncludeList(string path, List<string> exName)
    {
        for (var i = 0; i < exName.Count; i++) exName[i] = exName[i].ToLowerInvariant();
        var list = new List<string>();
        Walk(Confine(path), list, f => exName.Contains(FilePathHelper.GetExName(f)!.ToLowerInvariant()));
        return list;
    }

    /// <summary>
    /// Every file under the folder, its subfolders included, except those with one of the extensions.
    /// </summary>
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

    /// <summary>The files directly in the folder with that extension (any for an empty one).</summary>
    public static List<string> GetSubFiles(string path, string exName)
        => Sub(path, f => exName.Length == 0 || string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));

    /// <summary>The files directly in the folder except those with that extension.</summary>
    public static List<string> GetSubFilesExcept(string path, string exName)
        => Sub(path, f => !string.Equals(FilePathHelper.GetExName(f), exName, StringComparison.Ordinal));

    /// <summary>The files directly in the folder with one of the extensions.</summary>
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

    /// <summary>The folders directly in the folder; nil when it is missing.</summary>
    public static List<string>? GetSubFolders(string path)
    {
        var p = Confine(path);
        return Directory.Exists(p) ? Directory.GetDirectories(p).Select(Slashes).ToList() : null;
    }

}

/// <summary>File names, extensions and names without extension cut out of paths.</summary>
public static class FilePathHelper
{
    /// <summary>The path's last part.</summary>
    public static string? GetFileName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\]+$|(?<=/)[^/]+$");

    /// <summary>The extension of the path's last part, without the dot; nil when it has none.</summary>
    public static string? GetExName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\[^\\]+.)[^\\.]+$|(?<=/[^/]+.)[^/.]+$");

    /// <summary>The last part of a backslashed path that has no extension.</summary>
    public static string? GetPackName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+$");

    /// <summary>The last part of a backslashed path without its extension.</summary>
    public static string? GetTableName(string? str) => StringTools.GetFirstMatch(str, @"(?<=\\)[^\\\.]+(?=\.)");

    /// <summary>The path up to its first dot; the path itself when it has none.</summary>
    public static string? RemoveExName(string? str) => StringTools.GetFirstMatch(str, @"[^\.]+(?=\.)") ?? str;

    /// <summary>The persistent data folder.</summary>
    public static string GetProjectPath() => FileUtilNew.GetPersisitPath();
}

/// <summary>Asks the engine to unload what nothing references any more.</summary>
public static class MemoryMgr
{
    /// <summary>Starts unloading the assets nothing references any more.</summary>
    public static void Recover() => ClientRuntime.Current.Startup.UnloadUnusedAssets();

    /// <summary>Starts unloading the assets nothing references any more (the same as <see cref="Recover"/>).</summary>
    public static void UnloadUnusedAsset() => ClientRuntime.Current.Startup.UnloadUnusedAssets();

    /// <summary>Does nothing: the runtime collects on its own; the restart and the scene switch still call it.</summary>
    public static void GC() { }
}
