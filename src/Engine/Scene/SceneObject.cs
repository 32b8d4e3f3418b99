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

    public string Name
    {
        get
        {
            if (_numbered)
            {
                _name = string.Concat(_namePrefix, _nameNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _numbered = false;
            }
            return _name;
        }
        set
        {
            _name = value;
            _numbered = false;
        }
    }

    // a name set as a prefix and a number is made into text when first read: an object given a new numbered name
    // each time it is used again (a kept actor) makes nothing until something reads the name
    private string _name = "";
    private bool _numbered;
    private string _namePrefix = "";
    private uint _nameNumber;

    /// <summary>Names the object <paramref name="prefix"/> followed by <paramref name="number"/> in decimal, made into text only when read.</summary>
    public void SetName(string prefix, uint number)
    {
        _namePrefix = prefix;
        _nameNumber = number;
        _numbered = true;
    }

    /// <summary>Whether the object's name is <paramref name="text"/>, read without making a name set by <see cref="SetName"/>.</summary>
    public bool NameIs(ReadOnlySpan<char> text)
    {
        if (!_numbered) return text.SequenceEqual(_name);
        if (!text.StartsWith(_namePrefix, StringComparison.Ordinal)) return false;
        Span<char> digits = stackalloc char[10];
        return _nameNumber.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture)
            && text[_namePrefix.Length..].SequenceEqual(digits[..n]);
    }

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
