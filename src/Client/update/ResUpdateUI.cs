/*
 * Drives the start-up update as a state machine over events. ChangeStatus records a status and,
 * for the statuses that ask for work, sends a REQUIRE_RESUPDATE event with a step number; the
 * answer comes back to OnResUpdateResult, which picks the next status. Both listeners must be
 * registered before the first request, which the Init status takes care of, and they are removed
 * again on success. Update runs beside this each frame and animates the bar and the background
 * from the flags the statuses set. The smaller behaviours below it are the message box and repair
 * alert this screen opens, and a scene setting.
 */
using System.Globalization;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq;
using tq.res;
using tq.util;

/// <summary>
/// The update screen: asks the hot update for its steps in order, moves on by each answer, shows the progress
/// line, bar and percentage, and stops at a failing step with the error box, whose OK starts again at the version
/// check. <see cref="OnReady"/> is called once the resources are ready.
/// </summary>
public sealed partial class ResUpdateUI : Behaviour, tq.startup.IUpdateScreen
{
    /// <summary>
    /// These are the screen's own states and not the step numbers sent in events; ChangeStatus and
    /// OnResUpdateResult translate between the two, so a new step needs an entry in both.
    /// </summary>
    public enum Status { None = 0, Init = 1, CheckVer = 2, CheckUnzip = 3, Unzipping = 4, UpdateVer = 5, CheckHotURL = 6, CheckHot = 7, GetDownloadSize = 8, Downloading = 9, Success = 10, Fail = 11 }

    public const string REPAIR_RESTART_GAME = "REPAIR_RESTART_GAME";
    public const string BG_PICTURE = "texture/loadingUI/hotupdateimg{0}.jpg";
    /// <summary>
    /// Parsed once, since LoopPlayBg formats it again for each picture; the placeholder takes
    /// bgIndex, so index 3 gives texture/loadingUI/hotupdateimg3.jpg.
    /// </summary>
    private static readonly System.Text.CompositeFormat BgPicture = System.Text.CompositeFormat.Parse(BG_PICTURE);

    public ResUpdateTipsUI? tipsBox;
    public Image? bg1;
    public Slider? progressBar;
    public Text? tipsText, updateTipsText, progressNumText;
    public Button? RepairAppBtn;
    public RepairAppAlertUI? RepairAppAlertUI;

    /// <summary>
    /// Set by the answer to CHECK_HOT and read later by SendExtData, which reports a finished
    /// download differently when there was nothing to fetch.
    /// </summary>
    public bool needDownload;
    public Status checkStatus;
    public Action? OnReady;
    public bool isShowInit, isShowUnzipRate;
    public float unzipRate, showInitProgress;
    public bool needUpdate = true;
    /// <summary>
    /// Listener ids, where a negative value means not registered; RemoveResUpdateListen relies on
    /// this.
    /// </summary>
    public double resUpdateListenId = -1, resRestartListenId = -1;
    public float randomCountDown = 5;
    public int bgIndex = 1;

    private string? bgPath;

    // the boot sets the tips line and the first picture by text
    string tq.startup.IUpdateScreen.updateTipsText
    {
        // Reads and writes the label directly, so text set through the interface skips the
        // translation and the auditing switch that showInfo applies.
        get => updateTipsText?.Value ?? "";
        set { if (updateTipsText is not null) updateTipsText.Value = value ?? ""; }
    }

    string? tq.startup.IUpdateScreen.bg1
    {
        get => bgPath;
        set
        {
            // The path is kept even if the picture can't be loaded or bg1 is not set, so the
            // getter returns the last path asked for, not necessarily the one on screen. Null
            // clears the path but leaves the shown picture.
            bgPath = value;
            if (value is not null && bg1 is not null && ClientRuntime.Current.Updates.LoadUITextureOutSide(value) is { } sprite) bg1.Sprite = sprite;
        }
    }

    Action? tq.startup.IUpdateScreen.OnReady { get => OnReady; set => OnReady = value; }

    /// <summary>The statuses entered, in order (the developer overlay and tests read it).</summary>
    public readonly List<Status> History = new();

    protected override void Start() => InitUI();

