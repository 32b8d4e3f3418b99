/*
 * Drives the update screen in a headless engine with no real step machine behind it. The
 * constructor swaps in an updater that logs the number of a requested step in asked and sends back
 * the answer held for it in script. A test edits script and the AppConfig switches first, then
 * calls StartCheck, and Run alternates event delivery with engine frames until the screen settles.
 * The checks read the screen's status history, its widgets and the events it sends. The switches
 * and runtime hooks are static, so Dispose has to put them back for the next test.
 */
using Realm.Engine.Hosting;
using Realm.Engine.UI;
using tq;
using tq.res;
using Status = ResUpdateUI.Status;

namespace Realm.Client.Tests.Update;

/// <summary>The update screen against a scripted step machine: each requested step gets the answer the test gives.</summary>
[Collection(UpdateStatics.Name)]
public sealed class ResUpdateUITests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ResUpdateUI ui;
    /// <summary>
    /// Step numbers in the order the screen asked for them, including those that have no answer.
    /// </summary>
    private readonly List<int> asked = new();
    /// <summary>
    /// Answers by step number. A step without an entry is logged but not answered, which tests use
    /// to hold the screen in one state.
    /// </summary>
    private readonly Dictionary<int, object?[]> script = new();
    /// <summary>
    /// Read before a test can change the switches, because field initialisers run ahead of the
    /// constructor body; Dispose writes these values back.
    /// </summary>
    private readonly bool byServer = AppConfig.updateByServer, noUpdate = AppConfig.noUpdate;
    private readonly string auditing = AppConfig.isAuditing;
    private bool ready;

    public ResUpdateUITests()
    {
        BareRuntime.Begin();
        EventDispatcher.Dispose();
        ClientRuntime.Current.Update.Reset();
        // the keys themselves, whatever translation table another test left loaded
        ClientRuntime.Current.Update.Translate = static t => t;
        // The listener takes the place of the step machine. Its answer goes through
        // DispatchEventMainThread, so tests pump EventDispatcher.OnUpdate in Run to move the
        // sequence along.
        ClientRuntime.Current.Updates.InitUpdater = _ => EventDispatcher.AddEventListener(ResUpdateMgr.REQUIRE_RESUPDATE, a =>
        {
            var step = (int)a![0]!;
            asked.Add(step);
            if (script.TryGetValue(step, out var answer)) EventDispatcher.DispatchEventMainThread(ResUpdateMgr.RESUPDATE_RESULT, answer);
        });
        // An answer holds the step, a success flag and a text, and for some steps a fourth item.
        // Step 9 is left out on purpose of this table: the screen asks for it on reaching success
        // and waits for no reply.
        foreach (var s in new[] { 1, 3, 4, 7 }) script[s] = new object?[] { s, true, "" };
        script[2] = new object?[] { 2, true, "", true };
        script[5] = new object?[] { 5, true, "", true };
        script[6] = new object?[] { 6, true, "", 2048L };
        host = new HeadlessHost(new Realm.Engine.EngineOptions { EchoLogToConsole = false, MakeCurrent = false, PersistentDataPath = Path.GetTempPath() });
        ui = ResUpdateUI.Create(host.Engine).GetComponent<ResUpdateUI>()!;
        ui.OnReady = () => ready = true;
        host.Step();
    }

    public void Dispose()
    {
        // The hook is static, so leaving the scripted listener in place would cut later tests off
        // from the real ResUpdateMgr.
        ClientRuntime.Current.Updates.InitUpdater = static e => ResUpdateMgr.Create(e).OnInit();
        ClientRuntime.Current.Updates.LoadUITextureOutSide = static _ => null;
        (AppConfig.updateByServer, AppConfig.noUpdate, AppConfig.isAuditing) = (byServer, noUpdate, auditing);
        host.Dispose();
        ClientRuntime.Current.Update.Reset();
        EventDispatcher.Dispose();
    }

    /// <summary>
    /// Delivers pending events, then steps one frame, so that the screen can react and ask for its
    /// next step. The default of 12 passes covers the eight requests of the longest sequence here.
    /// </summary>
    private void Run(int frames = 12)
    {
        for (int i = 0; i < frames; i++)
        {
            EventDispatcher.OnUpdate();
            host.Step();
        }
    }

    [Fact]
    public void The_full_sequence_ends_in_success_and_records_the_versions()
    {
        AppConfig.updateByServer = false;
        ui.StartCheck(true);
        Run();
        Assert.True(ready);
        // Step 8 is missing because it is not a request: the step machine sends it unasked to
        // report progress.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 9 }, asked);
        Assert.Equal(new[] { Status.Init, Status.CheckVer, Status.CheckUnzip, Status.Unzipping, Status.UpdateVer, Status.CheckHotURL,
            Status.CheckHot, Status.GetDownloadSize, Status.Downloading, Status.Success }, ui.History);
        Assert.Equal("正在下载热更新", ui.updateTipsText!.Value);
    }

    [Fact]
    public void By_server_without_an_update_stops_after_the_packaged_lists()
    {
        AppConfig.updateByServer = true;
        ui.StartCheck(false);
        Run();
        Assert.True(ready);
        // The last entry is the success state, so ^2 is the state the run left to get there. It
        // ends straight after the packaged lists, before the hot update check of step 5.
        Assert.Equal(Status.UpdateVer, ui.History[^2]);
        Assert.DoesNotContain(5, asked);
    }

    [Fact]
    public void No_update_goes_from_the_url_check_to_success()
    {
        AppConfig.noUpdate = true;
        // Two switches shorten this run. The false flag on step 2 skips the unpacking steps 3 and
        // 4, and noUpdate skips 5 to 7, which leaves 1, 2 and 9.
        script[2] = new object?[] { 2, true, "", false };
        ui.StartCheck(true);
        Run();
        Assert.True(ready);
        Assert.Equal(new[] { 1, 2, 9 }, asked);
    }

    [Theory]
    [InlineData(3, Status.GetDownloadSize)]
    [InlineData(4, Status.Downloading)]
    public void A_check_answer_without_its_flag_counts_as_files_to_fetch(int items, Status next)
    {
        AppConfig.updateByServer = false;
        // With three items the flag is absent and the screen goes on to ask for the size, just as
        // with an explicit true. Only the explicit false in the four-item answer jumps directly to
        // Downloading.
        script[5] = items == 3 ? new object?[] { 5, true, "" } : new object?[] { 5, true, "", false };
        ui.StartCheck(true);
        Run();
        Assert.Equal(next, ui.History[ui.History.IndexOf(Status.CheckHot) + 1]);
    }

    [Fact]
    public void Progress_moves_line_bar_and_percentage_but_not_the_status()
    {
        AppConfig.updateByServer = false;
        // With no answer to step 7 the download never finishes, so the screen is still in
        // Downloading when the progress report arrives.
        script.Remove(7);
        ui.StartCheck(true);
        Run();
        // A progress report carries the line of text and a fraction from 0 to 1; 0.25 fills a
        // quarter of the bar and is printed with one decimal as 25.0%.
        EventDispatcher.DispatchEventMainThread(ResUpdateMgr.RESUPDATE_RESULT, new object?[] { 8, true, "本次更新2kb，请稍等", 0.25f });
        Run(1);
        Assert.Equal(Status.Downloading, ui.checkStatus);
        Assert.Equal("本次更新2kb，请稍等", ui.updateTipsText!.Value);
        Assert.Equal(0.25f, ui.progressBar!.Value);
        Assert.Equal("25.0%", ui.progressNumText!.Value);

        // In this mode showInfo blanks both texts and hides the bar, whatever text and fraction it
        // is given.
        AppConfig.isAuditing = "1";
        ui.showInfo("x", 0.5f);
        Assert.Equal("", ui.updateTipsText.Value);
        Assert.Equal("", ui.progressNumText.Value);
        Assert.False(ui.progressBar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failure_shows_its_text_and_the_retry_starts_again_at_the_version_check()
    {
        AppConfig.updateByServer = false;
        script[5] = new object?[] { 5, false, "获取资源列表失败 timeout" };
        // Captured before the run starts, since the failure is reported while the steps are still
        // being pumped.
        var ext = Bus.Capture("s.rv.ext.data");
        ui.StartCheck(true);
        Run();
        Assert.False(ready);
        Assert.True(ui.tipsBox!.IsShown);
        Assert.Equal("获取资源列表失败 timeout", ui.tipsBox.contentText!.Value);
        // The failed step keeps its status; only the box tells the player about the failure.
        Assert.Equal(Status.CheckHot, ui.checkStatus);
        Assert.Contains(ext, e => (string)e![0]! == "hotUpdateResult" && (string)e[4]! == "fail");

        // The second answer lets step 5 pass with nothing to fetch. Clearing asked makes its first
        // entry the step the retry begins with, which is 1 and not the failed 5.
        script[5] = new object?[] { 5, true, "", false };
        asked.Clear();
        ui.tipsBox.okButton!.OnClick.Invoke();
        Assert.False(ui.tipsBox.IsShown);
        Run();
        Assert.True(ready);
        Assert.Equal(1, asked[0]);
    }

    [Fact]
    public void Ok_without_a_callback_only_hides_the_box_and_the_repair_button_opens_the_confirmation()
    {
        // Both trailing arguments are null, so the click has nothing to call and must still close
        // the box.
        ui.ShowMessageBox("hello", null, null);
        Assert.True(ui.tipsBox!.IsShown);
        ui.tipsBox.OnClick();
        Assert.False(ui.tipsBox.IsShown);

        var repair = Bus.Capture(ResUpdateUI.REPAIR_RESTART_GAME);
        Assert.False(ui.RepairAppAlertUI!.SceneObject.ActiveSelf);
        ui.RepairAppBtn!.OnClick.Invoke();
        Assert.True(ui.RepairAppAlertUI.SceneObject.ActiveSelf);
        ui.RepairAppAlertUI.OK_btn!.OnClick.Invoke();
        // The button only queues the event; the capture sees it after the dispatcher has been
        // pumped.
        EventDispatcher.OnUpdate();
        Assert.Equal(new object?[] { true }, Assert.Single(repair));
        ui.RepairAppAlertUI.Cancel_btn!.OnClick.Invoke();
        Assert.False(ui.RepairAppAlertUI.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_restart_answer_shows_the_restart_box_instead_of_success()
    {
        var restarts = 0;
        // The hook counts calls, so the click can be checked without restarting anything.
        ClientRuntime.Current.Update.RestartApp = () => restarts++;
        AppConfig.updateByServer = false;
        // Holding the run at step 7 keeps it from reaching success before the restart event is
        // sent.
        script.Remove(7);
        ui.StartCheck(true);
        Run();
        EventDispatcher.DispatchEventMainThread(ResUpdateMgr.RESUPDATE_RESTARTAPP, new object?[] { "客户端更新完成，需要重启游戏" });
        Run(1);
        Assert.False(ready);
        Assert.Equal("客户端更新完成，需要重启游戏", ui.tipsBox!.contentText!.Value);
        ui.tipsBox.OnClick();
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void While_downloading_in_language_two_the_background_cycles_every_five_seconds()
    {
        // This local list hides the field of the same name and collects texture names, not step
        // numbers.
        var asked = new List<string>();
        var sprite = new Sprite(new Realm.Engine.Rendering.Texture2D("bg", 1, 1), new UiRect(0, 0, 1, 1));
        ClientRuntime.Current.Updates.LoadUITextureOutSide = name => { asked.Add(name); return sprite; };
        ClientRuntime.Current.Update.LanguageType = () => 2;
        AppConfig.updateByServer = false;
        script.Remove(7);
        ui.StartCheck(true);
        Run();
        Assert.Equal(Status.Downloading, ui.checkStatus);
        // Six periods of five seconds end within 30.5 seconds, at 5, 10, 15, 20, 25 and 30; the
        // spare half second absorbs rounding of the 0.1 second steps. Five images exist in the
        // cycle, so the sixth change is back at number 1.
        host.RunFor(30.5, 0.1);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 1 }.Select(i => "texture/loadingUI/hotupdateimg" + i + ".jpg"), asked);
        Assert.Same(sprite, ui.bg1!.Sprite);
    }

    [Fact]
    public void The_init_fill_takes_half_a_second()
    {
        ui.StartShowInit();
        // One frame of 0.25 seconds is half of the half-second fill, hence 0.5. The two later
        // frames bring the total to 0.75 seconds, past the end, and the bar must stop at exactly
        // 1.
        host.Step(1, 0.25);
        Assert.Equal(0.5f, ui.progressBar!.Value, 3);
        Assert.Equal("正在初始化，不消耗流量", ui.updateTipsText!.Value);
        host.Step(2, 0.25);
        Assert.Equal(1f, ui.progressBar.Value);
    }
}
