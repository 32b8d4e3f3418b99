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

    /// <summary>The path a script of that name is read from, and where it lies.</summary>
    public static string GetLuaRealPath(string name, ref ScriptResPos pos)
    {
        var path = ScriptFiles.GetLuaRealPath(name, out var p);
        pos = p;
        return path;
    }

    /// <summary>The path a resource of that name is read from.</summary>
    public static string GetRealPath(string name) => ScriptFiles.GetRealPath(name, out _);
    /// <summary>The text of a file inside the client's folders.</summary>
    public static string GetFileText(string path) => File.ReadAllText(CheckedFile(path));
    /// <summary>The package folder, with a trailing slash.</summary>
    public static string AppContentPath() => ScriptFiles.PackageFolder.TrimEnd('/') + "/";
    /// <summary>The package folder as a file:// address.</summary>
    public static string GetRelativePath() => "file://" + ScriptFiles.PackageFolder.TrimEnd('/') + "/";
    /// <summary>The folder of the generated binding sources.</summary>
    public static string LuaWrapPath => Path.Combine(AppContext.BaseDirectory, "Source", "Generate");

    /// <summary>Adds a folder to those SearchLuaPath looks in.</summary>
    public static void AddLuaPath(string path)
    {
        if (luaPaths.Contains(path)) return;
        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    /// <summary>Removes a folder from those SearchLuaPath looks in.</summary>
    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    /// <summary>The first existing file of that name in the added folders (else the name in the last one).</summary>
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
