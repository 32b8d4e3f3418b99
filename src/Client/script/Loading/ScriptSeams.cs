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

/// <summary>Finds nothing: the default until the version store is wired in; a script asked for is missing, with a line.</summary>
public sealed class NoScriptLocator : IScriptLocator
{
    public static readonly NoScriptLocator Instance = new();

    public string GetRealPath(string resName, out ScriptResPos pos)
    {
        pos = ScriptResPos.NULL;
        tq.util.LoggerHelper.Warning("no version store: " + resName + " is not found");
        return "";
    }
}
