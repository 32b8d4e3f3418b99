using System.Globalization;

namespace tq.util;

public static class TimeEventType
{
    public const int deadLine = 0;
    public const int countDown = 1;
    public const int countDownMs = 2;
    public const int sec = 3;
    public const int ms = 4;
    public const int minute = 5;
}

/// <summary>One registration waiting for the next tick.</summary>
public class TimeCtrlData
{
    public int type;
    public double deadLine;
    public TimeCtrl.CompleteHandler? completeHandle;
    public TimeCtrl.EveryHandle? everyHandle;
    public double id;
    public double t = 1;
}

/// <summary>
/// The client's reading of the server clock, and handlers run at server deadlines, after delays, and every so many
/// seconds, milliseconds or minutes of real time. Main thread only; stepped once per frame.
/// </summary>
public partial class TimeCtrl
{
    public delegate void CompleteHandler(double tid);
    public delegate void EveryHandle(double tid, double leftTime);

    /// <summary>How many failures in a row a completion handler gets before it is dropped.</summary>
    public const int MaxCompleteFailures = 3;

    private static TimeCtrl? _instance;

    private Dictionary<double, CompleteHandler> completeHandles = new();
    private Dictionary<double, double> completeTimes = new();
    private Dictionary<double, EveryHandle> everySecondHandles = new();
    private Dictionary<double, EveryHandle> everyMillisecondHandles = new();
    private Dictionary<double, EveryHandle> everyMinuteHandles = new();
    private Dictionary<double, double> everyHandleTimesMax = new();
    private Dictionary<double, double> everyHandleTimes = new();
    private Dictionary<double, TimeCtrlData> addList = new();
    // the queues' other halves: a step applies one while new registrations and removals go to the other
    private Dictionary<double, TimeCtrlData> spareAdds = new();
    private List<double> spareDels = new();
    // records of registrations applied or called off, for later ones: a walk put off or started at every turn of a
    // fight registers its count-down or its step reports anew each time
    private readonly Stack<TimeCtrlData> spareData = new();
    private double timeDifference;
    private double lastTime;
    private double lastMillisecond;
    private double lastMinute;
    private double timeId;
    private bool isInit;
    private bool isSetServerTime;
    private double frameTime;
    private double localFrameTime;
    private List<double> delList = new();
    private readonly List<double> checkCompleteRemoveList = new();
    private Dictionary<double, int> completeFailures = new();

    /// <summary>The shared clock the frame loop steps.</summary>
    public static TimeCtrl Instance => _instance ??= new TimeCtrl();

    /// <summary>One step of the single instance; nothing before it exists.</summary>
    public static void Tick() => _instance?.Step();

    /// <summary>Clears the shared clock's registrations and forgets it; the next Instance starts anew.</summary>
    [StaticReset("tq.util.TimeCtrl.DisposeClass")]
    public static void DisposeClass()
    {
        _instance?.Init();
        _instance = null;
    }

    /// <summary>The local clock now, in milliseconds since the Unix epoch.</summary>
    public double GetSysTime() => TimeHelper.GetSystemTime();

    /// <summary>The real time since the client started, in milliseconds.</summary>
    public double GetZeralTime() => ClientRuntime.Current.Core.RealtimeSinceStartup() * 1000f;

    /// <summary>
    /// The server time now, in milliseconds since the Unix epoch (the local clock plus the server's offset).
    /// </summary>
    public double GetNowTimeMs()
    {
        EnsureInit();
        return TimeHelper.GetSystemTime() + timeDifference;
    }

    /// <summary>The server time now, in seconds with a fraction.</summary>
    public double GetNowTime() => GetNowTimeMs() / 1000;

    /// <summary>The server time at the last step, in milliseconds.</summary>
    public double GetFrameTime()
    {
        EnsureInit();
        return frameTime;
    }

    /// <summary>
    /// Takes the server's time in milliseconds since the Unix epoch: the clock's offset from the local clock.
    /// </summary>
    public void SetServerTime(double t)
    {
        EnsureInit();
        if (!isSetServerTime)
        {
            lastTime = 0;
            lastMillisecond = 0;
            lastMinute = 0;
            isSetServerTime = true;
        }
        timeDifference = t - TimeHelper.GetSystemTime();
        frameTime = GetNowTimeMs();
    }

