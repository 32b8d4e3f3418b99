using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>
/// A developer aid on a camera: while on, the camera draws everything in one additive colour on black with fog
/// off, so bright pixels are those many layers cover. The camera's own clear, background and the scene's fog come
/// back when it is switched off, by disabling it or by "ChangeMode".
/// </summary>
public sealed class DebugOverdrawMode : Behaviour
{
    public string? m_OverdrawShader;
    public Camera? m_Camera;
    public bool m_SceneFogSettings;
    public CameraClearFlags m_ClearFlagSetting;
    public Color m_BackGroundColor;
    public bool bChanged;
    public bool bInited;

    protected override void Awake()
    {
        m_Camera = GetComponent<Camera>();
        Store();
        Engine.RenderSettings.Fog = false;
    }

    protected override void OnEnable()
    {
        m_OverdrawShader ??= Find();
        if (Apply()) bChanged = true;
    }

    protected override void OnDisable()
    {
        if (m_Camera is not null) Restore();
    }

    /// <summary>The developer action "ChangeMode": the overdraw view on or off.</summary>
    public void ChangeMode()
    {
        if (bChanged) Restore();
        else
        {
            if (!bInited)
            {
                m_Camera = GetComponent<Camera>();
                Store();
                m_OverdrawShader = Find();
                bInited = true;
            }
            Apply();
        }
        bChanged = !bChanged;
    }

    private static string? Find() => ReplacementShaders.Exists(ReplacementShaders.Overdraw) ? ReplacementShaders.Overdraw : null;

    private void Store()
    {
        m_SceneFogSettings = Engine.RenderSettings.Fog;
        if (m_Camera is null) return;
        m_ClearFlagSetting = m_Camera.ClearFlags;
        m_BackGroundColor = m_Camera.BackgroundColor;
    }

    private bool Apply()
    {
        if (m_OverdrawShader is null || m_Camera is null) return false;
        Engine.RenderSettings.Fog = false;
        m_Camera.ClearFlags = CameraClearFlags.SolidColor;
        m_Camera.BackgroundColor = new Color(0, 0, 0, 1);
        m_Camera.SetReplacementShader(m_OverdrawShader, "");
        return true;
    }

    private void Restore()
    {
        Engine.RenderSettings.Fog = m_SceneFogSettings;
        if (m_Camera is null) return;
        m_Camera.ResetReplacementShader();
        m_Camera.BackgroundColor = m_BackGroundColor;
        m_Camera.ClearFlags = m_ClearFlagSetting;
    }
}
