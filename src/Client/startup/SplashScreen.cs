using System.Collections;
using System.Numerics;
using Realm.Engine;
using Realm.Engine.Rendering;
using Realm.Engine.Routines;
using Realm.Engine.Scene;

namespace tq.util;

/// <summary>
/// A splash scene's logo: fades in, is fully shown for one drawing pass and fades out, while the scene
/// <see cref="LevelToLoad"/> names ("main") loads in the background.
/// </summary>
public sealed class SplashScreen : Behaviour, IOverlayProducer
{
    public enum SplashType { LoadLevelThenFadeOut = 0, FadeOutThenLoadLevel = 1 }

    public enum FadeStatus { FadeIn = 0, FadeWait = 1, FadeOut = 2 }

    public string LevelToLoad = "main";
    public Texture2D? SplashLogo;
    public float FadeSpeed = 0.8f;
    public SplashType Type = SplashType.LoadLevelThenFadeOut;
    public FadeStatus mStatus = FadeStatus.FadeIn;
    public float mAlpha;
    public (float x, float y, float w, float h) mSplashLogoPos;
    public Realm.Engine.Scenes.SceneLoadOperation? async;

    /// <summary>When the logo was fully shown (game seconds).</summary>
    public float FullAt { get; private set; }

    public int OverlayOrder => 1000;

    protected override void Start()
    {
        var (w, h) = SplashLogo is { } logo ? (logo.Width, logo.Height) : (0, 0);
        mSplashLogoPos = (Engine.ScreenWidth / 2f - w / 2f, Engine.ScreenHeight / 2f - h / 2f, w, h);
        Engine.AddOverlayProducer(this);
        if (Realm.Engine.Engine.BuiltInScenes.Count > 1 && !string.IsNullOrEmpty(LevelToLoad)) StartRoutine(loadMainSence());
    }

    public IEnumerator loadMainSence()
    {
        yield return Wait.EndOfFrame;
        async = Engine.LoadSceneAsync("main");
        if (async != null) yield return async;
    }

    protected override void Update()
    {
        var step = FadeSpeed * Engine.Time.DeltaTime;
        if (mStatus == FadeStatus.FadeIn) mAlpha += (float)step;
        else if (mStatus == FadeStatus.FadeOut) mAlpha -= (float)step;
    }

    public void BuildOverlay(Engine engine, OverlayDrawList list)
    {
        if (SplashLogo == null || IsDestroyed) return;
        var a = Math.Clamp(mAlpha, 0f, 1f);
        list.AddQuad(new Vector2(mSplashLogoPos.x, mSplashLogoPos.y), new Vector2(mSplashLogoPos.w, mSplashLogoPos.h),
            new Vector4(0, 0, 1, 1), new Color(1, 1, 1, a), SplashLogo.GetHandle(engine.Textures));
        OnDrawn();
    }

    /// <summary>The state changes of a drawing pass: full opacity is held for this pass only, then the fade-out begins.</summary>
    public void OnDrawn()
    {
        if (mAlpha > 1)
        {
            mStatus = FadeStatus.FadeWait;
            FullAt = (float)Engine.Time.Time;
            mAlpha = 1;
        }
        if (mAlpha < 0)
        {
            if (Type != SplashType.FadeOutThenLoadLevel) Engine.Destroy(this);
        }
        if (mStatus == FadeStatus.FadeWait) mStatus = FadeStatus.FadeOut;
    }

    protected override void OnDestroy() => Engine.RemoveOverlayProducer(this);
}
