namespace Realm.Engine.Storage;

/// <summary>Where the engine keeps and finds files.</summary>
public sealed class EnginePaths
{
    public const string AppFolderName = "Realm";

    public EnginePaths(string? persistentDataPath = null, string? packagePath = null)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath ?? DefaultPersistentDataPath());
        PackagePath = Path.GetFullPath(packagePath ?? Path.Combine(AppContext.BaseDirectory, "package"));
    }

    /// <summary>Per-user, writable: settings, downloads, logs.</summary>
    public string PersistentDataPath { get; }
    /// <summary>Read-only files shipped with the program (streaming assets).</summary>
    public string PackagePath { get; }

    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// <paramref name="relative"/> under <paramref name="baseFolder"/>, or null when it would leave it
    /// (absolute paths, "..", drive letters): for every path built from outside input.
    /// </summary>
    public static string? Inside(string baseFolder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(baseFolder);
        var full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\')));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Built-in text resources by name (the package's configuration texts and the like).</summary>
public interface ITextResourceProvider
{
    /// <summary>The text named <paramref name="name"/>, or null when there is none.</summary>
    string? LoadText(string name);
}

/// <summary>Text resources as files of a folder: "config" is config.txt, config.json or config itself.</summary>
public sealed class FolderTextResources(string folder) : ITextResourceProvider
{
    private static readonly string[] Extensions = [".txt", ".json", ".bytes", ""];

    public string Folder { get; } = folder;

    public string? LoadText(string name)
    {
        foreach (var ext in Extensions)
        {
            var path = EnginePaths.Inside(Folder, name + ext);
            if (path is not null && File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }
}

/// <summary>Text resources held in memory, for tests and generated content.</summary>
public sealed class MemoryTextResources : ITextResourceProvider
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public MemoryTextResources Add(string name, string text)
    {
        _texts[name] = text;
        return this;
    }

    public string? LoadText(string name) => _texts.GetValueOrDefault(name);
}
