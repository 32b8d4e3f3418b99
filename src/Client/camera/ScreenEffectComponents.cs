using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>Fog on or off while its camera draws; the world's setting is put back after.</summary>
public sealed class CameraFog : Behaviour, ICameraCallbacks
{
    public bool enableFog;
    public bool origFog;

    public void OnPreRender(Camera camera)
    {
        if (!Enabled) return;
        origFog = Engine.RenderSettings.Fog;
        Engine.RenderSettings.Fog = enableFog;
    }

    public void OnPostRender(Camera camera, ImmediateDraw gl)
    {
        if (Enabled) Engine.RenderSettings.Fog = origFog;
    }
}

/// <summary>The camera a map scene supplies its clear settings with.</summary>
public sealed class CameraInfo : Behaviour
{
    public Camera? camera;
}

/// <summary>One effect hung on the camera by the scene root: its load, bundle, lifetime and instance.</summary>
public sealed class CameraEffectInfo
{
    public double loaderId;
    public string abName = "";
    public double duration;
    public double destroyId = -1;
    public bool canShow = true;
    public SceneObject? effObj;
}

/// <summary>The dying and light screen effect: on only while both flags are set, its shader by the dying stage.</summary>
public sealed class CameraEffect : ImageEffect, tq.ui.IDyingEffect
{
    public const string DeathShader = "Hidden/Realm/Death", BloodShader = "Hidden/Realm/Blood", LightShader = "Hidden/Realm/Light";

    public Material? mat;
    public string shaderDeath = DeathShader, shaderBlood = BloodShader, shaderLight = LightShader;
    public bool m_bDying;
    public float m_percent, m_radios;
    public bool m_bLight = true;

    public bool isDying
    {
        get => m_bDying;
        set
        {
            m_bDying = value;
            ChooseShader();
        }
    }

    public bool isLight
    {
        get => m_bLight;
        set
        {
            m_bLight = value;
            ChooseShader();
        }
    }

    private void ChooseShader()
    {
        var shader = m_bDying ? (m_percent >= 1 ? shaderDeath : shaderBlood) : m_bLight ? shaderLight : null;
        if (shader is not null && mat?.Shader != shader) mat = new Material("camera effect", shader);
        Enabled = m_bDying && m_bLight;
    }

    bool tq.ui.IDyingEffect.enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public void setMateria(float percent, float radios)
    {
        mat?.SetFloat("_FloatPer", percent);
        mat?.SetFloat("_Radios", radios);
    }

    /// <summary>The light look's strength and colour on the material.</summary>
    public void SetLightParm(float scale, Color color)
    {
        mat?.SetFloat("_LightScale", scale);
        mat?.SetColor("_LightColor", color);
    }

    /// <summary>Drops the material; the next shader choice makes a new one. Nothing calls it: the material stays
    /// while the component is off, so the dying look comes back with it.</summary>
    public void OnDisabled() => mat = null;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination) =>
        context.Blit(source, destination, mat);
}

/// <summary>A radial blur at an eighth of the picture; with a zero distance or strength the picture passes unchanged.</summary>
public sealed class ImageEffect_RadialBlur : ImageEffect
{
    public const string ShaderName = "Morlin/ImageEffect/Unlit/RadialBlur";

    public string RadialBlurShader = ShaderName;
    public Material? RadialBlurMaterial;
    public float SampleDist = 0.17f, SampleStrength = 2.09f;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (SampleDist == 0 || SampleStrength == 0)
        {
            context.Blit(source, destination);
            return;
        }
        RadialBlurMaterial ??= new Material("radial blur", RadialBlurShader);
        RadialBlurMaterial.SetFloat("_SampleDist", SampleDist);
        RadialBlurMaterial.SetFloat("_SampleStrength", SampleStrength);
        var small = context.GetTemporary(source.Width / 8, source.Height / 8);
        var blurred = context.GetTemporary(source.Width / 8, source.Height / 8);
        context.Blit(source, small);
        context.Blit(small, blurred, RadialBlurMaterial, 0);
        RadialBlurMaterial.SetTexture("_BlurTex", blurred);
        context.Blit(source, destination, RadialBlurMaterial, 1);
        context.ReleaseTemporary(small);
        context.ReleaseTemporary(blurred);
    }
}
