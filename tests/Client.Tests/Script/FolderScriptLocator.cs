using ScriptHost;

namespace Client.Tests.Script;

/// <summary>
/// The version store of the script tests, over two folders: the application package (position ORIG, read through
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
