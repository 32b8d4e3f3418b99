using System.Numerics;

/// <summary>
/// The tip facade: every tip leaves as "messagebox.showtips" with its text, which the scripts float over the screen.
/// Boxes with buttons are the scripts' own; the button operations build nothing. Main thread.
/// </summary>
public static class MessageBox
{
    public const string SHOW_TIPS = "messagebox.showtips";
    /// <summary>Tips closer than this to the last immediate one wait in the queue.</summary>
    public const float Spacing = 0.3f;

    public static readonly System.Collections.ArrayList loadingList = new();
    public static int nInterval = 10;
    public static float preTime;
    private static Queue<string>? popQueue;

    /// <summary>The engine's time in seconds.</summary>
    public static Func<float> Now = () => (float)(Realm.Engine.Engine.Current?.Time.Time ?? 0);

    public static void ShowTips(string? text, int color = 0) => EventDispatcher.DispatchEvent(SHOW_TIPS, [text]);
    public static void ShowLableTips(string? text) => ShowTips(text);
    public static void ShowSubLableTips(string? text) => ShowTips(text);
    public static void ShowUpPos(string? text) => ShowTips(text);

    public static void ShowSpecialLableTips(string? text, Vector3 start, Vector3 end, float speed, Vector4 color, int fontSize) => ShowTips(text);

    public static void FindLabelPos() { }

    /// <summary>Throttled tips: at once unless the last immediate one was within 0.3 s; then one every 300 ms.</summary>
    public static void ShowTipsOneByOne(string? text)
    {
        var now = Now();
        if (now - preTime <= Spacing)
        {
            (popQueue ??= new Queue<string>()).Enqueue(text ?? "");
            tq.util.TimerManager2.AddTimer(300, 300, ShowTipOneByOneDone);
            return;
        }
        preTime = now;
        ShowTips(text);
    }

    private static readonly Action ShowTipOneByOneDone = () =>
    {
        if (popQueue is { Count: > 0 } q) ShowTips(q.Dequeue());
        else tq.util.TimerManager2.DelTimer(ShowTipOneByOneDone);
    };

    public static object? Show(string text, string boxName, string title) => null;
    public static object? ShowOK(string text, Action? ok, string boxName, string title) => null;
    public static object? ShowOKCancel(string text, Action? ok, Action? cancel, string boxName, string title) => null;
    public static object? ShowOKCancel2(string text, int fontSize, Action? ok, Action? cancel, string boxName, string title) => null;
    public static void ShowItemHasNum(string template, string text, Action<int>? ok, Action<int>? cancel, string[]? info, int max, string boxName) { }

    public static void Reset()
    {
        preTime = 0;
        popQueue = null;
        tq.util.TimerManager2.DelTimer(ShowTipOneByOneDone);
    }
}
