namespace Realm.Engine.Rendering;

/// <summary>One pass of image post-processing: draw <see cref="Source"/> into <see cref="Destination"/> (null: the camera's own output) through the material (as it stood then); pass -1 runs every pass.</summary>
public sealed record BlitCommand(RenderTexture? Source, RenderTexture? Destination, Material? Material, int Pass);

/// <summary>
/// A post-process on its camera's image: after the camera has drawn, each enabled effect on the camera's object
/// gets the picture so far and draws it into the next target, in component order. Quality levels without
/// post-processing skip them all.
/// </summary>
public abstract class ImageEffect : Scene.Behaviour
{
    /// <summary>Must end by drawing into <paramref name="destination"/>; an effect that does not is followed by a plain copy.</summary>
    protected internal abstract void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination);
}

/// <summary>What an image effect draws with: blits and temporary targets, recorded for the backend.</summary>
public sealed class ImageEffectContext
{
    private List<BlitCommand> _commands;
    private readonly TemporaryTextures _pool;
    // the camera's blits of the frame before: a blit that is the same as the one at its place then is that one
    // again, so a steady chain of effects records without copying its materials every frame
    private readonly List<BlitCommand> _previous = new();
    private int _first;

    internal ImageEffectContext(Engine engine, Camera camera, List<BlitCommand> commands, TemporaryTextures pool)
    {
        Engine = engine;
        Camera = camera;
        _commands = commands;
        _pool = pool;
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    internal RenderTexture? CurrentDestination;
    internal bool WroteDestination;

    /// <summary>Starts a frame's recording into <paramref name="commands"/>.</summary>
    internal void Begin(List<BlitCommand> commands)
    {
        _commands = commands;
        _first = commands.Count;
    }

    /// <summary>Keeps what the frame recorded to compare the next frame's blits with.</summary>
    internal void End()
    {
        _previous.Clear();
        for (var i = _first; i < _commands.Count; i++) _previous.Add(_commands[i]);
    }

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (material is not null && pass >= material.PassCount) pass = -1;
        Record(source, destination, material, pass);
        if (destination == CurrentDestination) WroteDestination = true;
    }

    /// <summary>Records a blit with the material as it stands now.</summary>
    internal void Record(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
    {
        var at = _commands.Count - _first;
        if (at < _previous.Count && _previous[at] is var last && last.Source == source && last.Destination == destination && last.Pass == pass
            && (last.Material is null ? material is null : material is not null && last.Material.HasSameValues(material)))
            _commands.Add(last);
        else
            _commands.Add(new BlitCommand(source, destination, material?.Clone(), pass));
    }

    public RenderTexture GetTemporary(int width, int height, int depth = 0) => _pool.Get(Math.Max(1, width), Math.Max(1, height), depth);
    public void ReleaseTemporary(RenderTexture texture) => _pool.Release(texture);
}

/// <summary>Render textures lent for a frame's post-processing and kept for the next frames of the same size.</summary>
internal sealed class TemporaryTextures
{
    private readonly List<RenderTexture> _free = new();
    private readonly HashSet<RenderTexture> _lent = new(ReferenceEqualityComparer.Instance);

    public int Lent => _lent.Count;
    public int Kept => _free.Count + _lent.Count;

    public RenderTexture Get(int w, int h, int depth)
    {
        var i = 0;
        while (i < _free.Count && !(_free[i].Width == w && _free[i].Height == h && _free[i].Depth == depth)) i++;
        if (i == _free.Count) i = -1;
        RenderTexture rt;
        if (i >= 0) { rt = _free[i]; _free.RemoveAt(i); }
        else rt = new RenderTexture(w, h, depth) { Name = $"temporary {w}x{h}" };
        _lent.Add(rt);
        return rt;
    }

    public void Release(RenderTexture rt)
    {
        if (_lent.Remove(rt)) _free.Add(rt);
    }

    /// <summary>What an effect forgot to give back returns at the end of the frame's post-processing.</summary>
    public void ReleaseAll()
    {
        _free.AddRange(_lent);
        _lent.Clear();
        // keep a bounded number of idle targets: sizes change when the window does
        while (_free.Count > 16)
        {
            _free[0].Release();
            _free.RemoveAt(0);
        }
    }
}
