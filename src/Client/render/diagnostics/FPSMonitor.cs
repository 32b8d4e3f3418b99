using Realm.Engine.Scene;

namespace tq.view;

/// <summary>
/// Steps the engine's quality level by the share of slow frames (under 28 a second) in windows of 10 s, between
/// "scene.all.ready" and the next "map.enter.begin"; the scene light "/ShadowLight" goes off at the low levels.
/// </summary>
public sealed class FPSMonitor : Behaviour
{
    public const string QUALITY_CHANGE = "quality.change";
    public float updateInterval = 10f;
    public int frames;
    public int dropFrames;
    public float timeleft;
    public int curQuality = 4;
    public const float MIN_FPS = 28.0f;
    public const float DOWN_RATIO = 0.5f;
    public const float UP_RATIO = 0.1f;
    public const float BAD_RATIO = 0.9f;
    public bool running;
    public SceneObject? shadowLight;

    private bool started;
    private double readyId = -1, enterId = -1;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        timeleft = updateInterval;
        shadowLight = Engine.Find("/ShadowLight");
        if (shadowLight != null) Engine.KeepAcrossLoads(shadowLight);
        GameQualityCtrl.SetEngineQuality(curQuality);
        if (shadowLight != null && curQuality <= 2) shadowLight.SetActive(false);
        readyId = EventDispatcher.AddEventListener(SceneEventType.TP_ALL_READY, _ => { frames = dropFrames = 0; running = true; timeleft = updateInterval; });
        enterId = EventDispatcher.AddEventListener(MapEventType.ENTER_MAP_BEGIN, _ => running = false);
    }

    // the listeners go with the component: a destroyed monitor must not be called back
    protected override void OnDestroy()
    {
        if (readyId >= 0) EventDispatcher.RemoveEventListener(SceneEventType.TP_ALL_READY, readyId);
        if (enterId >= 0) EventDispatcher.RemoveEventListener(MapEventType.ENTER_MAP_BEGIN, enterId);
    }

    protected override void Update() => Sample(Engine.Time.DeltaTime, Engine.Time.TimeScale);

    /// <summary>One frame of the window: its scaled time step and the time scale.</summary>
    public void Sample(float deltaTime, float timeScale)
    {
        if (!running) return;
        timeleft -= deltaTime;
        if (deltaTime > 0 && timeScale / deltaTime < MIN_FPS) dropFrames++;
        frames++;
        if (timeleft > 0) return;
        var ratio = frames == 0 ? 0f : (float)dropFrames / frames;
        if (ratio > BAD_RATIO)
        {
            curQuality = 1;
            GameQualityCtrl.SetEngineQuality(1);
            shadowLight?.SetActive(false);
            EventDispatcher.DispatchEvent(QUALITY_CHANGE, [1]);
        }
        else if (ratio > DOWN_RATIO)
        {
            if (curQuality >= 2)
            {
                curQuality--;
                GameQualityCtrl.SetEngineQuality(curQuality);
                if (curQuality <= 2) shadowLight?.SetActive(false);
                EventDispatcher.DispatchEvent(QUALITY_CHANGE, [curQuality]);
            }
        }
        else if (ratio < UP_RATIO)
        {
            if (curQuality <= 5)
            {
                curQuality++;
                GameQualityCtrl.SetEngineQuality(curQuality);
                if (curQuality >= 3) shadowLight?.SetActive(true);
                EventDispatcher.DispatchEvent(QUALITY_CHANGE, [curQuality]);
            }
        }
        frames = dropFrames = 0;
        timeleft = updateInterval;
    }
}
