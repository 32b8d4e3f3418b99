/*
 * Draws the camera's full-screen effects and switches between them. ScreenEffectCtrl collects six
 * effect components from its own object in Awake, disables them, and later enables one at a time
 * by name. The image effects copy their public fields into a material on each render and blit the
 * picture through it, so a changed field shows on the next one. ScreenEffectDrawLine and
 * ScreenEffectTV also draw shapes after the camera has rendered, in coordinates from 0 to 1 across
 * the screen. WaterWaveEffect is not among the controller's six and starts anew whenever it is
 * enabled.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

/// <summary>Shader names of the full-screen effects' default materials (a template may give its own).</summary>
public static class ScreenEffectShaders
{
    public const string Cartoon = "Realm/Screen/Cartoon", Edge = "Realm/Screen/Edge", EdgeBlur = "Realm/Screen/EdgeBlur",
        RadialBlur = "Realm/Screen/RadialBlur", TV = "Realm/Screen/TV", WaterWave = "Realm/Screen/WaterWave", Overlay = "Realm/Screen/Overlay";
}

/// <summary>Switches the camera's six full-screen effects: at most one plays at a time.</summary>
public sealed class ScreenEffectCtrl : Behaviour
{
    /// <summary>
    /// This and the next five stay null when the object lacks the component; the effect then has no
    /// entry in Effects either.
    /// </summary>
    public ScreenEffectCartoon? screenEffectCartoon;
    public ScreenEffectDrawLine? screenEffectDrawLine;
    public ScreenEffectEdgeBlur? screenEffectEdgeBlur;
    public ScreenEffectEdge? screenEffectEdge;
    public ScreenEffectRadialBlur? screenEffectRadialBlur;
    public ScreenEffectTV? screenEffectTV;
    /// <summary>
    /// Holds only the effects found in Awake. Keys are compared by exact case, so "screeneffecttv"
    /// finds nothing.
    /// </summary>
    public readonly Dictionary<string, Behaviour> Effects = new(StringComparer.Ordinal);
    /// <summary>
    /// The last effect started, not necessarily one still running: stopping disables it but keeps
    /// the reference, so its Enabled flag has to be read too.
    /// </summary>
    public Behaviour? _currentPlayEffect;

    protected override void Awake()
    {
        screenEffectCartoon = Take<ScreenEffectCartoon>("ScreenEffectCartoon");
        screenEffectDrawLine = Take<ScreenEffectDrawLine>("ScreenEffectDrawLine");
        screenEffectEdgeBlur = Take<ScreenEffectEdgeBlur>("ScreenEffectEdgeBlur");
        screenEffectEdge = Take<ScreenEffectEdge>("ScreenEffectEdge");
        screenEffectRadialBlur = Take<ScreenEffectRadialBlur>("ScreenEffectRadialBlur");
        screenEffectTV = Take<ScreenEffectTV>("ScreenEffectTV");
    }

    /// <summary>
    /// Looks for the component on this object and switches it off, so that no effect shows before
    /// PlayEffect asks for it. The key is what callers, scripts included, must pass.
    /// </summary>
    private T? Take<T>(string key) where T : Behaviour
    {
        var c = GetComponent<T>();
        if (c is null) return null;
        c.Enabled = false;
        Effects[key] = c;
        return c;
    }

    /// <summary>Switches on the screen effect of that name, switching off the one playing (unknown names do nothing).</summary>
    public void PlayEffect(string effectKey)
    {
        // Leaves before anything is switched, so an unknown name does not stop the effect that is
        // playing.
        if (effectKey is null || !Effects.TryGetValue(effectKey, out var e)) return;
        // The old effect goes off before the new one goes on. Playing the same key again therefore
        // disables and re-enables that effect, and it ends up enabled.
        if (_currentPlayEffect is not null) _currentPlayEffect.Enabled = false;
        e.Enabled = true;
        _currentPlayEffect = e;
    }

    /// <summary>Switches off the screen effect playing.</summary>
    public void StopCurrentEffect()
    {
        if (_currentPlayEffect is not null) _currentPlayEffect.Enabled = false;
    }

    /// <summary>Whether the effect of that key is the one playing now.</summary>
    public bool IsPlaying(string effectKey) =>
        _currentPlayEffect is { Enabled: true } c && Effects.TryGetValue(effectKey, out var e) && ReferenceEquals(c, e);

    /// <summary>Puts the six effects and the controller on a camera's object (for cameras not made from a template).</summary>
    public static ScreenEffectCtrl AddTo(SceneObject cameraObject)
    {
        cameraObject.AddComponent<ScreenEffectCartoon>();
        cameraObject.AddComponent<ScreenEffectDrawLine>();
        cameraObject.AddComponent<ScreenEffectEdgeBlur>();
        cameraObject.AddComponent<ScreenEffectEdge>();
        cameraObject.AddComponent<ScreenEffectRadialBlur>();
        cameraObject.AddComponent<ScreenEffectTV>();
        // The controller goes on last, because its Awake only sees effects that are already on the
        // object.
        return cameraObject.AddComponent<ScreenEffectCtrl>();
    }
}

/// <summary>Cartoon look: flattened colours with dark edges.</summary>
public sealed class ScreenEffectCartoon : ImageEffect
{
    public string shader = ScreenEffectShaders.Cartoon;
    public Material? edgeCheckMat = new("cartoon", ScreenEffectShaders.Cartoon);
    public float edgeOnly = 0.8f;
    public float widthSize = 1;
    public Color edgeColor = Color.Black;
    public Color backgroundColor = Color.White;
    public float tooniess = 10;
    public float saturation = 2;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        // Without a material the picture is copied unchanged, so the destination still gets its
        // image.
        if (edgeCheckMat is null) { context.Blit(source, destination); return; }
        edgeCheckMat.SetFloat("_EdgeOnly", edgeOnly);
        edgeCheckMat.SetColor("_EdgeColor", edgeColor);
        edgeCheckMat.SetColor("_BackgroundColor", backgroundColor);
        edgeCheckMat.SetFloat("_Width", widthSize);
        edgeCheckMat.SetFloat("_Tooniess", tooniess);
        edgeCheckMat.SetFloat("_Saturation", saturation);
        context.Blit(source, destination, edgeCheckMat);
    }
}

/// <summary>Edge outline over a plain background.</summary>
public sealed class ScreenEffectEdge : ImageEffect
{
    public string shader = ScreenEffectShaders.Edge;
    public Material? edgeCheckMat = new("edge", ScreenEffectShaders.Edge);
    public float edgeOnly = 0.25f;
    public float widthSize = 2;
    public Color edgeColor = Color.Black;
    public Color backgroundColor = Color.White;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (edgeCheckMat is null) { context.Blit(source, destination); return; }
        edgeCheckMat.SetFloat("_EdgeOnly", edgeOnly);
        edgeCheckMat.SetColor("_EdgeColor", edgeColor);
        edgeCheckMat.SetColor("_BackgroundColor", backgroundColor);
        edgeCheckMat.SetFloat("_Width", widthSize);
        context.Blit(source, destination, edgeCheckMat);
    }
}

/// <summary>Blur that grows towards the screen's edges.</summary>
public sealed class ScreenEffectEdgeBlur : ImageEffect
{
    public Material? mat = new("edge blur", ScreenEffectShaders.EdgeBlur);
    public float BlurRadius = 7.5f;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        // A missing material only skips the parameter; the blit still runs and is handed the null.
        mat?.SetFloat("_BlurRadius", BlurRadius);
        context.Blit(source, destination, mat);
    }
}

/// <summary>Radial blur about a centre.</summary>
public sealed class ScreenEffectRadialBlur : ImageEffect
{
    public Material? mat = new("radial blur", ScreenEffectShaders.RadialBlur);
    public float blurFactor = 0.04f;
    public Vector2 blurCenter = new(0.5f, 0.5f);

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        mat?.SetFloat("_BlurFactor", blurFactor);
        // The shader parameter has four components, so the centre fills the first two and zeros
        // the rest. The default (0.5, 0.5) is the middle of the picture.
        mat?.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0, 0));
        context.Blit(source, destination, mat);
    }
}

/// <summary>Expanding water ripple from the screen's centre, restarted each time it is enabled.</summary>
public sealed class WaterWaveEffect : ImageEffect
{
    public string WaterShader = ScreenEffectShaders.WaterWave;
    public Material? waterMaterial;
    public float distanceFactor = 60;
    public float timeFactor = -30;
    public float totalFactor = 1;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.3f;
    public float waveStartTime;

    protected override void OnEnable()
    {
        // Made on the first enable and kept after that, so WaterShader must be set before then to
        // have an effect.
        waterMaterial ??= new Material("water wave", WaterShader);
        // The start time is what restarts the ripple: the distance below is measured from it.
        waveStartTime = (float)Engine.Time.Time;
    }

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (waterMaterial is null) { context.Blit(source, destination); return; }
        waterMaterial.SetFloat("_distanceFactor", distanceFactor);
        waterMaterial.SetFloat("_timeFactor", timeFactor);
        waterMaterial.SetFloat("_totalFactor", totalFactor);
        waterMaterial.SetFloat("_waveWidth", waveWidth);
        // The ripple's radius grows with the time since enabling: after 2 seconds at the default
        // speed of 0.3 it is 0.6.
        waterMaterial.SetFloat("_curWaveDis", (float)(Engine.Time.Time - waveStartTime) * waveSpeed);
        context.Blit(source, destination, waterMaterial);
    }
}

/// <summary>Radial speed lines: a fan of triangles from the centre to a flattened ring, re-dealt every 24 draws.</summary>
public sealed class ScreenEffectDrawLine : Behaviour, ICameraCallbacks
{
    /// <summary>
    /// Half-degree steps around a full circle: 720 steps and one more point that closes the ring.
    /// </summary>
    public const int RingPoints = 721;
    public Material? mat = new("speed lines", ScreenEffectShaders.Overlay) { Color = new Color(1, 1, 1, 0.55f) };
    public int screenWidth, screenHeight;
    public Vector2 vecInCircle;
    public Vector2 centerPos;
    public float circleR;
    public List<Vector2> vecList = new();
    public List<float> uList = new();
    /// <summary>
    /// Counted in draws, not in seconds, so the lines change faster at a higher frame rate.
    /// </summary>
    public int refreshFrame = 24;
    public int refreshFrameCounter;
    private readonly Random random = new();

    protected override void Update() => CheckScreen(Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>Rebuilds the ring when the screen size changed.</summary>
    public void CheckScreen(int width, int height)
    {
        // The count test forces the first build even if the reported size equals the initial 0 by
        // 0.
        if (width == screenWidth && height == screenHeight && vecList.Count > 0) return;
        screenWidth = width;
        screenHeight = height;
        // The longer side is the radius, which puts the ring outside the screen. At 1920 x 1080 it
        // reaches 1920 pixels sideways and 1280 up and down from the centre, so the triangles
        // cover the corners too.
        circleR = Math.Max(width, height);
        centerPos = new Vector2(width / 2, height / 2);
        vecList.Clear();
        for (var i = 0; i < RingPoints; i++)
        {
            // Runs from 360 degrees down to 0: i = 0 gives 360, i = 180 gives 270 and i = 720
            // gives 0. The factor 2/3 below flattens the circle's height.
            var a = (360f - i * 0.5f) * 3.1416f / 180f;
            vecList.Add(new Vector2(MathF.Cos(a) * circleR + width / 2f, MathF.Sin(a) * circleR * 2f / 3f + height / 2f));
        }
    }

    public void OnPreRender(Camera camera) { }

    public void OnPostRender(Camera camera, ImmediateDraw gl)
    {
        // Also covers a draw before the first Update, when the size is still 0 and the divisions
        // below would have no valid divisor.
        if (!IsActiveAndEnabled || screenWidth <= 0 || screenHeight <= 0) return;
        // Deals new values at counter 0, 24, 48 and so on. The count test keeps uList as long as
        // vecList, since the loop below reads both with one index; Math.Max prevents a remainder
        // by 0.
        if (refreshFrameCounter % Math.Max(1, refreshFrame) == 0 || uList.Count != vecList.Count)
        {
            uList.Clear();
            // Gives one of 128 steps from 0 to 127/128. Only steps 103 to 127 exceed the 0.8
            // needed for a streak, so about a fifth of the triangles show.
            for (var i = 0; i < vecList.Count; i++) uList.Add(random.Next(128) / 128f);
        }
        refreshFrameCounter++;
        gl.PushMatrix();
        gl.SetPass(mat, 0);
        gl.LoadOrtho();
        gl.Begin(ImmediateMode.Triangles);
        var c = new Vector2(centerPos.X / screenWidth, centerPos.Y / screenHeight);
        for (var i = 0; i < vecList.Count; i++)
        {
            // Wraps at the end, so the last point joins the first. Both lie at the same angle, so
            // that triangle has practically no area.
            var j = (i + 1) % vecList.Count;
            var u = uList[i];
            // the streak shows where u is high: the colour carries it, so a plain white material draws lines
            var streak = u > 0.8f ? new Color(1, 1, 1, (u - 0.8f) * 5f) : new Color(1, 1, 1, 0);
            // The centre vertex is fully transparent, so a streak fades in from the middle towards
            // the ring. At u = 0.9 its outer alpha is 0.5 before the material's own colour.
            gl.Color(new Color(1, 1, 1, 0));
            gl.TexCoord2(0, 0);
            gl.Vertex3(c.X, c.Y, 0);
            // The colour stays set for both outer vertices, so it is given only once.
            gl.Color(streak);
            gl.TexCoord2(u, 1);
            gl.Vertex3(vecList[i].X / screenWidth, vecList[i].Y / screenHeight, 0);
            gl.TexCoord2(u, 1);
            gl.Vertex3(vecList[j].X / screenWidth, vecList[j].Y / screenHeight, 0);
        }
        gl.End();
        gl.PopMatrix();
    }
}

/// <summary>Old television: a stretched, flickering picture, scan lines, a frame with a running white band and two wave fans.</summary>
public sealed class ScreenEffectTV : ImageEffect, ICameraCallbacks
{
    public Material? mat = new("tv", ScreenEffectShaders.TV);
    public Material? frameMat = new("tv frame", ScreenEffectShaders.Overlay) { Color = new Color(0.08f, 0.08f, 0.08f, 1) };
    public Material? lineMat = new("tv lines", ScreenEffectShaders.Overlay) { Color = new Color(0, 0, 0, 0.35f) };
    public Material? waveMat = new("tv wave", ScreenEffectShaders.Overlay) { Color = new Color(1, 1, 1, 0.08f) };
    /// <summary>
    /// Thickness of the frame's bars as a share of the screen. The bars are centred on the edges,
    /// so only half of it, 0.001, lies inside the picture.
    /// </summary>
    public float w = 0.002f, h = 0.002f;
    public float stretchFatctor = 0.24f;
    public float weakFatctor = 4.19f;
    public Vector2 screenPos = new(0.5f, 0.5f);
    public float brightnessMin = 1.2f, brightnessMax = 1.3f;
    public int LineQty = 120;
    public float frameWhiteOffsetStartPos = 0.5f;
    public float frameWhiteOffsetPos = 0.5f;
    public float frameWhiteWidth = 0.02f;
    public float frameWhiteMoveSpeed = 0.15f;
    /// <summary>
    /// This start value lasts only until the first Update, which replaces it with speed times frame
    /// time.
    /// </summary>
    public float frameWhiteOffset = 0.01f;
    public float triangleWidth = 0.01f, triangleHeight = 0.01f;
    public float tirangleShadowWidth = 0.1f;
    public float waveSpeed = 0.0005f;
    public float waveFanStartDegree = 45, waveFanDegree = 105;
    /// <summary>
    /// Running texture offsets of the two wave fans; they move in opposite directions.
    /// </summary>
    public float waveUVOffset_up, waveUVOffset_down;
    public float waveOffset = 0.22f;
    public float waveR = 0.51f;
    /// <summary>
    /// Hold the lines just inside the 0 to 1 range of the ortho view.
    /// </summary>
    public const float ZERO = 0.0001f, ONE = 0.9999f;
    private readonly Random random = new();

    /// <summary>
    /// Scaling by the frame time keeps the band's speed steady: at 60 frames a second the step is
    /// 0.15 / 60 = 0.0025.
    /// </summary>
    protected override void Update() => frameWhiteOffset = frameWhiteMoveSpeed * Engine.Time.DeltaTime;

    protected override void OnRenderImage(ImageEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (mat is null) { context.Blit(source, destination); return; }
        mat.SetFloat("_StretchFactor", stretchFatctor);
        mat.SetFloat("_WeakFactor", weakFatctor);
        mat.SetVector("ScreenPos", new Vector4(screenPos.X, screenPos.Y, 0, 0));
        // A new random value on each render makes the picture flicker; a draw of 0.5 gives 1.25
        // with the default limits.
        mat.SetFloat("_Brightness", brightnessMin + (float)random.NextDouble() * (brightnessMax - brightnessMin));
        context.Blit(source, destination, mat);
    }

    /// <summary>The white band runs down from the middle and starts again once below its own width.</summary>
    public void MoveBand()
    {
        // With a step of 0.0025 the band needs about 192 moves to get from 0.5 to below 0.02, and
        // the next move sets it back to 0.5.
        if (frameWhiteOffsetPos >= frameWhiteWidth) frameWhiteOffsetPos -= frameWhiteOffset;
        else frameWhiteOffsetPos = frameWhiteOffsetStartPos;
    }

    public void OnPreRender(Camera camera) { }

    public void OnPostRender(Camera camera, ImmediateDraw gl)
    {
        // The test is made here as well, so a switched-off effect draws nothing even if the camera
        // still calls it.
        if (!IsActiveAndEnabled) return;
        gl.PushMatrix();
        gl.LoadOrtho();
        gl.SetPass(lineMat, 0);
        gl.Begin(ImmediateMode.Lines);
        for (var i = 0; i < LineQty; i++)
        {
            // The lines are spread evenly from the lower edge: with 120 of them the spacing is
            // 1/120 and the last is at 119/120. A quantity of 0 skips the loop, so there is no
            // division by it.
            var y = (float)i / LineQty;
            gl.Vertex3(ZERO, y, 0);
            gl.Vertex3(ONE, y, 0);
        }
        gl.End();
        // The wide markers use the line material that is still set: 0.01 plus 0.1 makes them 0.11
        // wide. The narrow ones drawn later in the frame material cover their outer ends.
        Markers(gl, tirangleShadowWidth);
        gl.SetPass(frameMat, 0);
        // The band moves once per draw, before the side bars are built, so that their gap and the
        // narrow markers share one position.
        MoveBand();
        gl.Begin(ImmediateMode.Quads);
        Quad(gl, -w / 2, -h / 2, ONE + w / 2, h / 2);
        Quad(gl, -w / 2, ONE - h / 2, ONE + w / 2, ONE + h / 2);
        // The band is a gap in the dark side bars: each side gets one piece below b0 and one above
        // b1, and the picture shows between them.
        var b0 = frameWhiteOffsetPos;
        var b1 = frameWhiteOffsetPos + frameWhiteWidth;
        Quad(gl, -w / 2, 0, w / 2, b0);
        Quad(gl, -w / 2, b1, w / 2, 1);
        Quad(gl, ONE - w / 2, 0, ONE + w / 2, b0);
        Quad(gl, ONE - w / 2, b1, ONE + w / 2, 1);
        gl.End();
        gl.SetPass(frameMat, 0);
        Markers(gl, 0);
        gl.SetPass(waveMat, 0);
        waveUVOffset_down += waveSpeed;
        // The fan's centre lies 0.22 below the screen and its radius is 0.51, so the arc from 45
        // to 150 degrees rises to 0.29 at its highest.
        Fan(gl, new Vector2(0.5f, -waveOffset), waveFanStartDegree, waveFanDegree, waveUVOffset_down);
        waveUVOffset_up -= waveSpeed;
        // Turned by 180 degrees about a centre above the screen, so this fan hangs down to 0.71.
        Fan(gl, new Vector2(0.5f, 1 + waveOffset), waveFanStartDegree + 180, waveFanDegree, waveUVOffset_up);
        gl.PopMatrix();
    }

    private static void Quad(ImmediateDraw gl, float x0, float y0, float x1, float y1)
    {
        // The corners go around the rectangle in order, as the quad mode needs. The caller must
        // have begun that mode.
        gl.Vertex3(x0, y0, 0); gl.Vertex3(x1, y0, 0); gl.Vertex3(x1, y1, 0); gl.Vertex3(x0, y1, 0);
    }

    /// <summary>
    /// Draws one triangle on the left at the band's middle and two on the right at its lower and
    /// upper edge; s lengthens them inwards. It begins and ends its own batch, so it must be called
    /// outside another, with the material already set.
    /// </summary>
    private void Markers(ImmediateDraw gl, float s)
    {
        float b = frameWhiteOffsetPos, f = frameWhiteWidth, th = triangleHeight, tw = triangleWidth;
        gl.Begin(ImmediateMode.Triangles);
        gl.Vertex3(0, b + f / 2 + th / 2, 0); gl.Vertex3(tw + s, b + f / 2, 0); gl.Vertex3(0, b + f / 2 - th / 2, 0);
        gl.Vertex3(1, b + th / 2, 0); gl.Vertex3(1, b - th / 2, 0); gl.Vertex3(1 - tw - s, b, 0);
        gl.Vertex3(1, b + f + th / 2, 0); gl.Vertex3(1, b + f - th / 2, 0); gl.Vertex3(1 - tw - s, b + f, 0);
        gl.End();
    }

    /// <summary>
    /// Cuts the arc into 180 triangles that share the centre o. Angles are in degrees; v shifts the
    /// texture along the radius, which makes the waves run as the caller changes it.
    /// </summary>
    private void Fan(ImmediateDraw gl, Vector2 o, float start, float fan, float v)
    {
        gl.Begin(ImmediateMode.Triangles);
        for (var i = 0; i < 180; i++)
        {
            var a1 = ((fan / 180f) * (i + 1) + start) * 3.1416f / 180f;
            var a0 = ((fan / 180f) * i + start) * 3.1416f / 180f;
            gl.TexCoord2((i + 0.5f) / 180f, v + 1); gl.Vertex3(o.X, o.Y, 0);
            gl.TexCoord2((i + 1) / 180f, v); gl.Vertex3(o.X + MathF.Cos(a1) * waveR, o.Y + MathF.Sin(a1) * waveR, 0);
            gl.TexCoord2(i / 180f, v); gl.Vertex3(o.X + MathF.Cos(a0) * waveR, o.Y + MathF.Sin(a0) * waveR, 0);
        }
        gl.End();
    }
}
