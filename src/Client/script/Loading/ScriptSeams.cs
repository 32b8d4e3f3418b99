namespace ScriptHost;

/// <summary>Where a resource file is; the values of the version store's position.</summary>
public enum ScriptResPos
{
    ORIG = 1,
    LOCAL = 2,
    REMOTE_RES = 3,
    REMOTE_DATA = 4,
    REMOTE_APP = 5,
    NULL = 6,
}

/// <summary>
/// The version store as the script loader sees it: the device path of a resource ("jar://" + file for a file in
/// the application package, a full path in the persistent folder, "" when not on the device) and its position.
/// </summary>
public interface IScriptLocator
{
    string GetRealPath(string resName, out ScriptResPos pos);
}

/// <summary>
/// Scripts are downloaded code: a file runs only when its bytes, as stored, pass the version list's check.
/// The update subsystem supplies the real one.
/// </summary>
public interface IScriptVerifier
{
    bool Verify(string resName, string path, ReadOnlySpan<byte> stored);
}

/// <summary>Refuses everything: the safe default until the version store is wired in.</summary>
public sealed class RefuseAllVerifier : IScriptVerifier
{
    public bool Verify(string resName, string path, ReadOnlySpan<byte> stored) => false;
}

/// <summary>Checks the MD5 of the stored bytes against a list of resource name to lower-case hexadecimal MD5.</summary>
public sealed class Md5ListVerifier : IScriptVerifier
{
    private readonly IReadOnlyDictionary<string, string> md5ByName;

    public Md5ListVerifier(IReadOnlyDictionary<string, string> md5ByName) => this.md5ByName = md5ByName;

    public bool Verify(string resName, string path, ReadOnlySpan<byte> stored)
        => md5ByName.TryGetValue(resName, out var want)
           && string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stored)), want, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// A stand-in for the version store over two folders: the application package (position ORIG, read through
/// "jar://") and the persistent folder's "res/" (position LOCAL, a downloaded copy wins).
/// </summary>
public sealed class FolderScriptLocator : IScriptLocator
{
    private readonly string? packageFolder;
    private readonly string? persistentFolder;

    /// <summary>Over the given folders, or (without them) over <see cref="ScriptFiles"/>' current ones.</summary>
    public FolderScriptLocator(string? packageFolder = null, string? persistentFolder = null)
    {
        this.packageFolder = packageFolder;
        this.persistentFolder = persistentFolder;
    }

    public string GetRealPath(string resName, out ScriptResPos pos)
    {
        pos = ScriptResPos.NULL;
        var local = ScriptPaths.Inside(Path.Combine(persistentFolder ?? ScriptFiles.PersistentFolder, "res"), resName);
        if (local is not null && File.Exists(local))
        {
            pos = ScriptResPos.LOCAL;
            return local;
        }
        var packaged = ScriptPaths.Inside(packageFolder ?? ScriptFiles.PackageFolder, resName);
        if (packaged is not null && File.Exists(packaged))
        {
            pos = ScriptResPos.ORIG;
            return "jar://" + resName;
        }
        tq.util.LoggerHelper.Warning("assetbundle is not in ver data :" + resName);
        return "";
    }
}
