using Realm.Engine.Rendering;

namespace Realm.Engine;

public sealed partial class Engine
{
    private readonly List<IOverlayProducer> _overlayProducers = new();
    private bool _overlayOrderDirty;

    /// <summary>This frame's 2D overlay, rebuilt in the render step before the backend draws.</summary>
    public OverlayDrawList Overlay { get; } = new();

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
        Overlay.Clear();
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
            try { producer.BuildOverlay(this, Overlay); }
            catch (Exception ex) { Log.Exception("overlay producer " + producer.GetType().Name, ex); }
        }
        _overlaySnapshot.Clear();
        Host.Renderer.Render(this);
    }
}
