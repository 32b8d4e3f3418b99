using System.Collections;
using System.Numerics;
using Realm.Engine.Routines;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Realm.Engine.UI;
using tq.util;

/// <summary>A dropped item flying between two world points (server seconds) while its name label follows it.</summary>
public sealed class SceneDropItemTween : Behaviour
{
    public delegate void CompleteHandler();

    /// <summary>The name label kept over the item on screen (moved far off while the item or camera is missing).</summary>
    public RectTransform? NameUI;
    /// <summary>The label's offset from the item in the world.</summary>
    public Vector3 NameOffest;
    /// <summary>The item's model that flies.</summary>
    public Transform? TargetModel;
    internal static readonly Vector2 _farPos = new(10000, 10000);
    internal Vector3 startWorldPos, endWorldPos;
    internal float flyAllTime;
    internal CompleteHandler? endFunc;
    public bool isFly;
    internal double flyTimeCount;

    private static double Now => ClientRuntime.Current.Skills.ServerNowSeconds();

    /// <summary>Flies the item from start to end in a time of server seconds, then calls back.</summary>
    public void StartFly(Vector3 start, Vector3 end, float time, CompleteHandler? callback)
    {
        startWorldPos = start;
        endWorldPos = end;
        flyAllTime = time;
        endFunc = callback;
        isFly = true;
        flyTimeCount = Now;
    }

    protected override void LateUpdate() => Step();

    // what the label's last placing stood on: the camera's mapping, the item's placement, the offset, the screen
    // and the interface's scale; the label it placed and where that left the label's transform
    private (tq.manager.CameraKey Camera, Transform? Model, long ModelVersion, Vector3 Offset, int Width, int Height, float Scale) _placedOn;
    private RectTransform? _placedLabel;
    private Transform? _labelTransform;
    private Vector2 _placedLocal;
    private bool _placed;

    public void Step()
    {
        if (NameUI.IsAlive()) PlaceLabel(NameUI!);
        if (!isFly || !TargetModel.IsAlive()) return;
        var t = Now - flyTimeCount;
        if (t < flyAllTime)
        {
            TargetModel!.Position = Vector3.Lerp(startWorldPos, endWorldPos, (float)(t / flyAllTime));
            return;
        }
        isFly = false;
        endFunc?.Invoke();
    }

    // the label stands over the item while the item, the camera, the screen and the interface's scale stand, and
    // no other hand moved it: it is worked out (and written, which walks its canvas) again only when one moved
    private void PlaceLabel(RectTransform label)
    {
        var cam = ClientRuntime.Current.Skills.MainCamera();
        var model = TargetModel;
        if (!model.IsAlive() || !cam.IsAlive() || !cam!.Enabled)
        {
            _placed = false;
            if (label.AnchoredPosition != _farPos) label.AnchoredPosition = _farPos;
            return;
        }
        var scaler = UGUICSUtil.GetCanvasScaler(Engine);
        var engine = cam.Engine;
        var scale = scaler == null ? 1 : scaler.ComputeScaleFactor(new Vector2(engine.ScreenWidth, engine.ScreenHeight));
        var on = (tq.manager.CameraKey.Of(cam), model, model!.WorldVersion, NameOffest, engine.ScreenWidth, engine.ScreenHeight, scale);
        // another hand that moved the label (its anchored position or its transform) moved the transform off where
        // this placing left it; read on the transform, as the anchored position's read looks the label's canvas and
        // parent up in the engine
        if (_placed && on == _placedOn && ReferenceEquals(label, _placedLabel) && Local(_labelTransform!) == _placedLocal) return;
        var screen = cam.WorldToScreenPoint(model.Position + NameOffest);
        label.AnchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        if (!ReferenceEquals(label, _placedLabel)) (_placedLabel, _labelTransform) = (label, label.Transform);
        _placedLocal = Local(_labelTransform!);
        (_placedOn, _placed) = (on, true);
    }

