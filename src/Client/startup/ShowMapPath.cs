/// <summary>
/// While <see cref="isOpen"/> is on, the walking service hands every path it finds here, and each step is published
/// on "map.create.path" for the scripts to draw, followed by one event without arguments that ends the path.
/// </summary>
public sealed class ShowMapPath : Singleton<ShowMapPath>
{
    public const string CREATE_PATH = "map.create.path";

    public bool isOpen;

    /// <summary>The steps of the path being shown (the walking service's step records, passed on unchanged).</summary>
    public readonly List<object> path = new();

    public void SendPath()
    {
        foreach (var step in path) EventDispatcher.DispatchEvent(CREATE_PATH, new[] { step });
        EventDispatcher.DispatchEvent(CREATE_PATH, null);
    }

    public void ShowPath()
    {
        SendPath();
        path.Clear();
    }

    public void Clear() => path.Clear();
}
