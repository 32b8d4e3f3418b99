/*
 * Drives three independent interface effects, each a Behaviour. For a pooled particle, SetData
 * resolves the asset name and asks the pool for an instance, OnSpawned attaches it and starts the
 * countdown, and Update ends it through Stop. The item icon stays idle until SetAddEffectItem puts
 * it in stage 1; Update then walks it through stages 2 and 3 and back to 0. The button effect
 * builds its tween in Start, and its pointer handlers do nothing until then. The cached effects
 * root is the one piece of state that instances share.
 */
using System.Numerics;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.util;

/// <summary>One effect request on the interface: which effect, how long it stays (ms), its particle order.</summary>
public sealed class UIFxData
{
    public string assetName = "";
    public float time;
    public int order;
    public double id;
}

/// <summary>
/// A pooled particle effect played on the interface under "UIRoot/fxUI", on the interface layer; it stops itself
/// after its time and hands its instance back to the pool.
/// </summary>
public sealed class UIFxObject : Behaviour
{
    public const int UiLayer = 5;

    private static SceneObject? parent;

    [StaticReset("UIFxObject.ResetStatics")]
    internal static void ResetStatics() => parent = null;

    public UIFxData? currentFxData;
    /// <summary>
    /// Set by Stop; it turns a second Stop into a no-op and sends an instance that arrives late
    /// back to the pool.
    /// </summary>
    public bool isDispose;
    private SceneObject? instance;
    /// <summary>
    /// Seconds left to play; a negative value means no countdown is running, so Update does nothing
    /// until OnSpawned sets it.
    /// </summary>
    private float stopIn = -1;

    public static SceneObject? GetUIFxRoot(Realm.Engine.Engine engine)
    {
        // The cached root counts only while it is alive and belongs to the asking engine.
        // Otherwise both paths are searched again, and a failed search leaves null, so the next
        // call retries.
        if (parent.IsAlive() && parent!.Engine == engine) return parent;
        parent = engine.Find("UIRoot/fxUI") ?? engine.Find("/UIRoot/fxUI");
        if (parent is null) engine.Log.Error("UIRoot/fxUI cannot be found!");
        return parent;
    }

    public static string GetAssetBundleName(string name) => "fx/" + name.ToLowerInvariant() + tq.res.BundleNames.Suffix;

    /// <summary>
    /// An empty resolved name returns before anything is changed or spawned. Otherwise the resolved
    /// name is written back into the caller's fx object, and the rest of the setup waits for
    /// OnSpawned.
    /// </summary>
    public void SetData(UIFxData fx)
    {
        var name = tq.res.DefaultModelMgr.GetRealModelName(fx.assetName, 2);
        if (string.IsNullOrEmpty(name)) return;
        currentFxData = fx;
        fx.assetName = name;
        if (GetUIFxRoot(Engine) is { } root) Transform.SetParent(root.Transform, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        tq.res.SceneObjectPool.Instance.Spawn(GetAssetBundleName(name), name, (go, _) => OnSpawned(go));
    }

    private void OnSpawned(SceneObject? go)
    {
        // The object may have been stopped or destroyed before the instance arrived; the instance
        // then goes straight back to the pool, as nothing else would hold a reference to return
        // it.
        if (go is null || isDispose || IsDestroyed)
        {
            if (go is not null) tq.res.SceneObjectPool.Instance.Despawn(go);
            return;
        }
        instance = go;
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        if (go.GetComponent<ParticleDepth>() is null) go.AddComponent<ParticleDepth>().order = currentFxData?.order ?? 0;
        SceneUtil.ChangeLayers(SceneObject, UiLayer);
        // Converts milliseconds to seconds: 1500 gives 1.5. A time of 0 gives 0, which is not
        // negative, so the next Update stops the effect.
        stopIn = (currentFxData?.time ?? 0) / 1000f;
    }

    public void SetPosition(float x, float y, float z) => Transform.LocalPosition = new Vector3(x, y, z);

    public void Play() => isDispose = false;

    protected override void Update()
    {
        if (stopIn < 0) return;
        stopIn -= (float)Engine.Time.DeltaTime;
        if (stopIn <= 0) Stop();
    }

    public void Stop()
    {
        if (isDispose) return;
        stopIn = -1;
        // Despawn comes before Destroy because the instance is a child of the object about to be
        // destroyed.
        if (instance is not null) tq.res.SceneObjectPool.Instance.Despawn(instance);
        instance = null;
        isDispose = true;
        SceneObject.Destroy();
    }
}

/// <summary>
/// An item icon that flies in while fading in, waits, then flies on while shrinking; the scripts hear the arrival
/// (<see cref="eventStrt"/>) and the end (<see cref="eventEnd"/>).
/// </summary>
public sealed class AddItemEffectItemUI : Behaviour
{
    public delegate void CompleteHandler();

    /// <summary>
    /// Seconds of the three stages: the fly-in (stageTime1), the wait (stageTime2) and the fly-on (stageTime3).
    /// </summary>
    public float stageTime1 = 0.6f, stageTime2 = 0.3f, stageTime3 = 0.7f;
    /// <summary>
    /// Where the item starts; stageTargetPos1 is where it arrives and stageTargetPos2 where it flies on to.
    /// </summary>
    public Vector3 startPos = new(0, -230, 0), stageTargetPos1 = new(0, -80, 0), stageTargetPos2 = new(-220, -315, 0);
    /// <summary>Called when the item has arrived; eventEnd when its flight ends.</summary>
    public CompleteHandler? eventStrt, eventEnd;
    /// <summary>
    /// Set on arrival and cleared when the wait ends or a new flight begins.
    /// </summary>
    public bool isStart;
    public float tempTime;
    private RectTransform? rect;
    private CanvasGroup? canGroup;
    /// <summary>
    /// 0 is idle or finished, 1 the fly-in, 2 the wait, 3 the fly-on; elapsed restarts from 0 at
    /// each change between running stages.
    /// </summary>
    private int stage;
    private float elapsed;

