using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;

namespace Realm.Engine.Rendering.PostProcessing;

public enum BloomQuality { Cheap, High }
public enum BloomTweakMode { Basic, Complex }
public enum BloomScreenBlendMode { Screen, Add }
public enum HdrBloomMode { Auto, On, Off }

/// <summary>
/// Bloom: the parts of the picture brighter than <see cref="Threshold"/> are cut out at a quarter size (half at
/// high quality), blurred <see cref="BloomBlurIterations"/> times by <see cref="SampleDistance"/> texels, and
/// laid over the picture by adding or screening, times <see cref="Intensity"/>.
/// </summary>
public sealed class Bloom : ImageEffect
{
    public const string BrightShader = "Hidden/Realm/BloomBright", BlurShader = "Hidden/Realm/Blur", BlendShader = "Hidden/Realm/BloomBlend";

    private readonly Material _bright = new("bloom bright", BrightShader);
    private readonly Material _blur = new("bloom blur", BlurShader) { PassCount = 2 };
    private readonly Material _blend = new("bloom blend", BlendShader) { PassCount = 2 };

    public BloomQuality Quality { get; set; } = BloomQuality.High;
    public BloomTweakMode TweakMode { get; set; }
    public BloomScreenBlendMode ScreenBlendMode { get; set; } = BloomScreenBlendMode.Add;
    public HdrBloomMode Hdr { get; set; }
    public float Intensity { get; set; } = 0.5f;
    public float Threshold { get; set; } = 0.5f;
    public int BloomBlurIterations { get; set; } = 2;
    public float SampleDistance { get; set; } = 2.5f;

    protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        var divisor = Quality == BloomQuality.High ? 2 : 4;
        var w = Math.Max(1, source.Width / divisor);
        var h = Math.Max(1, source.Height / divisor);
        var a = context.GetTemporary(w, h);
        _bright.SetFloat("_Threshold", Threshold);
        context.Blit(source, a, _bright, 0);
        var iterations = Math.Clamp(BloomBlurIterations, 1, 8);
        var b = context.GetTemporary(w, h);
        for (var i = 0; i < iterations; i++)
        {
            var spread = Math.Max(0, SampleDistance) * (1 + i * 0.5f);
            _blur.SetVector("_Offsets", new Vector4(spread / w, 0, 0, 0));
            context.Blit(a, b, _blur, 0);
            _blur.SetVector("_Offsets", new Vector4(0, spread / h, 0, 0));
            context.Blit(b, a, _blur, 1);
        }
        _blend.SetFloat("_Intensity", Math.Max(0, Intensity));
        _blend.SetTexture("_BloomTex", a);
        context.Blit(source, destination, _blend, ScreenBlendMode == BloomScreenBlendMode.Add ? 0 : 1);
        context.ReleaseTemporary(a);
        context.ReleaseTemporary(b);
    }
}

public enum ColorCorrectionMode { Simple, Advanced }

/// <summary>
/// Colour correction by curves: each channel of the picture is mapped through its curve (baked into a 256-texel
/// ramp when <see cref="UpdateParameters"/> runs), then the saturation is scaled.
/// </summary>
public sealed class ColorCorrectionCurves : ImageEffect
{
    public const string SimpleShader = "Hidden/ColorCorrectionCurvesSimple", AdvancedShader = "Hidden/ColorCorrectionCurves";

    private readonly Material _material = new("colour curves", SimpleShader);
    private Texture2D? _ramp;

    public AnimationCurve RedChannel { get; set; } = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve GreenChannel { get; set; } = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve BlueChannel { get; set; } = AnimationCurve.Linear(0, 0, 1, 1);
    public float Saturation { get; set; } = 1;
    public ColorCorrectionMode Mode { get; set; }
    /// <summary>The shader names the effect draws with, as the game's shader table gives them.</summary>
    public string SimpleShaderName { get; set; } = SimpleShader;
    public string AdvancedShaderName { get; set; } = AdvancedShader;
    public Texture2D? Ramp => _ramp;

    /// <summary>Bakes the curves into the ramp; call after changing their keys.</summary>
    public void UpdateParameters()
    {
        _ramp ??= new Texture2D("colour curves ramp", 256, 1);
        var px = _ramp.Pixels;
        for (var i = 0; i < 256; i++)
        {
            var t = i / 255f;
            px[i * 4] = Byte(RedChannel.Evaluate(t));
            px[i * 4 + 1] = Byte(GreenChannel.Evaluate(t));
            px[i * 4 + 2] = Byte(BlueChannel.Evaluate(t));
            px[i * 4 + 3] = 255;
        }
        _ramp.Apply();
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    protected override void Start() { if (_ramp is null) UpdateParameters(); }

    protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (_ramp is null) UpdateParameters();
        _material.Shader = Mode == ColorCorrectionMode.Simple ? SimpleShaderName : AdvancedShaderName;
        _material.SetTexture("_RgbTex", _ramp);
        _material.SetFloat("_Saturation", Saturation);
        context.Blit(source, destination, _material, 0);
    }
}

/// <summary>
/// Depth of field: what lies within <see cref="FocalSize"/> (a share of the far plane) of <see cref="FocalDistance"/> (or of
/// <see cref="FocalTransform"/>) stays sharp; nearer and farther blurs up to <see cref="MaxBlurSize"/> texels.
/// Reads the camera's depth, which it switches on.
/// </summary>
public sealed class DepthOfField : ImageEffect
{
    public const string Shader = "Hidden/Realm/DepthOfField";

    private readonly Material _material = new("depth of field", Shader);

    public float FocalDistance { get; set; } = 10;
    public float FocalSize { get; set; } = 0.05f;
    public float Aperture { get; set; } = 0.5f;
    public float MaxBlurSize { get; set; } = 2;
    public Transform? FocalTransform { get; set; }

    protected override void OnEnable() { if (GetComponent<Camera>() is { } c) c.DepthTextureMode = DepthTextureMode.Depth; }

    /// <summary>The focal plane's distance from the camera, along its forward axis.</summary>
    public float FocalPlane(Camera camera) => FocalTransform is { } t
        ? MathF.Max(camera.NearClipPlane, Vector3.Dot(t.Position - camera.Transform.Position, camera.Transform.Forward))
        : MathF.Max(camera.NearClipPlane, FocalDistance);

    protected internal override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        var camera = context.Camera;
        camera.DepthTextureMode = DepthTextureMode.Depth;
        _material.SetVector("_FocalParams", new Vector4(FocalPlane(camera), MathF.Max(0, FocalSize) * camera.FarClipPlane, MathF.Max(0.01f, Aperture), MathF.Max(0, MaxBlurSize)));
        _material.SetVector("_ClipPlanes", new Vector4(camera.NearClipPlane, camera.FarClipPlane, camera.Orthographic ? 1 : 0, 0));
        context.Blit(source, destination, _material, 0);
    }
}