    /// <summary>
    /// Calls the handler at an absolute server time in seconds (and the every-handler each second before); gives the
    /// id, or -1.
    /// </summary>
    public double SetDeadLine(double deadLine, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
        => SetDeadLineMs(deadLine * 1000, completeHandle, everyHandle);

    /// <summary>As SetDeadLine with the seconds as decimal text.</summary>
    public double SetDeadLineStr(string deadLineStr, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
        => SetDeadLine(double.Parse(deadLineStr, CultureInfo.CurrentCulture), completeHandle, everyHandle);

    /// <summary>
    /// Calls the handler at an absolute server time in milliseconds; gives the id, or -1 without a handler or for a
    /// negative time.
    /// </summary>
    public double SetDeadLineMs(double deadLine, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
    {
        EnsureInit();
        if (completeHandle == null || deadLine < 0) return -1;
        return Queue(TimeEventType.deadLine, deadLine, completeHandle, everyHandle, 1);
    }

    /// <summary>As SetDeadLineMs with the time as decimal text.</summary>
    public double SetDeadLineMsStr(string deadLineStr, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
        => SetDeadLineMs(double.Parse(deadLineStr, CultureInfo.CurrentCulture), completeHandle, everyHandle);

    /// <summary>
    /// Calls the handler that many seconds after the last step (and the every-handler each second before); gives the
    /// id, or -1 without a handler.
    /// </summary>
    public double SetCountDown(double sec, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
    {
        EnsureInit();
        if (completeHandle == null) return -1;
        return Queue(TimeEventType.countDown, frameTime + sec * 1000, completeHandle, everyHandle, 1);
    }

    /// <summary>
    /// Calls the handler that many milliseconds after the last step; gives the id, or -1 without a handler.
    /// </summary>
    public double SetCountDownMs(double sec, CompleteHandler? completeHandle, EveryHandle? everyHandle = null)
    {
        EnsureInit();
        if (completeHandle == null) return -1;
        return Queue(TimeEventType.countDownMs, frameTime + sec, completeHandle, everyHandle, 1);
    }

    /// <summary>Calls the handler every second of real time with the id and the time left; gives its id.</summary>
    public double SetEverySecond(EveryHandle? everyHandle) => SetEverySecondByTime(everyHandle, 1);
    /// <summary>Calls the handler every t seconds of real time; gives its id.</summary>
    public double SetEverySecondByTime(EveryHandle? everyHandle, double t) => Periodic(TimeEventType.sec, everyHandle, t);
    /// <summary>Calls the handler every millisecond of real time (once a frame at most); gives its id.</summary>
    public double SetEveryMs(EveryHandle? everyHandle) => SetEveryMsByTime(everyHandle, 1);
    /// <summary>Calls the handler every t milliseconds of real time; gives its id.</summary>
    public double SetEveryMsByTime(EveryHandle? everyHandle, double t) => Periodic(TimeEventType.ms, everyHandle, t);
    /// <summary>Calls the handler every minute of real time; gives its id.</summary>
    public double SetEveryMinute(EveryHandle? everyHandle) => SetEveryMinuteByTime(everyHandle, 1);
    /// <summary>Calls the handler every t minutes of real time; gives its id.</summary>
    public double SetEveryMinuteByTime(EveryHandle? everyHandle, double t) => Periodic(TimeEventType.minute, everyHandle, t);

    /// <summary>Queues the removal of everything registered under <paramref name="id"/>; it is skipped from now on.</summary>
    public void RemoveTime(double id)
    {
        EnsureInit();
        delList.Add(id);
    }

    /// <summary>
    /// Drops every registration and the server offset. Ids keep counting, so a registration made earlier in the same
    /// frame (still waiting, and kept) can never share an id with a new one.
    /// </summary>
    public void Clear()
    {
        var keep = timeId;
        Init();
        timeId = keep;
    }

    /// <summary>The local short date of a Unix time stamp given as whole seconds of text.</summary>
    public string GetAddTime(string timeStamp)
        => TimeHelper.LocalDateOfUnixSeconds(timeStamp).ToString("d", CultureInfo.CurrentCulture);

    private double Periodic(int type, EveryHandle? everyHandle, double t)
    {
        EnsureInit();
        if (everyHandle == null) return -1;
        return Queue(type, 0, null, everyHandle, t);
    }

    private double Queue(int type, double deadLine, CompleteHandler? complete, EveryHandle? every, double t)
    {
        timeId += 1;
        var data = spareData.Count > 0 ? spareData.Pop() : new TimeCtrlData();
        data.type = type;
        data.id = timeId;
        data.deadLine = deadLine;
        data.completeHandle = complete;
        data.everyHandle = every;
        data.t = t;
        addList[timeId] = data;
        return timeId;
    }

    // a registration's record once it is applied or called off: nothing else holds it
    private void Recycle(TimeCtrlData data)
    {
        data.completeHandle = null;
        data.everyHandle = null;
        spareData.Push(data);
    }

    private void EnsureInit()
    {
        if (!isInit) Init();
    }

    private void Init()
    {
        completeHandles = new();
        completeTimes = new();
        everySecondHandles = new();
        everyMillisecondHandles = new();
        everyMinuteHandles = new();
        everyHandleTimesMax = new();
        everyHandleTimes = new();
        completeFailures = new();
        delList = new();
        timeDifference = 0;
        lastTime = 0;
        lastMillisecond = 0;
        lastMinute = 0;
        timeId = 0;
        isInit = true;
        isSetServerTime = false;
        frameTime = TimeHelper.GetSystemTime();
    }
}