    public int Stage => stage;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        canGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>
    /// Starts the flight: in from startPos while fading in, a wait, then on while shrinking; both callbacks are needed,
    /// else the item is destroyed.
    /// </summary>
    public void SetAddEffectItem(CompleteHandler? start, CompleteHandler? end)
    {
        // Looked up here as well, so the call does not depend on Awake having run.
        rect ??= GetComponent<RectTransform>();
        canGroup ??= GetComponent<CanvasGroup>();
        if (rect is null || canGroup is null || start is null || end is null)
        {
            SceneObject.Destroy();
            return;
        }
        isStart = false;
        tempTime = 0;
        // A completed flight leaves the scale at 0, so a reused item must be restored to full
        // size.
        Transform.LocalScale = Vector3.One;
        rect.AnchoredPosition = new Vector2(startPos.X, startPos.Y);
        canGroup.Alpha = 0;
        (eventStrt, eventEnd) = (start, end);
        (stage, elapsed) = (1, 0);
    }

    protected override void Update()
    {
        if (stage == 0 || rect is null || canGroup is null) return;
        elapsed += (float)Engine.Time.DeltaTime;
        switch (stage)
        {
            case 1:
                {
                    var t = Math.Min(1, elapsed / stageTime1);
                    rect.AnchoredPosition = Vector2.Lerp(new Vector2(startPos.X, startPos.Y), new Vector2(stageTargetPos1.X, stageTargetPos1.Y), OutBack(t));
                    canGroup.Alpha = OutQuart(t);
                    if (t < 1) return;
                    (stage, elapsed, isStart) = (2, 0, true);
                    // Stage 2 is already set here, so a handler that calls SetAddEffectItem
                    // restarts the flight without its new state being overwritten.
                    eventStrt?.Invoke();
                    return;
                }
            case 2:
                tempTime = elapsed;
                if (tempTime < stageTime2) return;
                (tempTime, isStart, stage, elapsed) = (0, false, 3, 0);
                return;
            case 3:
                {
                    var t = Math.Min(1, elapsed / stageTime3);
                    // Squaring t makes the departure slow and then faster: halfway through the
                    // time the icon has covered a quarter of the path, while its scale is still 1
                    // - 0.0625 = 0.9375.
                    rect.AnchoredPosition = Vector2.Lerp(new Vector2(stageTargetPos1.X, stageTargetPos1.Y), new Vector2(stageTargetPos2.X, stageTargetPos2.Y), t * t);
                    var s = 1 - t * t * t * t;
                    Transform.LocalScale = new Vector3(s, s, s);
                    if (t < 1) return;
                    stage = 0;
                    eventEnd?.Invoke();
                    return;
                }
        }
    }

    /// <summary>
    /// Runs from 0 to 1 but overshoots on the way: t = 0.5 gives about 1.088. As Vector2.Lerp does
    /// not clamp, the icon rises to about y = -67 before settling at -80 with the default
    /// positions.
    /// </summary>
    private static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        var u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    private static float OutQuart(float t) => 1 - MathF.Pow(1 - t, 4);
}

/// <summary>A button that grows while pressed and shrinks back when released (ignored while not interactable).</summary>
public sealed class BtnScaleEffect : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public float Duration = 0.15f, ScaleEase = 1.1f;
    private Vector3 _currentScale, _targetScale;
    private tq.ui.TweenScale? tweenScale;
    private Button? _btn;
    public bool isMouseEnter, isMouseDown;
    private bool started;

    public tq.ui.TweenScale? Tween => tweenScale;

    protected override void Start()
    {
        if (started) return;
        started = true;
        _btn = GetComponent<Button>();
        _currentScale = Transform.LocalScale;
        // The resting scale is captured once, so a scale of 1 grows to 1.1 by default; later
        // changes to Duration or ScaleEase do not reach the tween.
        _targetScale = _currentScale * ScaleEase;
        tweenScale = SceneObject.AddComponent<tq.ui.TweenScale>();
        tweenScale.from = _currentScale;
        tweenScale.to = _targetScale;
        tweenScale.duration = Duration;
        tweenScale.Enabled = false;
    }

    /// <summary>
    /// Also true before Start has created the tween, which lets the handlers dereference it after
    /// this check. An object without a Button counts as interactable.
    /// </summary>
    private bool Ignored => tweenScale is null || (_btn is not null && !_btn.Interactable);

    private void Forward()
    {
        tweenScale!.Enabled = true;
        tweenScale.PlayForward();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Ignored) return;
        isMouseDown = true;
        if (isMouseEnter) Forward();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Ignored) return;
        isMouseDown = false;
        if (!isMouseEnter) return;
        // A release inside the button lets the growth finish first, with Released as the finish
        // handler to restore the size.
        tweenScale!.OnFinished = Released;
        Forward();
    }

    private void Released()
    {
        tweenScale!.OnFinished = null;
        tweenScale.PlayReverse();
        tweenScale.Enabled = false;
        // Sets the resting scale directly, since the tween has just been disabled and will not
        // carry it back.
        Transform.LocalScale = _currentScale;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Ignored) return;
        isMouseEnter = true;
        if (isMouseDown) Forward();
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (Ignored) return;
        isMouseEnter = false;
        // Leaving while pressed shrinks the button but keeps isMouseDown, so coming back in grows
        // it again.
        if (!isMouseDown) return;
        tweenScale!.Enabled = true;
        tweenScale.PlayReverse();
    }
}
