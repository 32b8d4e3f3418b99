namespace tq.res;

/// <summary>A scene to load: its bundle and name, additively or not, and whether it is only loaded.</summary>
public sealed class LoadSceneData
{
    /// <summary>The scene's bundle.</summary>
    public string assetBundleName = "";
    /// <summary>The scene in the bundle.</summary>
    public string sceneName = "";
    /// <summary>Whether the scene loads beside the current one.</summary>
    public bool isAddtive;
    /// <summary>Whether the scene only loads, without the scene switch around it.</summary>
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
