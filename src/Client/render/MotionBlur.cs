using Realm.Engine.Rendering;

/// <summary>
/// Motion blur by accumulation: each frame is mixed with what was shown the frame before, so moving things leave a
/// fading trail. The extra-blur switch lets the trail hang on longer.
/// </summary>
public sealed class MotionBlur : ImageEffect
{
    public const string Shader = "Realm/Screen/MotionBlur";
    public float blurAmount = 0.8f;
    public bool extraBlur;
    private readonly Material _mat = new("motion blur", Shader);
    private RenderTexture? _accum;

    /// <summary>The share of the previous picture kept this frame.</summary>
    public float AccumOrig => Math.Clamp(blurAmount, 0, 0.92f) * (extraBlur ? 1f : 0.85f);

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (_accum is null || _accum.Width != source.Width || _accum.Height != source.Height)
        {
            _accum?.Release();
            _accum = new RenderTexture(source.Width, source.Height) { Name = "motion blur accumulation" };
            // the first frame has no past to mix with
            context.Blit(source, _accum);
            context.Blit(source, destination);
            return;
        }
        _mat.SetFloat("_AccumOrig", AccumOrig);
        _mat.SetTexture("_AccumTex", _accum);
        var mixed = context.GetTemporary(source.Width, source.Height);
        context.Blit(source, mixed, _mat);
        context.Blit(mixed, _accum);
        context.Blit(mixed, destination);
        context.ReleaseTemporary(mixed);
    }

    protected override void OnDisable()
    {
        // a re-enabled blur starts from the picture of that moment, not a stale one
        _accum?.Release();
        _accum = null;
    }
}
