using tq.util;

namespace ScriptHost;

public static partial class LuaUtil
{
    /// <summary>A full path a script names, accepted only inside the package or persistent folder.</summary>
    internal static string CheckedFile(string path)
        => ScriptPaths.UnderClientFolders(path) ?? throw new UnauthorizedAccessException("path outside the client's folders: " + path);

    /// <summary>The device path of a module's resource and its position.</summary>
    public static string LuaPath(string name, ref ScriptResPos pos)
    {
        var path = ScriptFiles.GetLuaRealPath(ScriptPaths.ResourceOf(name), out var p);
        pos = p;
        return path;
    }

    /// <summary>A resource's bytes for a script, read, checked and descrambled like a script file.</summary>
    public static byte[] ReadFile(string name)
    {
        var path = ScriptFiles.GetLuaRealPath(name, out var pos, out var outside);
        var bytes = LuaLoader.ReadChecked(name, path, pos, outside);
        if (bytes is null)
        {
            LoggerHelper.Error("failed to read file:" + name + ",path:" + path);
            throw new FileNotFoundException("failed to read file:" + name);
        }
        return bytes;
    }

    public static string GetLuaRealPath(string name, ref ScriptResPos pos)
    {
        var path = ScriptFiles.GetLuaRealPath(name, out var p);
        pos = p;
        return path;
    }

    public static string GetRealPath(string name) => ScriptFiles.GetRealPath(name, out _);
    public static string GetFileText(string path) => File.ReadAllText(CheckedFile(path));
    public static string AppContentPath() => ScriptFiles.PackageFolder.TrimEnd('/') + "/";
    public static string GetRelativePath() => "file://" + ScriptFiles.PackageFolder.TrimEnd('/') + "/";
    public static string LuaWrapPath => Path.Combine(AppContext.BaseDirectory, "Source", "Generate");

    public static void AddLuaPath(string path)
    {
        if (luaPaths.Contains(path)) return;
        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    public static string SearchLuaPath(string name)
    {
        var found = name;
        foreach (var folder in luaPaths)
        {
            found = folder + name;
            if (File.Exists(found)) return found;
        }
        return found;
    }
}