    public void StartCheck(bool needUpdate)
    {
        this.needUpdate = needUpdate;
        ChangeStatus(Status.Init);
    }

    public void StartShowInit()
    {
        showInitProgress = 0;
        isShowInit = true;
    }

    /// <summary>
    /// Enters a status and starts its work at once. The status is stored before the switch because
    /// a case may enter the next status from inside it: Init calls ChangeStatus(CheckVer), so
    /// History reads Init, CheckVer and checkStatus ends on the later one.
    /// </summary>
    public void ChangeStatus(Status status)
    {
        checkStatus = status;
        History.Add(status);
        switch (status)
        {
            case Status.Init:
                tq.startup.BootTrace.Mark("update check");
                Line("准备启动游戏");
                // The listeners go on before the updater starts and before CheckVer sends its
                // request, so the first answer already has a receiver.
                AddResUpdateListen();
                ClientRuntime.Current.Updates.InitUpdater(Engine);
                ChangeStatus(Status.CheckVer);
                break;
            case Status.CheckVer: Line("正在检查版本"); Require(ResUpdateResultType.CHECK_VER); break;
            case Status.CheckUnzip: Line("正在检查本地版本"); Require(ResUpdateResultType.CHECK_UNZIP); break;
            case Status.Unzipping:
                Line("正在解压缩资源，不消耗流量");
                // Lets Update animate the bar while the unzip runs; the UNZIP answer switches it
                // off when it succeeds.
                isShowUnzipRate = true;
                Require(ResUpdateResultType.UNZIP);
                break;
            case Status.UpdateVer: Line("正在更新版本信息"); Require(ResUpdateResultType.UPDATE_VER); break;
            case Status.CheckHotURL: StartCheckHotUrl(); break;
            case Status.CheckHot: Line("正在检查热更新"); Require(ResUpdateResultType.CHECK_HOT); break;
            case Status.GetDownloadSize: Require(ResUpdateResultType.GET_DOWNLOAD_SIZE); break;
            case Status.Downloading: Line("正在下载热更新"); Require(ResUpdateResultType.DOWNLOADING); break;
            case Status.Success: OnSuccess(); break;
            case Status.Fail: OnFail(); break;
        }
    }

    /// <summary>A build that takes no hot update is ready here; the others look for one.</summary>
    public void StartCheckHotUrl() => ChangeStatus(AppConfig.noUpdate ? Status.Success : Status.CheckHot);

    private void Line(string text) => showInfo(text, 0);

    private static void Require(int step) => EventDispatcher.DispatchEvent(ResUpdateMgr.REQUIRE_RESUPDATE, new object?[] { step });

    public void AddResUpdateListen()
    {
        // Removing first makes a repeated StartCheck harmless: without it each answer would be
        // handled twice and every status entered twice.
        RemoveResUpdateListen();
        resUpdateListenId = EventDispatcher.AddEventListener(ResUpdateMgr.RESUPDATE_RESULT, OnResUpdateResult);
        resRestartListenId = EventDispatcher.AddEventListener(ResUpdateMgr.RESUPDATE_RESTARTAPP, OnRestartGame);
    }

    public void RemoveResUpdateListen()
    {
        if (resUpdateListenId >= 0) EventDispatcher.RemoveEventListener(ResUpdateMgr.RESUPDATE_RESULT, resUpdateListenId);
        if (resRestartListenId >= 0) EventDispatcher.RemoveEventListener(ResUpdateMgr.RESUPDATE_RESTARTAPP, resRestartListenId);
        resUpdateListenId = resRestartListenId = -1;
    }

