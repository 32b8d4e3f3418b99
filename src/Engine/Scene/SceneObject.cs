namespace Realm.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a transform, components, an active flag, a layer and a tag.
/// Create it with <c>new SceneObject(engine, name)</c> (or <c>new SceneObject(name)</c> on the current engine).
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = [];
    private int _layer;
    private string _tag = Untagged;
    internal bool ActiveInHierarchyCached;

    public SceneObject(string name = "New Object") : this(Engine.Current ?? throw new InvalidOperationException("no current engine"), name) { }

    public SceneObject(Engine engine, string name = "New Object") : this(engine, name, live: true) { }

    internal SceneObject(Engine engine, string name, bool live)
    {
        Engine = engine;
        Name = name;
        InstanceId = engine.NextInstanceId();
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (live) engine.Adopt(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    /// <summary>Staged objects (a template being built) are outside the scene until they are committed.</summary>
    internal bool Live { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scenes.Scene? Scene => Transform.Root.SceneObject.RootScene;
    internal Scenes.Scene? RootScene { get; set; }

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy => Live && ActiveInHierarchyCached;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // renderers keep their layer's bit where the cameras' culling reads it
            foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ComponentList))
                if (c is Rendering.Renderer r)
                {
                    r.LayerBit = 1 << value;
                    r.BoundsInputChanged();
                }
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        if (active) Transform.Gained();
        else Transform.DrawChanged();
        Engine.RefreshHierarchy(this);
    }

    internal void SetActiveStaged(bool active)
    {
        ActiveSelf = active;
        if (active) Transform.Gained();
    }

    /// <summary>Marks the object for destruction at the end of the frame (children with it).</summary>
    public void Destroy() => Engine.Destroy(this);

    public override string ToString() => Name + " (" + InstanceId + ")";
}

public static class SceneObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the test to use before touching a kept reference.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
