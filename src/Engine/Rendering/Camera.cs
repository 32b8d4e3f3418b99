using System.Numerics;
using Realm.Engine.Scene;

namespace Realm.Engine.Rendering;

#pragma warning disable CA1711 // the name the scripts and templates know
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
#pragma warning restore CA1711

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world. Screen points are pixels from the bottom-left of the screen (or target), with z the
/// distance in front of the camera along its forward axis; viewport points run 0 to 1 over the camera's rect.
/// Cameras draw in ascending <see cref="Depth"/>, each over what the ones before drew, as its clear flags say.
/// </summary>
public sealed partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Bit per layer; -1 draws every layer.</summary>
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public float FieldOfView { get; set; } = 60f;

    private float _tanFor = float.NaN, _tan;

    /// <summary>The tangent of half the field of view, worked out again only when the field of view changed: the head
    /// plates project hundreds of points through it a frame.</summary>
    internal float TanHalfFieldOfView
    {
        get
        {
            var fov = FieldOfView;
            if (fov != _tanFor)
            {
                _tan = MathF.Tan(fov * MathF.PI / 360f);
                _tanFor = fov;
            }
            return _tan;
        }
    }
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Normalised viewport rectangle (x, y from the bottom left, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Size of what this camera draws into: its target, else the screen.</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Engine.ScreenWidth, Engine.ScreenHeight);
    public int PixelWidth => ScreenMapping.Pixels(TargetSize.Width, Rect.Z);
    public int PixelHeight => ScreenMapping.Pixels(TargetSize.Height, Rect.W);
    public float Aspect => (float)PixelWidth / PixelHeight;

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => Engine.RegisterCamera(this);
    protected override void OnDisable() => Engine.UnregisterCamera(this);

    /// <summary>How this camera maps points as it stands now: read once for many points of one frame (the head
    /// plates project hundreds), giving what the point methods below give.</summary>
    public ScreenMapping Mapping => new(this);

    public Vector3 WorldToViewportPoint(Vector3 world) => Mapping.WorldToViewportPoint(world);

    public Vector3 WorldToScreenPoint(Vector3 world) => Mapping.WorldToScreenPoint(world);

    public Vector3 ViewportToScreenPoint(Vector3 v) => Mapping.ViewportToScreenPoint(v);

    public Vector3 ScreenToViewportPoint(Vector3 s) => Mapping.ScreenToViewportPoint(s);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v) => Mapping.ViewportToWorldPoint(v);

    public Vector3 ScreenToWorldPoint(Vector3 s) => Mapping.ScreenToWorldPoint(s);

    public Ray ViewportPointToRay(Vector3 v)
    {
        if (Orthographic)
            return new Ray(ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane)), Transform.Forward);
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, NearClipPlane));
        var origin = Transform.Position;
        return new Ray(near, Vector3.Normalize(near - origin));
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    /// <summary>World to clip space for row vectors, right-handed GL style (the view flips z so the camera looks down -z).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocal * Matrix4x4.CreateScale(1, 1, -1);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, NearClipPlane, FarClipPlane);
}
