using System.Numerics;
using Realm.Engine.Scene;
using tq.util;

/// <summary>The gesture kinds; a detector's class is named after its kind. Double tap and pinch have no detector.</summary>
public enum FINGER_EVENT
{
    FingerSingleTap = 0, FingerDoubleTap = 1, FingerLongPress = 2, FingerDirection = 3, FingerSlip = 4, FingerPinch = 5, FingerPress = 6, Size = 7,
}

/// <summary>
/// The hub of the gesture detectors on its object: callbacks are registered with the detector of a kind, and
/// detectors are switched off around a temporary selection of kinds.
/// </summary>
public sealed class Finger : Behaviour
{
    /// <summary>The hub created last.</summary>
    public static Finger? Instance { get; private set; }

    [StaticReset("Finger.Instance")]
    private static void ResetInstance() => Instance = null;

    private readonly Dictionary<FINGER_EVENT, bool> mOldEventList = new();

    protected override void Awake()
    {
        Instance = this;
        Engine.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public FingerEvent? Detector(FINGER_EVENT type) => type switch
    {
        FINGER_EVENT.FingerSingleTap => GetComponent<FingerSingleTap>(),
        FINGER_EVENT.FingerLongPress => GetComponent<FingerLongPress>(),
        FINGER_EVENT.FingerDirection => GetComponent<FingerDirection>(),
        FINGER_EVENT.FingerSlip => GetComponent<FingerSlip>(),
        FINGER_EVENT.FingerPress => GetComponent<FingerPress>(),
        _ => null,
    };

    public void RegisteEvent(FINGER_EVENT type, FingerEvent.FingerEventCallBack callback) => Detector(type)?.RegisteEvent(callback);

    public void UnRegisteEvent(FINGER_EVENT type, FingerEvent.FingerEventCallBack callback)
    {
        if (IsDestroyed) return;
        var d = Detector(type);
        if (type == FINGER_EVENT.FingerSlip) d?.Reset();
        d?.UnRegisteEvent(callback);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetActiveEvent(IReadOnlyList<FINGER_EVENT>? types)
    {
        if (types == null)
        {
            LoggerHelper.Warning("To set Active event , but type list is null", false);
            return;
        }
        SetActiveEventToLastList();
        for (var t = FINGER_EVENT.FingerSingleTap; t < FINGER_EVENT.Size; t++)
        {
            if (Detector(t) is not { } d) continue;
            mOldEventList[t] = d.Enabled;
            d.Enabled = false;
        }
        foreach (var t in types)
            if (Detector(t) is { } d) d.Enabled = true;
    }

    public void SetActiveEventToLastList()
    {
        foreach (var (t, on) in mOldEventList)
            if (Detector(t) is { } d) d.Enabled = on;
        mOldEventList.Clear();
    }
}

/// <summary>
/// One gesture detector: it follows the primary pointer every frame (<see cref="Step"/>) and calls its callbacks,
/// the last registered first; a failing callback is logged and dropped.
/// </summary>
public abstract class FingerEvent : Behaviour
{
    public delegate void FingerEventCallBack(FingerEvent detector);

    private readonly List<FingerEventCallBack> callBackList = new();
    public int CallBackCount => callBackList.Count;
    public bool isStart, isDelay;
    public float passTime;
    public Vector3 startPos;

    /// <summary>One frame of the primary pointer: pressed and released this frame, held, where, and the frame time.</summary>
    public readonly record struct Pointer(bool Down, bool Up, bool Held, Vector2 At, float Dt);

    protected override void Update()
    {
        var input = Engine.Input;
        Step(new Pointer(input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), input.MousePosition, Engine.Time.DeltaTime));
    }

    public abstract void Step(Pointer p);

    public virtual bool CheckIsUI() => false;

    public void RegisteEvent(FingerEventCallBack callback)
    {
        callBackList.Add(callback);
        if (!Enabled) Enabled = true;
    }

    public void UnRegisteEvent(FingerEventCallBack callback)
    {
        var at = callBackList.IndexOf(callback);
        if (at >= 0) callBackList.RemoveAt(at);
        if (callBackList.Count == 0) Enabled = false;
    }

    public void CallBack()
    {
        if (CheckIsUI()) return;
        for (var i = callBackList.Count - 1; i >= 0; i--)
        {
            if (i >= callBackList.Count) continue;
            var cb = callBackList[i];
            if (cb.Target is Component { IsDestroyed: true })
            {
                callBackList.RemoveAt(i);
                continue;
            }
            try { cb(this); }
            catch (Exception e)
            {
                LoggerHelper.Error(e.Message, false);
                callBackList.Remove(cb);
            }
        }
    }

    public virtual void Reset()
    {
        passTime = 0;
        isStart = false;
        isDelay = false;
        startPos = Vector3.Zero;
    }

    /// <summary>While held: one more callback each time <paramref name="gap"/> seconds have passed.</summary>
    protected void Repeat(float dt, float gap)
    {
        passTime += dt;
        if (passTime <= gap) return;
        passTime = 0;
        CallBack();
    }

    /// <summary>A press gesture begins where the pointer is.</summary>
    protected void Begin<TState>(ref TState state, TState started, Vector2 at) where TState : struct, Enum
    {
        state = started;
        startPos = new Vector3(at, 0);
    }

    /// <summary>
    /// The held phase of a press gesture: the release ends it (<paramref name="ended"/> first, so that the last
    /// callback sees it ended) with one more callback; until then one every <paramref name="gap"/> seconds.
    /// </summary>
    protected void Hold<TState>(Pointer p, ref TState state, TState ended, ref float pressTime, float gap) where TState : struct, Enum
    {
        if (p.Up)
        {
            state = ended;
            CallBack();
            Reset();
            return;
        }
        pressTime += p.Dt;
        Repeat(p.Dt, gap);
    }

    protected bool Beyond(Vector2 at, int area) => MathF.Abs(at.X - startPos.X) > area || MathF.Abs(at.Y - startPos.Y) > area;
}

/// <summary>A press released within a 200-pixel square round where it began.</summary>
public sealed class FingerSingleTap : FingerEvent
{
    public int clickArea = 100;
    public float clickDelay = 0.06f;

