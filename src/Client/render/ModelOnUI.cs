using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace tq.view;

/// <summary>Draws a model shown on the interface in the interface's order: its renderers' materials take a given render queue.</summary>
public sealed class ModelOnUI : Behaviour
{
    public enum RenderType { FRONT = 0, BACK = 1, EQUAL = 2 }

    public RenderType m_type = RenderType.FRONT;
    public int RenderQ;
    public int last;
    private readonly List<Renderer> _renderers = new();
    private Renderer? _self;
    // the copies worn so that a material shared with the world's models keeps its queue
    private readonly HashSet<Material> _own = new(ReferenceEqualityComparer.Instance);

    protected override void Start() => Init();

    /// <summary>Gathers the active renderers below the object and the object's own.</summary>
    public void Init()
    {
        _renderers.Clear();
        SceneObject.GetComponentsInChildren(false, _renderers);
        _self = GetComponent<Renderer>();
        _renderers.Remove(_self!);
    }

    public void OnChildrenChange() => Init();

    protected override void Update()
    {
        if (RenderQ < 1 || RenderQ == last) return;
        foreach (var r in _renderers) Apply(r);
        if (_self is not null) Apply(_self);
        last = RenderQ;
    }

    private void Apply(Renderer r)
    {
        if (r.IsDestroyed || r.Material is not { } m) return;
        if (!_own.Contains(m))
        {
            m = m.Clone();
            _own.Add(m);
            r.Material = m;
        }
        m.RenderQueue = RenderQ;
    }
}