    /// <summary>
    /// Handles one answer, laid out as step, success flag, text and an optional fourth value whose
    /// meaning depends on the step. An answer that is too short or has the wrong types is logged
    /// and dropped, leaving the status as it was. The step is not compared with checkStatus, so the
    /// answer alone decides where the flow goes.
    /// </summary>
    public void OnResUpdateResult(object?[]? args)
    {
        if (args is not { Length: >= 3 } || args[0] is not int step || args[1] is not bool ok)
        {
            LoggerHelper.Warning("resupdate.result: malformed answer");
            return;
        }
        var text = args[2] as string ?? "";
        // Reported before the failure branch returns, so failed steps reach the analytics too.
        SendExtData(step, ok);
        if (!ok)
        {
            ShowErrorTips(step, text);
            return;
        }
        switch (step)
        {
            case ResUpdateResultType.CHECK_VER: ChangeStatus(Status.CheckUnzip); break;
            case ResUpdateResultType.CHECK_UNZIP:
                // Unzipping needs an explicit true. A missing or different fourth value skips both
                // the unzip and the UpdateVer status.
                if (args.Length > 3 && args[3] is true) ChangeStatus(Status.Unzipping);
                else AfterUpdateVer();
                break;
            case ResUpdateResultType.UNZIP:
                isShowUnzipRate = false;
                ChangeStatus(Status.UpdateVer);
                break;
            case ResUpdateResultType.UPDATE_VER: AfterUpdateVer(); break;
            case ResUpdateResultType.CHECK_HOT:
                // A missing fourth value counts as a download being needed. With false the size
                // query is skipped, but the DOWNLOADING step is still requested and its answer
                // leads to Success.
                needDownload = args.Length <= 3 || args[3] is true;
                ChangeStatus(needDownload ? Status.GetDownloadSize : Status.Downloading);
                break;
            case ResUpdateResultType.GET_DOWNLOAD_SIZE:
                // A missing or null size becomes 0, and 0 bytes means nothing to fetch, so the
                // flow goes straight to Success.
                long bytes = args.Length > 3 ? Convert.ToInt64(args[3], CultureInfo.InvariantCulture) : 0;
                if (bytes != 0) ShowDownloadSize(bytes);
                else ChangeStatus(Status.Success);
                break;
            case ResUpdateResultType.DOWNLOADING: ChangeStatus(Status.Success); break;
            case ResUpdateResultType.DOWNLOAD_RATE:
                // A progress report changes the line and the bar but not the status; the fraction
                // runs from 0 to 1, as showInfo multiplies it by 100.
                showInfo(text, args.Length > 3 ? Convert.ToSingle(args[3], CultureInfo.InvariantCulture) : 0);
                break;
        }
    }

    /// <summary>
    /// The hot update is skipped in just one combination: updateByServer is true and needUpdate, as
    /// given to StartCheck, is false. With updateByServer false, needUpdate has no effect.
    /// </summary>
    private void AfterUpdateVer() => ChangeStatus(!AppConfig.updateByServer || needUpdate ? Status.CheckHotURL : Status.Success);

    /// <summary>
    /// Leaves checkStatus at the failing step rather than entering Fail; nothing more is requested
    /// until the player presses OK.
    /// </summary>
    public void ShowErrorTips(int step, string text)
    {
        LoggerHelper.Warning("update step " + step + " failed:" + text);
        ShowMessageBox(text, OnRetryOK, null);
    }

    /// <summary>
    /// Logs the size and starts the download without asking the player.
    /// </summary>
    public void ShowDownloadSize(long bytes)
    {
        LoggerHelper.Info("下载热更新容量：" + bytes + "b");
        ChangeStatus(Status.Downloading);
    }

    /// <summary>
    /// Goes back to CheckVer and not to Init, so the listeners stay registered and the updater is
    /// not set up a second time.
    /// </summary>
    public void OnRetryOK() => ChangeStatus(Status.CheckVer);

    public void OnDownOK() => ChangeStatus(Status.Downloading);

    /// <summary>
    /// The listeners go first, so any answer to SAVE_VER_INFO no longer reaches this screen, and
    /// OnReady comes last, after the save has been requested.
    /// </summary>
    public void OnSuccess()
    {
        RemoveResUpdateListen();
        Require(ResUpdateResultType.SAVE_VER_INFO);
        tq.startup.BootTrace.Mark("update check done");
        OnReady?.Invoke();
    }

    public void OnFail() => DBManager.Dispose();

    public void OnRestartGame(object?[]? args)
    {
        var text = args is { Length: > 0 } ? args[0] as string ?? "" : "";
        ShowMessageBox(text, OnRestart, null);
    }

