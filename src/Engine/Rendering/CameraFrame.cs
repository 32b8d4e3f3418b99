namespace Realm.Engine.Rendering;

/// <summary>Everything a camera draws this frame beyond its list: projections, immediate drawing and post-processing.</summary>
public sealed partial class CameraRenderList
{
    /// <summary>Projector draws over the receivers in this camera's list (none when the quality level has no shadows).</summary>
    public List<ProjectorPass> Projections { get; } = new();
    // the passes of earlier frames, refilled rather than made again
    private readonly List<ProjectorPass> _passes = new();

    internal ProjectorPass Pass(Projector projector)
    {
        var i = Projections.Count;
        if (i == _passes.Count) _passes.Add(new ProjectorPass(projector));
        return _passes[i];
    }
    /// <summary>Immediate drawing after the scene: the camera's own post-render callbacks, then the engine's.</summary>
    public ImmediateDraw PostRender { get; } = new();
    /// <summary>Post-processing blits in order; empty without enabled image effects (or post-processing off).</summary>
    public List<BlitCommand> PostEffects { get; } = new();
    /// <summary>Where the scene is drawn when effects follow; null when it goes straight to the camera's output.</summary>
    public RenderTexture? SceneTarget { get; internal set; }
    /// <summary>Fog as it stood while this camera drew (per-camera fog switches change it around a camera).</summary>
    public bool Fog { get; internal set; }
    public string? ReplacementShader { get; internal set; }
    /// <summary>Draws the camera's command buffers added for after its opaque scene.</summary>
    public List<DrawRendererCommand> CommandDraws { get; } = new();
    /// <summary>Interface canvases of a camera that draws into a texture: drawn into it after the scene.</summary>
    public OverlayDrawList Interface { get; } = new();

    internal void ResetFrame()
    {
        Projections.Clear();
        PostRender.Clear();
        PostEffects.Clear();
        CommandDraws.Clear();
        Interface.Clear();
        SceneTarget = null;
        ReplacementShader = null;
    }
}
