using Realm.Engine.Rendering;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<IOverlayProducer> _overlayProducers = new();
    private bool _overlayOrderDirty;

    private readonly OverlayDrawList _overlay = new();
    // whether anything has read the overlay: from then on every render builds it in place
    private bool _overlayRead;
    // the producers that built no geometry in the last render, each with where its geometry goes in the overlay
    private readonly List<(IGeometryOnDemand Producer, int Vertices, int Indices)> _geometryOwed = new();
    private OverlayDrawList? _overlayAside;

    /// <summary>
    /// This frame's 2D overlay, rebuilt in the render step before the backend draws. A host whose renderer draws no
    /// overlay (the headless one) has the canvases make only what pointers are tested against until something reads
    /// this: the first read makes the canvases' geometry of the last render there and then, in its place among the
    /// other producers', and every render after it builds the whole overlay as a drawing host does.
    /// </summary>
    public OverlayDrawList Overlay
    {
        get
        {
            _overlayRead = true;
            if (_geometryOwed.Count > 0) BuildOwedGeometry();
            return _overlay;
        }
    }

    /// <summary>The overlay as the last render left it, without making what a read would.</summary>
    internal OverlayDrawList OverlayAsBuilt => _overlay;

    /// <summary>Whether this render builds the overlay's geometry: the host draws it, or something has read it.</summary>
    private bool OverlayWanted => _overlayRead || Host.Renderer.DrawsOverlay;

    /// <summary>The backend's texture store (pixels in memory for the headless host).</summary>
    public ITextureStore Textures => Host.Renderer.Textures;

    public void AddOverlayProducer(IOverlayProducer producer)
    {
        if (_overlayProducers.Contains(producer)) return;
        _overlayProducers.Add(producer);
        _overlayOrderDirty = true;
    }

    public void RemoveOverlayProducer(IOverlayProducer producer) => _overlayProducers.Remove(producer);

    /// <summary>Call when a producer's order changes.</summary>
    public void InvalidateOverlayOrder() => _overlayOrderDirty = true;

    private readonly List<IOverlayProducer> _overlaySnapshot = new();

    private void Render()
    {
        BuildRenderLists();
        _overlay.Clear();
        _geometryOwed.Clear();
        var wanted = OverlayWanted;
        if (_overlayOrderDirty)
        {
            // stable: producers of equal order keep their registration order
            var sorted = _overlayProducers.OrderBy(p => p.OverlayOrder).ToList();
            _overlayProducers.Clear();
            _overlayProducers.AddRange(sorted);
            _overlayOrderDirty = false;
        }
        // a copy, as a producer may come or go while the overlay is built; kept for the next frame
        _overlaySnapshot.Clear();
        _overlaySnapshot.AddRange(_overlayProducers);
        foreach (var producer in _overlaySnapshot)
        {
            try
            {
                if (!wanted && producer is IGeometryOnDemand lazy && lazy.BuildWithoutGeometry(this))
                    _geometryOwed.Add((lazy, _overlay.VertexCount, _overlay.IndexCount));
                else producer.BuildOverlay(this, _overlay);
            }
            catch (Exception ex) { Log.Exception("overlay producer " + producer.GetType().Name, ex); }
        }
        _overlaySnapshot.Clear();
        Host.Renderer.Render(this);
    }

    /// <summary>
    /// Puts the geometry the last render left out into the overlay: what the other producers drew is kept aside and
    /// laid back around it in the order of the render, so the list is the one a drawing host would have had.
    /// </summary>
    private void BuildOwedGeometry()
    {
        var aside = _overlayAside ??= new OverlayDrawList();
        aside.CopyFrom(_overlay);
        _overlay.Clear();
        int vertices = 0, indices = 0;
        foreach (var (producer, v, i) in _geometryOwed)
        {
            _overlay.AppendRange(aside, vertices, v, indices, i);
            (vertices, indices) = (v, i);
            try { producer.BuildGeometry(this, _overlay); }
            catch (Exception ex) { Log.Exception("overlay producer " + producer.GetType().Name, ex); }
        }
        _overlay.AppendRange(aside, vertices, aside.VertexCount, indices, aside.IndexCount);
        _geometryOwed.Clear();
        aside.Clear();
    }
}