    public void OnRestart()
    {
        LoggerHelper.Debug("onrestart");
        ClientRuntime.Current.Update.RestartApp();
    }

    /// <summary>Shows the text in the message box with its OK callback; the cancel callback is not used.</summary>
    public void ShowMessageBox(string text, Action? ok, Action? cancel)
    {
        tipsBox?.Show(text, ok);
    }

    /// <summary>
    /// Shows the line and progress when isAuditing is "0"; with any other value it blanks both
    /// texts and hides the bar. A fraction of 0.256 gives "25.6%", with a point in every locale
    /// because of the invariant culture.
    /// </summary>
    public void showInfo(string line, float fraction)
    {
        if (AppConfig.isAuditing == "0")
        {
            if (updateTipsText is not null) updateTipsText.Value = GetCheckVersionTranslate(line);
            if (progressBar is not null)
            {
                progressBar.SceneObject.SetActive(true);
                progressBar.Value = fraction;
            }
            if (progressNumText is not null) progressNumText.Value = (fraction * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            if (updateTipsText is not null) updateTipsText.Value = "";
            if (progressNumText is not null) progressNumText.Value = "";
            progressBar?.SceneObject.SetActive(false);
        }
    }

    public static string GetCheckVersionTranslate(string text) => ClientRuntime.Current.Update.Translate(text);

    /// <summary>
    /// Both animations add twice the frame time and stop at 1, so a full bar takes half a second:
    /// frames of 0.1 s add 0.2 each. The initialising bar has priority, and the unzip bar waits
    /// until it is full. Neither measures real work.
    /// </summary>
    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (isShowInit && showInitProgress < 1)
        {
            showInitProgress = Math.Min(1, showInitProgress + dt * 2);
            showInfo("正在初始化，不消耗流量", showInitProgress);
        }
        else if (isShowUnzipRate && unzipRate < 1)
        {
            unzipRate = Math.Min(1, unzipRate + dt * 2);
            showInfo("解压中,不消耗流量", unzipRate);
        }
        if (checkStatus == Status.Downloading) LoopPlayBg(dt);
    }

    /// <summary>
    /// Changes the picture about every five seconds while downloading, for language type 2 only.
    /// The index runs 1 to 5 and then returns to 1; it advances even when a picture fails to load,
    /// so a missing one is passed over and the old picture stays until the next turn.
    /// </summary>
    public void LoopPlayBg(float dt)
    {
        if (ClientRuntime.Current.Update.LanguageType() != 2 || bg1 is null) return;
        randomCountDown -= dt;
        if (randomCountDown >= 0) return;
        randomCountDown = 5;
        var sprite = ClientRuntime.Current.Updates.LoadUITextureOutSide(string.Format(CultureInfo.InvariantCulture, BgPicture, bgIndex));
        bgIndex = bgIndex >= 5 ? 1 : bgIndex + 1;
        if (sprite is not null) bg1.Sprite = sprite;
    }

    public void InitUI()
    {
        if (progressBar is not null) progressBar.Value = 0;
        if (tipsText is not null) tipsText.Value = "";
        if (updateTipsText is not null) updateTipsText.Value = "";
        if (progressNumText is not null) progressNumText.Value = "";
        showInitProgress = 0;
        isShowInit = false;
        // Called for its auditing switch, which decides whether the bar is visible from the start.
        showInfo("", 0);
        tipsBox?.Hide();
        if (RepairAppBtn is not null && RepairAppAlertUI is not null)
        {
            var alert = RepairAppAlertUI;
            RepairAppBtn.OnClick.AddListener(alert.Show);
        }
    }

