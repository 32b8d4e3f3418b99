namespace ScriptHost;

/// <summary>Name mapping of script files and the containment check of paths built from outside input.</summary>
public static class ScriptPaths
{
    /// <summary>
    /// The resource of a module or file name: a ".lua" suffix (any case) is cut, dots become folders, under "lua/".
    /// Foo.LUA, Foo.lua and Foo give lua/Foo.lua; a.b gives lua/a/b.lua; a.lua.lua gives lua/a/lua.lua.
    /// </summary>
    public static string ResourceOf(string name)
    {
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        return "lua/" + name.Replace('.', '/') + ".lua";
    }

    /// <summary>
    /// The module a client file name stands for: only a ".lua" suffix is taken as an extension, so a dotted module
    /// name such as ctrl.LoginCtrl stays that module; "/" becomes ".".
    /// </summary>
    public static string ModuleOf(string fileName)
    {
        if (fileName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) fileName = fileName[..^4];
        return fileName.Replace('/', '.').Replace('\\', '.');
    }

    /// <summary>The full path of a relative name under a base folder, or null when the name would leave it.</summary>
    public static string? Inside(string baseFolder, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(baseFolder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A full path a script names, when it lies inside the persistent or the package folder; else null.</summary>
    public static string? UnderClientFolders(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return null;
        var full = Path.GetFullPath(path);
        foreach (var root in new[] { ScriptFiles.PersistentFolder, ScriptFiles.PackageFolder })
        {
            var prefix = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        }
        return null;
    }
}
