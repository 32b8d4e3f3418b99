/// <summary>
/// While <see cref="isOpen"/> is on, the walking service hands every path it finds here, and each step is published
/// on "map.create.path" for the scripts to draw, followed by one event without arguments that ends the path.
/// </summary>
public sealed class ShowMapPath : Singleton<ShowMapPath>
{
    /// <summary>The event that carries one step of the shown path (an event without a step ends it).</summary>
    public const string CREATE_PATH = "map.create.path";

    /// <summary>While on, the walking service hands every path it finds here to be shown.</summary>
    public bool isOpen;

    /// <summary>The steps of the path being shown (the walking service's step records, passed on unchanged).</summary>
    public readonly List<tq.game.model.WalkStep> path = new();

    /// <summary>Raises one event per step of the path, then one that ends it.</summary>
    public void SendPath()
    {
        foreach (var step in path) EventDispatcher.DispatchEvent(CREATE_PATH, new[] { step });
        EventDispatcher.DispatchEvent(CREATE_PATH, null);
    }

    /// <summary>Shows the path (as SendPath) and forgets its steps.</summary>
    public void ShowPath()
    {
        SendPath();
        path.Clear();
    }

    /// <summary>Forgets the path's steps without showing them.</summary>
    public void Clear() => path.Clear();
}
