namespace tq.res;

/// <summary>A scene to load: its bundle and name, additively or not, and whether it is only loaded.</summary>
public sealed class LoadSceneData
{
    public string assetBundleName = "";
    public string sceneName = "";
    public bool isAddtive;
    public bool loadOnly;
}

/// <summary>The interface bundles one interface still waits for.</summary>
public sealed class UIAssetLoadData
{
    public string UIName = "";
    public List<string>? subUIList;

    public void AddSubUI(string name)
    {
        subUIList ??= new();
        if (!subUIList.Contains(name)) subUIList.Add(name);
    }

    public void CheckAssetLoaded(string name)
    {
        if (subUIList is { Count: > 0 }) subUIList.Remove(name);
    }

    public bool CheckLoadedComplete() => subUIList is not { Count: > 0 };
}