    // an element's place in its parent is the x and y of its transform's local position
    private static Vector2 Local(Transform t)
    {
        var p = t.LocalPosition;
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A divine-weapon item: waits, slides by a fixed offset, waits again, reporting each new stage.</summary>
public sealed class ShenBingItemTween : Behaviour
{
    /// <summary>The stages of the motion: None, Stage1 (the first wait), Stage2 (the slide), End (the last wait).</summary>
    public enum TweenStage { None = 0, Stage1 = 1, Stage2 = 2, End = 3 }

    public delegate void CompleteHandler(int stage);

    /// <summary>The element that slides.</summary>
    public RectTransform? TargetModel;
    /// <summary>The first wait, in server seconds.</summary>
    public float stage1Time = 0.2f;
    /// <summary>The slide's time, in server seconds.</summary>
    public float stage2Time = 1;
    /// <summary>The last wait, in server seconds.</summary>
    public float stage3Time = 1;
    internal Vector3 startWorldPos, endWorldPos;
    internal CompleteHandler? endFunc;
    internal double currentTimeCount;
    /// <summary>The stage the motion is in.</summary>
    public TweenStage currentStage = TweenStage.None;

    private static double Now => ClientRuntime.Current.Skills.ServerNowSeconds();

    /// <summary>Starts the motion: a wait, a slide by end minus start, a wait; the callback hears 2, 3 and 0 as each stage begins.</summary>
    public void StartFly(Vector3 start, Vector3 end, CompleteHandler? callback)
    {
        startWorldPos = start;
        endWorldPos = end;
        endFunc = callback;
        currentStage = TweenStage.Stage1;
        currentTimeCount = Now;
    }

    /// <summary>Stops the motion where it is.</summary>
    public void StopFly() => currentStage = TweenStage.None;

    protected override void LateUpdate() => Step(Engine.Time.DeltaTime);

    public void Step(float frameTime)
    {
        var now = Now;
        var t = now - currentTimeCount;
        switch (currentStage)
        {
            case TweenStage.Stage1:
                if (t >= stage1Time) Next(now, TweenStage.Stage2, 2);
                break;
            case TweenStage.Stage2:
                if (t < stage2Time)
                {
                    if (TargetModel.IsAlive() && stage2Time > 0)
                        TargetModel!.Transform.LocalPosition += (endWorldPos - startWorldPos) / stage2Time * frameTime;
                }
                else Next(now, TweenStage.End, 3);
                break;
            case TweenStage.End:
                if (t >= stage3Time) Next(now, TweenStage.None, 0);
                break;
        }
    }

    private void Next(double now, TweenStage stage, int report)
    {
        currentTimeCount = now;
        currentStage = stage;
        endFunc?.Invoke(report);
    }
}

/// <summary>One tip of a list of property changes: rises into its row, waits its turn, slides out shrinking.</summary>
public sealed class PropertyTipMoveTween : Behaviour
{
    internal RectTransform? rect;
    internal CanvasGroup? canGroup;
    /// <summary>Where the first row of the list sits.</summary>
    public Vector3 highVec3 = new(-120, 150, 0);
    /// <summary>How far below its row a tip starts rising.</summary>
    public int moveValueY = 50;
    /// <summary>The height of a row.</summary>
    public int distValueY = 35;
    /// <summary>How far a tip slides out sideways.</summary>
    public int moveValueX = 60;
    /// <summary>The rise's time, in seconds.</summary>
    public float moveTimeY = 0.5f;
    /// <summary>The slide-out's time, in seconds.</summary>
    public float moveTimeX = 0.3f;
    /// <summary>Called when the tip reaches its row (waitFunc), when it has slid out (endFunc) and, for the last tip, when the whole list is over (allEndFunc).</summary>
    public Action? waitFunc, endFunc, allEndFunc;
    internal Vector3 nowEndPosY, nowEndPosX;
    internal double waitTempTime;
    public bool isWaiting;
    internal int nowNum, allLen;
    public float waitTime;
    public bool isNowListOver;

    private static double Now => ClientRuntime.Current.Skills.ServerNowSeconds();

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        canGroup = GetComponent<CanvasGroup>();
    }

    /// <summary>Starts tip n of a list of len: it fades in rising to its row, waits its turn, then slides out shrinking.</summary>
    public void SetAddPtipItem(int n, int len)
    {
        if (n == 0 || len == 0 || rect is null || canGroup is null) return;
        nowNum = n;
        allLen = len;
        nowEndPosY = new Vector3(highVec3.X, highVec3.Y - distValueY * (n - 1), highVec3.Z);
        nowEndPosX = nowEndPosY + new Vector3(moveValueX, 0, 0);
        rect.AnchoredPosition = new Vector2(highVec3.X, highVec3.Y - n * moveValueY);
        canGroup.Alpha = 0;
        waitTime = len == 1 ? moveTimeX + moveTimeY : (n - 1) * moveTimeX + (len - n) * moveTimeY;
        isWaiting = isNowListOver = false;
        rect.DOAnchorPos(new Vector2(nowEndPosY.X, nowEndPosY.Y), moveTimeY).SetEase(Ease.OutBack).OnComplete(() =>
        {
            waitFunc?.Invoke();
            waitTempTime = Now;
            isWaiting = true;
        });
        canGroup.DOFade(1, moveTimeY * 0.5f).SetEase(Ease.OutQuart);
    }

    protected override void Update() => Step();

    public void Step()
    {
        var now = Now;
        if (isWaiting && now - waitTempTime >= waitTime)
        {
            waitTime = 0;
            isWaiting = false;
            rect!.DOAnchorPos(new Vector2(nowEndPosX.X, nowEndPosX.Y), moveTimeX).SetEase(Ease.InQuad).OnComplete(() =>
            {
                isNowListOver = true;
                waitTempTime = Now;
                if (nowNum != allLen) endFunc?.Invoke();
            });
            Transform.DOScale(0f, 0.2f).SetEase(Ease.InQuart);
        }
        if (isNowListOver && now - waitTempTime >= 2 * moveTimeY)
        {
            waitTime = 0;
            isNowListOver = false;
            if (allEndFunc is not null && nowNum == allLen)
            {
                allEndFunc();
                endFunc?.Invoke();
            }
        }
    }
}

/// <summary>An interface element moved between two world points in a given time of frames.</summary>
public sealed class SpotEffectItem : Behaviour
{
    public delegate void EndFunc();

