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
    private readonly List<BlitCommand> _commands;
    private readonly TemporaryTextures _pool;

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

    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        if (material is not null && pass >= material.PassCount) pass = -1;
        _commands.Add(new BlitCommand(source, destination, material?.Clone(), pass));
        if (destination == CurrentDestination) WroteDestination = true;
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
        var i = _free.FindIndex(t => t.Width == w && t.Height == h && t.Depth == depth);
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
