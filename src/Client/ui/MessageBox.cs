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
    public static Realm.Engine.Scene.SceneObject? rootLable, rootBoxTips;
    public static Realm.Engine.Rendering.Camera? lableCamer, mainUICamer;
    public static bool hasGetPos;
    public static Vector3 pos, startPos, endPos;
    public static Realm.Engine.Scene.SceneObject? labelStartPos, labelEndPos;
    private static Queue<string>? popQueue;

    public static void ShowTips(string? text, int color = 0) => EventDispatcher.DispatchEvent(SHOW_TIPS, [text]);
    /// <summary>Shows a short tip line.</summary>
    public static void ShowLableTips(string? text) => ShowTips(text);
    /// <summary>Shows a short tip line.</summary>
    public static void ShowSubLableTips(string? text) => ShowTips(text);
    /// <summary>Shows a short tip line.</summary>
    public static void ShowUpPos(string? text) => ShowTips(text);

    public static void ShowSpecialLableTips(string? text, Vector3 start, Vector3 end, float speed, Vector4 color, int fontSize) => ShowTips(text);

    public static void FindLabelPos() { }

    /// <summary>Throttled tips: at once unless the last immediate one was within 0.3 s; then one every 300 ms.</summary>
    public static void ShowTipsOneByOne(string? text)
    {
        var now = ClientRuntime.Current.Ui.Now();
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

    /// <summary>Does nothing here (message boxes are the scripts'); nil.</summary>
    public static object? Show(string text, string boxName, string title) => null;
    /// <summary>Does nothing here (message boxes are the scripts'); nil.</summary>
    public static object? ShowOK(string text, Action? ok, string boxName, string title) => null;
    /// <summary>Does nothing here (message boxes are the scripts'); nil.</summary>
    public static object? ShowOKCancel(string Text, Action? okEvent, Action? cancelEvent, string dlgName, string Title) => null;
    /// <summary>Does nothing here (message boxes are the scripts'); nil.</summary>
    public static object? ShowOKCancel2(string text, int fontSize, Action? ok, Action? cancel, string boxName, string title) => null;
    public static object? SetInstantiate(string text, int buttons, Action? ok, Action? cancel, string template, string title, string boxName) => null;
    public static object? SetInstantiate(string text, int fontSize, int buttons, Action? ok, Action? cancel, string template, string title, string boxName) => null;
    public static void SetInstantiateSpecial(string text, Action<int>? ok, Action<int>? cancel, string template, string[]? info, int max, string boxName) { }
    public static void ShowItemHasNum(string template, string text, Action<int>? ok, Action<int>? cancel, string[]? info, int max, string boxName) { }

    [StaticReset("MessageBox.Reset")]
    public static void Reset()
    {
        preTime = 0;
        popQueue = null;
        tq.util.TimerManager2.DelTimer(ShowTipOneByOneDone);
        loadingList.Clear();
        nInterval = 10;
        rootLable = rootBoxTips = labelStartPos = labelEndPos = null;
        lableCamer = mainUICamer = null;
        hasGetPos = false;
        pos = startPos = endPos = Vector3.Zero;
    }
}

/// <summary>A box's answer without a value, and with a number (a chosen count).</summary>
public delegate void MessageBoxEvent();
public delegate void MessageBoxEventMuti(int value);

/// <summary>What a scripted box keeps on its scene object: its buttons, title, the most it lets one take, its answers.</summary>
public sealed class MessageBoxData : Realm.Engine.Scene.Behaviour
{
    public Realm.Engine.Scene.SceneObject[]? btn;
    public Realm.Engine.Scene.SceneObject? Title;
    public int maxTakeNum;
    public MessageBoxEvent? msgOKEvent;
    public MessageBoxEvent? msgCancelEvent;
    public MessageBoxEventMuti? okMessageMuti;
    public MessageBoxEventMuti? cancelMessageMuti;

    /// <summary>The value a cancelled count box answers with.</summary>
    public const int CancelValue = 888;

    public string btOkText { set { } }
    public string btCancelText { set { } }
    public void OnOKClick() { }

    public void OnCancelClick()
    {
        ClientRuntime.Current.Ui.EnableTouch();
        msgCancelEvent?.Invoke();
        cancelMessageMuti?.Invoke(CancelValue);
        MessageBoxList.singleton.DelArrayList(SceneObject);
    }

    public void OnFinished() => MessageBoxList.singleton.DelArrayList(SceneObject);

}

/// <summary>The open boxes' scene objects.</summary>
public sealed class MessageBoxList
{
    private static MessageBoxList? _singleton;
    public static MessageBoxList singleton => _singleton ??= new MessageBoxList();
    public readonly System.Collections.ArrayList msgBoxList = new();

    public MessageBoxList() => _singleton = this;

    public static MessageBoxList getsingleton() => singleton;
    public System.Collections.ArrayList getArrayList() => msgBoxList;
    public void addArrayList(Realm.Engine.Scene.SceneObject box) => msgBoxList.Add(box);

    public void DelArrayList(Realm.Engine.Scene.SceneObject box)
    {
        if (msgBoxList.Count == 0) return;
        if (!box.IsDestroyed) box.Destroy();
        msgBoxList.Remove(box);
    }

    /// <summary>Destroys every listed box, last first.</summary>
    public void ClearArrayList()
    {
        for (int i = msgBoxList.Count - 1; i >= 0; i--)
            if (msgBoxList[i] is Realm.Engine.Scene.SceneObject { IsDestroyed: false } o) o.Destroy();
        msgBoxList.Clear();
    }

    [StaticReset("MessageBoxList.Reset")]
    public static void Reset() => _singleton = null;
}