    public bool isAnimating;
    internal RectTransform? myTransform;
    public float curTime, tarTime;
    internal Vector3 startPos, tarPos;
    /// <summary>Called when the move ends.</summary>
    public EndFunc? endFunc;

    /// <summary>Puts the element at start, to move it to target in a time in seconds, then call back.</summary>
    public void Init(Vector3 start, Vector3 target, EndFunc? callback, float time)
    {
        myTransform ??= GetComponent<RectTransform>();
        curTime = 0;
        tarTime = time;
        startPos = start;
        tarPos = target;
        endFunc = callback;
        Transform.Position = start;
    }

    /// <summary>Starts or goes on with the move.</summary>
    public void Play() => isAnimating = true;
    /// <summary>Pauses the move.</summary>
    public void Stop() => isAnimating = false;

    protected override void Update() => Step(Engine.Time.DeltaTime);

    public void Step(float frameTime)
    {
        if (!isAnimating) return;
        if (myTransform is null)
        {
            AnimationFinish();
            return;
        }
        curTime += frameTime;
        Transform.Position = Vector3.Lerp(startPos, tarPos, tarTime <= 0 ? 1 : Math.Clamp(curTime / tarTime, 0, 1));
        if (curTime >= tarTime) AnimationFinish();
    }

    public void AnimationFinish()
    {
        isAnimating = false;
        endFunc?.Invoke();
    }
}

/// <summary>A system notice banner: scrolls across its strip (status 10), or rises in, stays and rises out (20, 21, 22).</summary>
public sealed class SystemNoticTween : Behaviour
{
    /// <summary>The notice's text element that moves.</summary>
    public RectTransform? contentRect;
    public Text? contentText;
    /// <summary>The notice's strip.</summary>
    public RectTransform? bgRect;
    /// <summary>Called when the notice has scrolled across or risen out.</summary>
    public Action? moveEnd;
    public bool isMove;
    public int curStatus = -1;
    public int moveSpeed;
    public float endY, endX;

    /// <summary>Moves the notice at a speed: status 10 scrolls it across its strip, 20 rises it in, stays three seconds and rises it out.</summary>
    public void StartMove(int status, int speed)
    {
        contentText ??= contentRect?.GetComponent<Text>();
        switch (status)
        {
            case 10:
                if (bgRect is not null) bgRect.AnchoredPosition = Vector2.Zero;
                if (contentRect is not null)
                {
                    contentRect.Pivot = new Vector2(0, 0.5f);
                    var half = (bgRect?.SizeDelta.X ?? 0) * 0.5f;
                    contentRect.AnchoredPosition = new Vector2(half, 0);
                    endX = -(half + (contentText?.PreferredWidth ?? 0));
                }
                break;
            case 20:
                if (bgRect is not null) bgRect.AnchoredPosition = Vector2.Zero;
                if (contentRect is not null)
                {
                    contentRect.Pivot = new Vector2(0.5f, 0.5f);
                    contentRect.AnchoredPosition = new Vector2(0, -contentRect.SizeDelta.Y);
                }
                endY = 0;
                break;
            case 21:
                StartRoutine(Stay(speed));
                break;
            case 22:
                endY = contentRect?.SizeDelta.Y ?? 0;
                break;
        }
        curStatus = status;
        moveSpeed = speed;
        isMove = true;
    }

    private IEnumerator Stay(int speed)
    {
        yield return Wait.Seconds(3);
        StartMove(22, speed);
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);

    public void Step(float frameTime)
    {
        if (!isMove || contentRect is null) return;
        var d = frameTime * moveSpeed;
        var p = contentRect.AnchoredPosition;
        switch (curStatus)
        {
            case 10:
                if (p.X <= endX)
                {
                    isMove = false;
                    moveEnd?.Invoke();
                }
                else contentRect.AnchoredPosition = new Vector2(p.X - d, 0);
                break;
            case 20:
                if (p.Y < endY) contentRect.AnchoredPosition = new Vector2(0, p.Y + d);
                else
                {
                    contentRect.AnchoredPosition = Vector2.Zero;
                    StartMove(21, moveSpeed);
                }
                break;
            case 22:
                if (p.Y < endY) contentRect.AnchoredPosition = new Vector2(0, p.Y + d);
                else
                {
                    isMove = false;
                    moveEnd?.Invoke();
                }
                break;
        }
    }
}