    public override void Step(Pointer p)
    {
        if (p.Down)
        {
            isStart = true;
            startPos = new Vector3(p.At, 0);
        }
        else if (p.Up && isStart)
        {
            // left and lower edges inside, right and upper outside
            var inside = p.At.X >= startPos.X - clickArea && p.At.X < startPos.X + clickArea
                && p.At.Y >= startPos.Y - clickArea && p.At.Y < startPos.Y + clickArea;
            if (inside) CallBack();
            else Reset();
        }
    }
}

/// <summary>A steady press: once after 0.5 s, once a second while held, once on release; moving 15 pixels first cancels it.</summary>
public sealed class FingerLongPress : FingerEvent
{
    public enum State { Start = 0, Hold = 1, End = 2 }
    public int clickArea = 15;
    public float clickDelay = 0.5f, clickGap = 1f, pressTime;
    public State state = State.End;

    public override void Step(Pointer p)
    {
        switch (state)
        {
            case State.End:
                if (p.Down && !CheckIsUI()) Begin(ref state, State.Start, p.At);
                return;
            case State.Start:
                if (p.Up || Beyond(p.At, clickArea))
                {
                    Reset();
                    return;
                }
                pressTime += p.Dt;
                if (pressTime > clickDelay)
                {
                    CallBack();
                    state = State.Hold;
                }
                return;
            case State.Hold:
                Hold(p, ref state, State.End, ref pressTime, clickGap);
                return;
        }
    }

    public override void Reset()
    {
        base.Reset();
        state = State.End;
        pressTime = 0;
    }
}

/// <summary>A press: once when it begins, every 0.1 s while held, once on release.</summary>
public sealed class FingerPress : FingerEvent
{
    public enum State { Start = 0, Hold = 1, End = 2 }
    public float clickGap = 0.1f;
    public State state = State.End;

    public override void Step(Pointer p)
    {
        if (state == State.End)
        {
            if (!p.Down) return;
            state = State.Start;
            CallBack();
            state = State.Hold;
            return;
        }
        // it keeps no press time of its own
        var held = 0f;
        Hold(p, ref state, State.End, ref held, clickGap);
    }

    public override void Reset()
    {
        base.Reset();
        state = State.End;
    }
}

/// <summary>A quick drag beyond 35 pixels right after the press, then every frame while it moves.</summary>
public sealed class FingerSlip : FingerEvent
{
    public enum State { Start = 0, Move = 1, End = 2 }
    public int clickArea = 35;
    public float clickDelay = 0.002f, clickGap = 0.0002f, pressTime;
    public State state = State.End;

    public override void Step(Pointer p)
    {
        switch (state)
        {
            case State.End:
                if (p.Down) Begin(ref state, State.Start, p.At);
                return;
            case State.Start:
                if (p.Up) Reset();
                if (state == State.Start && Beyond(p.At, clickArea))
                {
                    CallBack();
                    state = State.Move;
                }
                pressTime += p.Dt;
                if (pressTime > clickDelay) Reset();
                return;
            case State.Move:
                Hold(p, ref state, State.End, ref pressTime, clickGap);
                return;
        }
    }

    public override void Reset()
    {
        base.Reset();
        state = State.End;
        pressTime = 0;
    }
}

/// <summary>A drag of more than 100 pixels within 0.3 s, read as up, down, right or left.</summary>
public sealed class FingerDirection : FingerEvent
{
    public enum DIRECTION { NONE = 0, UP = 1, DOWN = 2, RIGHT = 3, LEFT = 4 }
    public float clickDelay = 0.3f, minDistance = 100;
    public Vector3 dir, endPos;
    public DIRECTION direction;

    public override void Step(Pointer p)
    {
        if (p.Down)
        {
            isStart = true;
            startPos = new Vector3(p.At, 0);
        }
        if (isStart)
        {
            passTime += p.Dt;
            if (passTime > clickDelay) Reset();
        }
        if (!isStart || !p.Held) return;
        if (MathF.Abs(p.At.X - startPos.X) <= minDistance && MathF.Abs(p.At.Y - startPos.Y) <= minDistance) return;
        endPos = new Vector3(p.At, 0);
        dir = endPos - startPos;
        direction = MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? dir.X > 0 ? DIRECTION.RIGHT : DIRECTION.LEFT : dir.Y > 0 ? DIRECTION.UP : DIRECTION.DOWN;
        var seen = direction;
        CallBack();
        Reset();
        direction = seen;
    }

    public override void Reset()
    {
        base.Reset();
        direction = DIRECTION.NONE;
        dir = Vector3.Zero;
    }
}
