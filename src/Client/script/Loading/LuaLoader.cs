using tq.util;

namespace ScriptHost;

/// <summary>
/// The one reader of every chunk the state runs: maps a module name to its resource under "lua/", finds it through
/// the version store, checks it against the version list, and descrambles it. Nothing is cached: Lua's module
/// table keeps required modules, and a file run again is read again.
/// </summary>
public sealed class LuaLoader
{
    /// <summary>The chunk's bytes ready to compile, or null when it is not on the device or fails its check.</summary>
    public byte[]? ReadFile(string fileName, out int length)
    {
        length = 0;
        var res = ScriptPaths.ResourceOf(fileName);
        var path = ScriptFiles.GetLuaRealPath(res, out var pos, out var outside);
        var bytes = ReadChecked(res, path, pos, outside);
        if (bytes is null) return null;
        length = bytes.Length;
        return bytes;
    }

    /// <summary>The chunk name a resource compiles under, as tracebacks show it.</summary>
    public static string ChunkName(string fileName) => "@" + ScriptPaths.ResourceOf(fileName);

    /// <summary>
    /// Reads, checks and descrambles. Only a plain outside copy skips the script step: a packaged or downloaded
    /// file reached as the fallback of outside scripts is scrambled like any other and is descrambled as such.
    /// </summary>
    internal static byte[]? ReadChecked(string resName, string path, ScriptResPos pos, bool outsideCopy)
    {
        var bytes = ScriptFiles.ReadLocated(path);
        if (bytes is null) return null;
        if (!ScriptFiles.Verifier.Verify(resName, path, bytes))
        {
            LoggerHelper.Error("script refused, version check failed:" + resName);
            return null;
        }
        if (pos == ScriptResPos.ORIG && ScriptFiles.resEncryptKey.Length > 0) ScriptFiles.decodeRes(bytes);
        return outsideCopy ? bytes : ScriptFiles.decodeLua(bytes, isDeploy: true);
    }
}
