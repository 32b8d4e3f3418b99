namespace tq.res;

/// <summary>A waiter for a bundle: the ids still pending and how many were ever added (for the rate).</summary>
public class FirstLoadData
{
    public string assetBundleName = "";
    public readonly List<string> depends = new();
    public float dependsCount;

    public void Add2Depends(string id)
    {
        if (depends.Contains(id)) return;
        depends.Add(id);
        dependsCount++;
    }

    public void DelDepends(string id) => depends.Remove(id);

    public bool IsComplete() => depends.Count == 0;

    public float GetCompleteRate() => depends.Count == 0 ? 1f : (dependsCount - depends.Count) / dependsCount;
}

/// <summary>What the background downloader asks of the asset loader: whether a bundle is on the device, and its dependencies.</summary>
public interface ISilentCatalog
{
    bool CheckAssetInLocal(string name);
    bool CheckUIInLocal(string name);
    string[]? GetResDepends(string name);
    string[]? GetUIDepends(string name);
}

/// <summary>The catalog from the version store alone (no manifests): a bundle is local when its own record is.</summary>
public sealed class VerStoreCatalog : ISilentCatalog
{
    public bool CheckAssetInLocal(string name) => name.Length == 0 || IsLocal(UpdateText.RES_TREE, name);
    public bool CheckUIInLocal(string name) => name.Length == 0 || IsLocal(UpdateText.UI_TREE, name);
    public string[]? GetResDepends(string name) => null;
    public string[]? GetUIDepends(string name) => null;

    private static bool IsLocal(string tree, string name)
        => VerMgr.Instance.GetResPos(tree, name.ToLowerInvariant()) is not (VerData.ResPos.REMOTE_RES or VerData.ResPos.REMOTE_DATA or VerData.ResPos.NULL);
}
