using System.Numerics;
using Realm.Engine;
using Realm.Engine.Scene;
using Realm.Engine.UI;

/// <summary>A radial countdown: the image's fill runs from full to empty over the time left, then stops.</summary>
public sealed class CircleMoveTween : Behaviour
{
    public bool isMove;
    public float curTime_, allTime_;
    /// <summary>The image whose fill shows the time left.</summary>
    public Image? img;

    /// <summary>Starts the countdown with the time left and the whole time; the fill runs from full to empty.</summary>
    public void StartMove(float curTime, float allTime)
    {
        curTime_ = curTime;
        allTime_ = allTime;
        isMove = true;
    }

    protected override void Update()
    {
        if (!isMove || img is null) return;
        curTime_ += Engine.Time.DeltaTime;
        var fill = allTime_ <= 0 ? 0 : 1 - curTime_ / allTime_;
        img.FillAmount = Math.Max(0, fill);
        if (fill <= 0) isMove = false;
    }
}

/// <summary>A skill icon that waits, holds, then glides to a target (world positions), with callbacks at the hold's end and at the end.</summary>
public sealed class AddSkillEffectItemTween : Behaviour
{
    public enum AddSkillEffectItemStage { None = 0, StageReady = 2, Stage1 = 3, Stage2 = 4, End = 9 }

    public delegate void CompleteHandler();

    /// <summary>Seconds of the wait (stageReadyTime), the hold (stage1Time) and the glide (stage2Time).</summary>
    public float stageReadyTime = 0.4f, stage1Time = 1f, stage2Time = 0.5f;
    /// <summary>
    /// The world position the icon glides to (stage2TargetPos) and the one it starts from (startPos).
    /// </summary>
    public Vector3 stage2TargetPos, startPos;
    /// <summary>The skill icon that moves.</summary>
    public Transform? skill_img;
    public AddSkillEffectItemStage currentStage;
    public double currentTimeCount, currectStageTime;
    private CompleteHandler? _endFunc, _stage1OverFunc;

    private static double Now => tq.util.TimeCtrl.Instance.GetNowTime();

    /// <summary>
    /// Starts the tween: a wait, a hold, then the glide to stage2TargetPos; calls stage1OverFunc after the hold and
    /// endFunc at the end.
    /// </summary>
    public void Begin(CompleteHandler? endFunc, CompleteHandler? stage1OverFunc)
    {
        _endFunc = endFunc;
        _stage1OverFunc = stage1OverFunc;
        currentTimeCount = Now;
        currentStage = AddSkillEffectItemStage.StageReady;
    }

    protected override void Update()
    {
        var elapsed = currectStageTime = Now - currentTimeCount;
        switch (currentStage)
        {
            case AddSkillEffectItemStage.StageReady when elapsed >= stageReadyTime:
                currentTimeCount = Now;
                currentStage = AddSkillEffectItemStage.Stage1;
                break;
            case AddSkillEffectItemStage.Stage1 when elapsed >= stage1Time:
                currentTimeCount = Now;
                currentStage = AddSkillEffectItemStage.Stage2;
                _stage1OverFunc?.Invoke();
                break;
            case AddSkillEffectItemStage.Stage2:
                if (elapsed < stage2Time)
                {
                    if (skill_img is not null) skill_img.Position = Vector3.Lerp(startPos, stage2TargetPos, (float)(elapsed / stage2Time));
                }
                else
                {
                    currentTimeCount = Now;
                    currentStage = AddSkillEffectItemStage.End;
                }
                break;
            case AddSkillEffectItemStage.End:
                _endFunc?.Invoke();
                currentStage = AddSkillEffectItemStage.None;
                break;
        }
    }
}

/// <summary>An experience tip that rises, asks for the next tip, then fades as it rises on (fixed steps a frame).</summary>
public sealed class ExpTipMoveTween : Behaviour
{
    public RectTransform? expItem;
    public Vector2 initPos, showNextPos, changeAlphaPos, hidePos, curPos;
    public bool isMove, isSend;
    /// <summary>Called when the next tip may start; endFunc when this one has faded away.</summary>
    public Action? showNextTip, endFunc;
    /// <summary>The rising speed while shown (moveSpeed) and while fading (hideMoveSpeed).</summary>
    public float moveSpeed = 130, hideMoveSpeed = 60;
    public int curState;
    /// <summary>The tip's text.</summary>
    public Text? expText;
    /// <summary>The tip text's colour.</summary>
    public Color color = Color.White;

    /// <summary>Puts the tip back at its start, visible.</summary>
    public void Reset()
    {
        expItem ??= GetComponent<RectTransform>();
        isSend = false;
        curState = 1;
        curPos = initPos;
        if (expItem is not null) expItem.AnchoredPosition = initPos;
        if (expText is not null) expText.Color = color with { A = 1 };
    }

    /// <summary>
    /// Starts the tip rising: at showNextY the next tip is asked for, from changeAlphaY it fades, at hideY it ends.
    /// </summary>
    public void StartMove(float showNextY, float changeAlphaY, float hideY)
    {
        showNextPos = new Vector2(0, showNextY);
        changeAlphaPos = new Vector2(0, changeAlphaY);
        hidePos = new Vector2(0, hideY);
        isMove = true;
    }

    protected override void Update()
    {
        if (!isMove) return;
        if (curState == 1)
        {
            if (!isSend && curPos.Y >= showNextPos.Y)
            {
                isSend = true;
                showNextTip?.Invoke();
            }
            if (curPos.Y >= changeAlphaPos.Y) curState = 2;
            curPos.Y += moveSpeed * 0.025f;
        }
        else
        {
            if (curPos.Y >= hidePos.Y)
            {
                endFunc?.Invoke();
                isMove = false;
            }
            var span = hidePos.Y - showNextPos.Y;
            if (expText is not null && span != 0) expText.Color = color with { A = 1 - (curPos.Y - showNextPos.Y) / span };
            curPos.Y += hideMoveSpeed * 0.025f;
        }
        if (expItem is not null) expItem.AnchoredPosition = curPos;
    }
}

namespace tq.ui.ext
{
    /// <summary>A slider that runs to a new value over an interval, passing full once when the new value is lower.</summary>
    public sealed class SilderAnim : Behaviour
    {
        public Slider? target;
        public bool restart;
        public float startVal, endVal = 0.1f, interval = 0.5f, starttime;

        protected override void Start() => target ??= GetComponent<Slider>();

        public void UpdateStatus(float stVal, float enVal, float intVal)
        {
            target ??= GetComponent<Slider>();
            if (target is null) return;
            startVal = stVal;
            endVal = enVal < stVal ? enVal + 1 : enVal;
            interval = intVal;
            starttime = (float)Engine.Time.Time;
            restart = true;
        }

        protected override void LateUpdate()
        {
            if (!restart || target is null) return;
            var t = (float)Engine.Time.Time - starttime;
            if (t <= interval)
            {
                var v = startVal + (endVal - startVal) * Math.Clamp(interval <= 0 ? 1 : t / interval, 0, 1);
                if (MathF.Abs(v - endVal) < 0.0001f) restart = false;
                if (v > 1 || (v > 0.995f && endVal > 1))
                {
                    startVal = 0;
                    endVal -= 1;
                    v -= 1;
                }
                target.Value = v;
            }
            else
            {
                target.Value = endVal;
                restart = false;
            }
        }
    }
}