    /// <summary>
    /// Analytics of an answer, on the main-thread queue. The "classfield" key of the download report keeps the
    /// receiver's own spelling: it differs from the other reports on purpose.
    /// </summary>
    public void SendExtData(int step, bool ok)
    {
        // Reports by step: unzip sends ok or fail, the version, hot-check, size and rate steps
        // send failures alone, and other steps except the download send nothing.
        var flag = ok ? "ok" : "fail";
        switch (step)
        {
            case ResUpdateResultType.UNZIP:
                Ext(SDKEventType.SDK_EVENT_RV_EXT_DATA, "uncompressResult", "PHYLUM", "7", "CLASSFIELD", flag);
                Ext(SDKEventType.SDK_EVENT_NEW_EXT_DATA, "uncompress_result", "PHYLUM", "7", "CLASSFIELD", flag);
                break;
            case ResUpdateResultType.UPDATE_VER or ResUpdateResultType.CHECK_HOT or ResUpdateResultType.GET_DOWNLOAD_SIZE or ResUpdateResultType.DOWNLOAD_RATE:
                if (ok) break;
                Ext(SDKEventType.SDK_EVENT_RV_EXT_DATA, "hotUpdateResult", "PHYLUM", "9", "CLASSFIELD", "fail");
                Ext(SDKEventType.SDK_EVENT_NEW_EXT_DATA, "hotupdate_result", "PHYLUM", "9", "CLASSFIELD", "fail");
                break;
            // This guarded case has to stand before the plain one. With needDownload false the
            // plain case reports "pass", whatever the flag says.
            case ResUpdateResultType.DOWNLOADING when needDownload:
                Ext(SDKEventType.SDK_EVENT_RV_EXT_DATA, "hotUpdateResult", "PHYLUM", "9", "classfield", flag);
                Ext(SDKEventType.SDK_EVENT_NEW_EXT_DATA, "hotupdate_result", "PHYLUM", "9", "CLASSFIELD", flag);
                break;
            case ResUpdateResultType.DOWNLOADING:
                Ext(SDKEventType.SDK_EVENT_NEW_EXT_DATA, "hotupdate_result", "PHYLUM", "9", "CLASSFIELD", "pass");
                Ext(SDKEventType.SDK_EVENT_RV_EXT_DATA, "hotUpdateResult", "PHYLUM", "9", "CLASSFIELD", "pass");
                break;
        }
    }

    private static void Ext(string evt, params object?[] items) => EventDispatcher.DispatchEventMainThread(evt, items);

}

/// <summary>Keeps the device awake in the first scene: a long first download must not be cut short by the screen's time-out.</summary>
public sealed class StartSceneData : Behaviour
{
    protected override void Start() => tq.startup.Platform.Current.NeverSleep = true;
}

/// <summary>The update screen's message box: one text and an OK button.</summary>
public sealed class ResUpdateTipsUI : Behaviour
{
    public Text? contentText;
    public Button? okButton;
    public Action? okEvent;

    public bool IsShown => SceneObject.ActiveSelf;

    public void Bind(Text content, Button ok)
    {
        contentText = content;
        okButton = ok;
        ok.OnClick.AddListener(OnClick);
    }

    /// <summary>
    /// Replaces the text and the callback of a box already open, so the earlier callback is lost.
    /// </summary>
    public void Show(string text, Action? ok)
    {
        if (contentText is not null)
        {
            contentText.Value = text;
            contentText.Alignment = TextAnchor.MiddleCenter;
            contentText.LineSpacing = 1.5f;
        }
        okEvent = ok;
        SceneObject.SetActive(true);
    }

    // hidden by switching the box off: the toolkit places by anchors, so moving it away would not hide it
    public void Hide()
    {
        okEvent = null;
        SceneObject.SetActive(false);
    }

    public void OnClick()
    {
        // The callback is taken before Hide, which clears it, and run after Hide, because it may
        // open the box again, for example when a retry fails at once; hiding afterwards would
        // close that new message.
        var ok = okEvent;
        Hide();
        ok?.Invoke();
    }
}

/// <summary>The repair confirmation: OK asks the root to wipe the local data and quit; cancel closes it.</summary>
public sealed class RepairAppAlertUI : Behaviour
{
    public Button? OK_btn, Cancel_btn;

    public void Bind(Button ok, Button cancel)
    {
        OK_btn = ok;
        Cancel_btn = cancel;
        // OK only queues the event and leaves the alert open; the work is done by whoever listens
        // for it.
        ok.OnClick.AddListener(() => EventDispatcher.DispatchEventMainThread(ResUpdateUI.REPAIR_RESTART_GAME, new object?[] { true }));
        cancel.OnClick.AddListener(Hide);
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}
