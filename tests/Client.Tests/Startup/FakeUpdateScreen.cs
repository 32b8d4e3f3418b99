using Realm.Engine;
using Realm.Engine.Scene;
using tq;
using tq.startup;
using tq.util;

namespace Client.Tests.Startup;

/// <summary>
/// A plain version-check screen for the boot's tests: an object "VersionCheck" whose component asks for the
/// hot-update steps one after another ("require.resupdate" [step], answered by "resupdate.result" [step, ok, error,
/// extra]), records what it shows and calls <see cref="OnReady"/> when the steps succeed.
/// </summary>
public sealed class FakeUpdateScreen : Behaviour, IUpdateScreen
{
    private const string RequireStep = tq.res.ResUpdateMgr.REQUIRE_RESUPDATE;
    private const string StepResult = tq.res.ResUpdateMgr.RESUPDATE_RESULT;

    private static readonly int[] LocalSteps = { 1, 2, 3, 4 };

    private readonly Queue<int> pending = new();
    private double resultListenId = -1;
    private int current;

    public string updateTipsText { get; set; } = "";
    public string? bg1 { get; set; }
    public Action? OnReady { get; set; }

    /// <summary>The steps asked for so far, in order (for the developer overlay and tests).</summary>
    public List<int> Asked { get; } = new();

    /// <summary>Messages shown in the screen's tips box.</summary>
    public List<string> Messages { get; } = new();

    public bool ShowingInit { get; private set; }

    public static SceneObject? Create(Engine engine)
    {
        var o = new SceneObject(engine, "VersionCheck");
        o.AddComponent<FakeUpdateScreen>();
        return o;
    }

    public void StartCheck(bool needUpdate)
    {
        updateTipsText = tq.ui.view.InitConfig.GetVersonTranslate("准备启动游戏");
        pending.Clear();
        if (AppConfig.noUpdate)
        {
            Finish();
            return;
        }
        foreach (var s in LocalSteps) pending.Enqueue(s);
        if (needUpdate || !AppConfig.updateByServer) pending.Enqueue(5);
        pending.Enqueue(9);
        Listen();
        Next();
    }

    public void StartShowInit()
    {
        ShowingInit = true;
        updateTipsText = tq.ui.view.InitConfig.GetVersonTranslate("正在初始化，不消耗流量");
    }

    public void ShowMessageBox(string text, Action? ok, Action? cancel)
    {
        Messages.Add(text);
        LoggerHelper.Info("update screen: " + text);
        PendingOk = ok;
    }

    /// <summary>The OK button of the message shown last (the player's answer).</summary>
    public Action? PendingOk { get; private set; }

    private void Listen()
    {
        if (resultListenId >= 0) EventDispatcher.RemoveEventListener(StepResult, resultListenId);
        resultListenId = EventDispatcher.AddEventListener(StepResult, OnResult);
    }

    private void Next()
    {
        if (pending.Count == 0)
        {
            Finish();
            return;
        }
        current = pending.Dequeue();
        Asked.Add(current);
        EventDispatcher.DispatchEvent(RequireStep, new object?[] { current });
    }

    private void OnResult(object?[]? args)
    {
        if (args is not { Length: >= 2 } || args[0] is not int step || step != current) return;
        if (args[1] is not true)
        {
            var error = args.Length > 2 ? args[2]?.ToString() ?? "" : "";
            updateTipsText = error;
            var failed = step;
            ShowMessageBox(error, () =>
            {
                var rest = pending.ToArray();
                pending.Clear();
                pending.Enqueue(failed);
                foreach (var s in rest) pending.Enqueue(s);
                Next();
            }, null);
            return;
        }
        if (step == 5 && args.Length > 3 && args[3] is true)
        {
            // files to fetch: size, then download, before the save
            var rest = pending.ToArray();
            pending.Clear();
            pending.Enqueue(6);
            pending.Enqueue(7);
            foreach (var s in rest) pending.Enqueue(s);
        }
        Next();
    }

    private void Finish()
    {
        if (resultListenId >= 0) EventDispatcher.RemoveEventListener(StepResult, resultListenId);
        resultListenId = -1;
        OnReady?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (resultListenId >= 0) EventDispatcher.RemoveEventListener(StepResult, resultListenId);
        resultListenId = -1;
    }
}
