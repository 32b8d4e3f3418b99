using Realm.Engine.Bundles;

namespace tq.res;

/// <summary>
/// Bundle and asset names come from scripts, tables and manifests; they are checked before they become paths.
/// </summary>
public static class BundleNames
{
    public static string Suffix => AssetBundle.Suffix;

    /// <summary>
    /// A usable tree-relative name: not empty, not rooted, no "..", "\" or ":" and no empty or "." segment.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0')) return false;
        // segment by segment in place: names are checked on every effect and model spawned
        var rest = name.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('/');
            var part = end < 0 ? rest : rest[..end];
            if (part.Length == 0 || part is "." or "..") return false;
            if (end < 0) return true;
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>The file under <paramref name="baseDir"/>, or null (with an error line) when the name is unsafe or leaves it.</summary>
    public static string? Under(string baseDir, string name)
    {
        if (!IsSafe(name))
        {
            tq.util.LoggerHelper.Error("refused bundle name:" + name);
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(baseDir, name));
        var root = Path.GetFullPath(baseDir);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            tq.util.LoggerHelper.Error("refused bundle name:" + name);
            return null;
        }
        return full;
    }
}

/// <summary>Where the bundle files of a tree are: the version store's answers the tree loaders rely on.</summary>
public interface IBundleLocator
{
    VerData.ResPos GetResPos(string subName, string bundleName);
    string GetAssetUrl(string subName, string bundleName, out VerData.ResPos pos);
    string GetSyncAssetUrl(string subName, string bundleName, out VerData.ResPos pos);

    /// <summary>Marks a downloaded bundle due from the content servers again; false when it is not a downloaded one.</summary>
    bool MarkDue(string subName, string bundleName) => false;
}

/// <summary>The version store itself.</summary>
public sealed class VerMgrLocator : IBundleLocator
{
    public static readonly VerMgrLocator Instance = new();
    public VerData.ResPos GetResPos(string subName, string bundleName) => VerMgr.Instance.GetResPos(subName, bundleName);
    public string GetAssetUrl(string subName, string bundleName, out VerData.ResPos pos) => VerMgr.Instance.GetAssetUrl(subName, bundleName, out pos);
    public string GetSyncAssetUrl(string subName, string bundleName, out VerData.ResPos pos) => VerMgr.Instance.GetSyncAssetUrl(subName, bundleName, out pos);
    public bool MarkDue(string subName, string bundleName) => VerMgr.Instance.MarkDue(subName, bundleName);
}
