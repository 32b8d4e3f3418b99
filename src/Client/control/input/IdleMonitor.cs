using Realm.Engine.Input;
using Realm.Engine.Scene;
using tq.util;

/// <summary>
/// Tells the scripts when the player has touched nothing for a while ("idlemonitor.notify" true) and when input
/// comes back during their idle mode (false). The scripts switch it on, set the time-out and confirm idle mode.
/// </summary>
public sealed class IdleMonitor : Behaviour
{
    public static readonly string START_MONITOR = "idlemonitor.start";
    public static readonly string SET_TIMEOUT = "idlemonitor.set.timeout";
    public static readonly string SET_ENTER_IDLE = "idlemonitor.enter";
    public static readonly string NOTIFY_IDLE = "idlemonitor.notify";

    public float lastActiveTm;
    public float timeout = 60;
    public bool bIdle;
    public bool bMonitor;

    private double _timeoutId = -1, _enterId = -1, _startId = -1;
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private float Now => (float)Engine.Time.Time;

    protected override void Start()
    {
        _timeoutId = EventDispatcher.AddEventListener(SET_TIMEOUT, a =>
        {
            if (a is { Length: > 0 } && a[0] is double d && double.IsFinite(d)) timeout = (float)d;
        });
        _enterId = EventDispatcher.AddEventListener(SET_ENTER_IDLE, a =>
        {
            bIdle = a is { Length: > 0 } && a[0] is true;
            lastActiveTm = Now;
        });
        _startId = EventDispatcher.AddEventListener(START_MONITOR, a =>
        {
            bMonitor = a is { Length: > 0 } && a[0] is true;
            LoggerHelper.Debug("idletest start monitor:" + (bMonitor ? "True" : "False"));
            lastActiveTm = Now;
        });
    }

    protected override void OnDestroy()
    {
        if (_timeoutId >= 0) EventDispatcher.RemoveEventListener(SET_TIMEOUT, _timeoutId);
        if (_enterId >= 0) EventDispatcher.RemoveEventListener(SET_ENTER_IDLE, _enterId);
        if (_startId >= 0) EventDispatcher.RemoveEventListener(START_MONITOR, _startId);
        _timeoutId = _enterId = _startId = -1;
    }

    /// <summary>A key or button went down this frame, or a finger is on the screen.</summary>
    private bool HadInput()
    {
        var input = Engine.Input;
        if (Engine.GameInput.TouchCount > 0) return true;
        for (var b = 0; b < 3; b++)
            if (input.GetMouseButtonDown(b)) return true;
        foreach (var k in Keys)
            if (input.GetKeyDown(k)) return true;
        return false;
    }

    protected override void Update()
    {
        if (!bMonitor) return;
        var rate = Engine.Time.TargetFrameRate;
        // an unset rate (-1) is the platform's own, not a lowered one
        var lowered = rate is >= 0 and < 20;
        if (HadInput())
        {
            if (!bIdle && !lowered)
            {
                lastActiveTm = Now;
                return;
            }
            bIdle = false;
            // the player is back: the time-out runs from now, or the next quiet frame would report idle again
            lastActiveTm = Now;
            EventDispatcher.DispatchEvent(NOTIFY_IDLE, [false]);
            return;
        }
        if (bIdle) return;
        if (Now - lastActiveTm > timeout)
        {
            lastActiveTm = Now;
            EventDispatcher.DispatchEvent(NOTIFY_IDLE, [true]);
        }
    }
}
