using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

public enum RenderTextureFormat { ARGB32, R8 }
public enum DepthTextureMode { None, Depth }

/// <summary>A backend that makes render targets for render textures (the window host); headless hosts give them plain textures.</summary>
public interface IRenderTargetBackend
{
    TextureHandle CreateTarget(RenderTexture texture);
    void ReleaseTarget(RenderTexture texture);
    bool SupportsFormat(RenderTextureFormat format);
}

public sealed partial class RenderTexture
{
    private Engine? _owner;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32) : this(width, height)
    {
        Depth = depth;
        Format = format;
    }

    public string Name { get; set; } = "";
    /// <summary>Bits of depth buffer; 0 for none.</summary>
    public int Depth { get; set; } = 24;
    public RenderTextureFormat Format { get; set; }
    public int AntiAliasing { get; set; } = 1;
    /// <summary>Whether the backend made it (and has not released it since).</summary>
    public bool IsCreated => ColorTexture.IsValid;

    /// <summary>The colour texture as the overlay and materials use it, made on first use. Rows run from the bottom (GL order).</summary>
    public TextureHandle GetHandle(Engine engine)
    {
        if (ColorTexture.IsValid) return ColorTexture;
        _owner = engine;
        ColorTexture = engine.Host.Renderer is IRenderTargetBackend b ? b.CreateTarget(this) : engine.Textures.Create(Width, Height, []);
        return ColorTexture;
    }

    /// <summary>Frees the backend target; the next use makes it again (blank).</summary>
    public void Release()
    {
        if (!ColorTexture.IsValid || _owner is null) return;
        if (_owner.Host.Renderer is IRenderTargetBackend b) b.ReleaseTarget(this);
        else _owner.Textures.Destroy(ColorTexture);
        ColorTexture = TextureHandle.None;
        BackendState = null;
    }

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}

/// <summary>
/// Throws its material onto what lies inside its view volume: every renderer the camera draws whose bounds meet
/// the volume is drawn again with the projector's material, which reads the projector's matrix (or one it was
/// given, such as a shadow camera's) to find its texture coordinates.
/// </summary>
public sealed class Projector : Behaviour
{
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100;
    public float FieldOfView { get; set; } = 60;
    public float AspectRatio { get; set; } = 1;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 10;
    public Material? Material { get; set; }
    /// <summary>Layers (bit per layer) the projection does not fall on.</summary>
    public int IgnoreLayers { get; set; }

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal * Matrix4x4.CreateScale(1, 1, -1);
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * AspectRatio, OrthographicSize * 2, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f, AspectRatio, NearClipPlane, FarClipPlane);
    /// <summary>World to the projector's clip space (row vectors).</summary>
    public Matrix4x4 WorldToClip => ViewMatrix * ProjectionMatrix;

    /// <summary>Whether a bounding sphere meets the view volume, tested in the projector's own space.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, Transform.WorldToLocal);
        if (p.Z + radius < NearClipPlane || p.Z - radius > FarClipPlane) return false;
        if (Orthographic)
            return MathF.Abs(p.X) <= OrthographicSize * AspectRatio + radius && MathF.Abs(p.Y) <= OrthographicSize + radius;
        var t = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        var halfW = t * AspectRatio;
        var nx = 1f / MathF.Sqrt(1 + halfW * halfW);
        var ny = 1f / MathF.Sqrt(1 + t * t);
        return (MathF.Abs(p.X) - halfW * p.Z) * nx <= radius && (MathF.Abs(p.Y) - t * p.Z) * ny <= radius;
    }

    protected override void OnEnable() => Engine.RegisterProjector(this);
    protected override void OnDisable() => Engine.UnregisterProjector(this);
}

/// <summary>A projector's draw for one camera: its material (as it stood when the frame was built) over the receivers.</summary>
/// <summary>
/// One projector's draw over the receivers of a camera's list: the projector's material as it stood when the list
/// was built, its world-to-clip matrix, the receivers. A list keeps its passes from frame to frame and refills them.
/// </summary>
public sealed class ProjectorPass
{
    private readonly List<RenderItem> _receivers = new();

    internal ProjectorPass(Projector projector)
    {
        Projector = projector;
        Material = new Material(projector.Material?.Name ?? "projection", "");
    }

    public Projector Projector { get; private set; }
    /// <summary>A copy of the projector's material: a later camera's callbacks may change the original this frame.</summary>
    public Material Material { get; }
    public Matrix4x4 WorldToClip { get; private set; }
    public IReadOnlyList<RenderItem> Receivers => _receivers;

    /// <summary>Empties the pass for <paramref name="projector"/>; its receivers are added to the list returned.</summary>
    internal List<RenderItem> Begin(Projector projector)
    {
        Projector = projector;
        _receivers.Clear();
        return _receivers;
    }

    /// <summary>Takes the projector's material and matrix as they stand now.</summary>
    internal void Complete()
    {
        Material.CopyPropertiesFromMaterial(Projector.Material!);
        WorldToClip = Projector.WorldToClip;
    }
}

/// <summary>Callbacks of components on a camera's object around that camera's drawing.</summary>
public interface ICameraCallbacks
{
    /// <summary>Before the camera's list is built: place the camera, set shader values, switch fog.</summary>
    void OnPreRender(Camera camera);
    /// <summary>After the scene is drawn: immediate drawing over it, undoing what the pre-render step set.</summary>
    void OnPostRender(Camera camera, ImmediateDraw gl);
}

/// <summary>Recorded draws for a camera or target: the engine's side of command buffers.</summary>
public sealed class CommandBuffer
{
    private readonly List<object> _commands = new();

    public string Name { get; set; } = "";
    public IReadOnlyList<object> Commands => _commands;

    public void Clear() => _commands.Clear();
    public void DrawRenderer(Renderer renderer, Material material) => _commands.Add(new DrawRendererCommand(renderer, material));
    public void Blit(RenderTexture? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        _commands.Add(new BlitCommand(source, destination, material, pass));
}

public sealed record DrawRendererCommand(Renderer Renderer, Material Material);

public enum CameraEvent { BeforeForwardOpaque, AfterForwardOpaque, BeforeImageEffectsOpaque, AfterEverything }

public sealed partial class Camera
{
    private readonly List<(CameraEvent Event, CommandBuffer Buffer)> _buffers = new();

    /// <summary>Draw the scene's depth into a texture that image effects read as "_CameraDepthTexture".</summary>
    public DepthTextureMode DepthTextureMode { get; set; }
    /// <summary>Every renderer this camera draws is drawn with this shader instead of its own (null: their own).</summary>
    public string? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";
    public IReadOnlyList<(CameraEvent Event, CommandBuffer Buffer)> CommandBuffers => _buffers;

    public void SetReplacementShader(string shader, string replacementTag)
    {
        ReplacementShader = string.IsNullOrEmpty(shader) ? null : shader;
        ReplacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Draws this camera in this frame's render step, even when it is disabled (once per call).</summary>
    public void Render() => Engine.RequestRender(this);

    /// <summary>World to clip space for row vectors.</summary>
    public Matrix4x4 WorldToClip => ViewMatrix * ProjectionMatrix;

    /// <summary>The projection as the device takes it. GL needs no change, into a texture or not.</summary>
    public Matrix4x4 GetGpuProjectionMatrix(bool renderIntoTexture) => ProjectionMatrix;

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers.Add((evt, buffer));
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer) => _buffers.Remove((evt, buffer));
    public void RemoveAllCommandBuffers() => _buffers.Clear();
}
