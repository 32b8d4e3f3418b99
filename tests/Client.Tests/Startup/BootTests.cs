/*
 * Runs the client's start, restart, repair and zone entry in a BootWorld and checks what they
 * leave behind. A test sets up the world and the statics the boot reads, calls Start, steps frames
 * until a condition holds, and then compares the recorded events, script calls, log lines and
 * update steps. Setup has to come before Start, because the boot reads it while running. The state
 * under test lives in process-wide statics such as ProjectRoot.Instance, AppConfig and GameConfig,
 * so a restart is seen as a change of the root instance. The wipe test on a foreign folder needs
 * no boot and calls Loader directly.
 */
using Realm.Engine.Scene;
using tq;
using tq.startup;

namespace Client.Tests.Startup;

/// <summary>
/// The boot writes process-wide statics, and xUnit runs the classes of one collection one after
/// another. Leaving the collection would let another class that uses these statics overlap with a
/// running boot.
/// </summary>
[Collection(StartupStatics.Name)]
public sealed class BootTests
{
    [Fact]
    public void Cold_start_asks_the_hot_update_for_step_1_and_waits_for_its_answer()
    {
        // With PassSteps off, step 1 is asked but not passed, so a correct boot can get no further
        // than this request.
        using var w = new BootWorld { PassSteps = false };
        w.Start();
        w.StepUntil(() => w.StepsAsked.Count > 0);
        Assert.Equal(new[] { 1 }, w.StepsAsked);
        Assert.Contains("http://a.test/u?", w.Urls[0]);
        Assert.True(tq.util.FileUtilNew.GetPersisitPath() is { } p && File.Exists(p + "/config/AppConfig.txt"));
        // first start: the version file is written and taken
        Assert.Equal(Loader.GetAppVersionName(), AppConfig.localVer);
        Assert.Equal("http://api.test/", tq.game.GameConfig.phpUrl);
        Assert.Equal("http://cdn.test/appres/android/release/res", tq.game.GameConfig.resBaseUrl);
        // Twenty more frames give a boot that does not wait the chance to reach the login;
        // checking right after the request would prove little.
        w.Host.Step(20);
        Assert.DoesNotContain("uilayer.show.login", w.Events);
    }

    /// <summary>
    /// The login needs both the manifest and the end of initialisation, and whichever comes last
    /// has to trigger it. The two rows cover both orders and expect the same single event.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Login_is_shown_once_in_either_order_of_manifest_and_initialisation(bool manifestFirst)
    {
        using var w = new BootWorld(manifestFirst);
        w.Start();
        var root = default(ProjectRoot);
        // The root is captured inside the condition because Instance is null until the boot has
        // built it. Five entries in InitFrames mean all five initialisation steps have run.
        w.StepUntil(() => (root = ProjectRoot.Instance) != null && root.InitFrames.Count == 5);
        if (!manifestFirst)
        {
            // Initialisation is over while the manifest is still held back, so the root has to
            // remember the pending login. Releasing the manifest is then what lets it appear.
            Assert.True(root!.bDelayShowLogin);
            Assert.DoesNotContain("uilayer.show.login", w.Events);
            w.ReleaseManifest!();
        }
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        // The extra frames would expose a second login event, which the check for a single one
        // could otherwise miss.
        w.Host.Step(5);
        Assert.Single(w.Events, e => e == "uilayer.show.login");
        // Step 5 is absent because nothing here forces an update or records an earlier download;
        // the update check test further down shows when it joins the list.
        Assert.Equal(new[] { 1, 2, 3, 4, 9 }, w.StepsAsked);
        // one frame per initialisation step
        var frames = root!.InitFrames.Select(f => f.frame).ToList();
        // The frames must be consecutive: a first step in frame 12 requires 12, 13, 14, 15, 16.
        // Two steps sharing a frame, or an idle frame between them, fail here.
        Assert.Equal(Enumerable.Range(frames[0], 5), frames);
        Assert.Contains("call LuaGameStart.InitLua", w.Scripts.Calls);
        Assert.Contains("call UIController.Init", w.Scripts.Calls);
        var log = w.Lines();
        var order = new[] { "ProjectRoot Init ", "ProjectRoot Init step 2", "ProjectRoot Init step 3", "ProjectRoot Init step 4", "ProjectRoot Init step 5" }
            .Select(t => log.FindIndex(l => l.Contains(t))).ToList();
        // FindIndex gives -1 for a missing line, and a leading -1 would still count as sorted, so
        // presence is checked before the order.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal("8", ClientRuntime.Current.Boot.LastLoginDefaults!.zone);
        Assert.Equal(BootHooks.DefaultLoginPassword, ClientRuntime.Current.Boot.LastLoginDefaults.password);
        // The runners are counted by type name, so a runner attached twice to the root's object
        // shows up as 2 instead of passing as merely present.
        var comps = root.SceneObject.GetComponents<Realm.Engine.Scene.Component>().Select(c => c.GetType().Name).ToList();
        Assert.Equal(1, comps.Count(n => n == "Timer1Runner"));
        Assert.Equal(1, comps.Count(n => n == "CmdRunner"));
        Assert.Same(Common.ServerHandler.Instance, root.serverHandler);
        Assert.Equal("8", ClientRuntime.Current.Net.DefaultParams.zone);
        Assert.Equal(1, comps.Count(n => n == "TimeCtrlRunner"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saved_login_data_reach_the_scripts_after_their_interface_controller(bool saved)
    {
        using var w = new BootWorld();
        // The saved data must be in place before Start, since the boot hands it over during
        // initialisation.
        if (saved) LoginMgr.Instance.saveData = new() { ["data"] = "d1", ["tm"] = "1700000000", ["key"] = "k1" };
        w.Start();
        w.StepUntil(() => w.Scripts.Calls.Contains("call UIController.Init"));
        if (!saved)
        {
            Assert.DoesNotContain("call UIController.SetData", w.Scripts.Calls);
            return;
        }
        // SetData has to be the very next call after Init. If it were missing, IndexOf would give
        // -1, which can't equal the index of Init plus one.
        Assert.Equal(w.Scripts.Calls.IndexOf("call UIController.Init") + 1, w.Scripts.Calls.IndexOf("call UIController.SetData"));
        Assert.Equal(new object?[] { "d1", "1700000000", "k1" }, w.Scripts.Args["UIController.SetData"]);
    }

    /// <summary>
    /// Refusing the start script must leave the boot stopped: an error on the root, no interface
    /// controller, no login, and a message whose confirmation triggers the repair.
    /// </summary>
    [Fact]
    public void A_start_script_that_does_not_run_stops_the_boot_on_screen_with_the_repair_offered()
    {
        using var w = new BootWorld();
        w.Scripts.Refused.Add("LuaGameStart");
        var repairs = 0;
        w.Start();
        w.StepUntil(() => ProjectRoot.Instance?.BootError != null);
        EventDispatcher.AddEventListener("REPAIR_RESTART_GAME", _ => repairs++);
        w.Host.Step(5);
        Assert.Equal("the start script did not run", ProjectRoot.Instance!.BootError);
        Assert.DoesNotContain("call UIController.Init", w.Scripts.Calls);
        Assert.DoesNotContain("uilayer.show.login", w.Events);
        var screen = ProjectRoot.Instance.UpdateScreen as FakeUpdateScreen;
        Assert.Equal("游戏启动失败，请修复客户端", screen!.Messages[^1]);
        // Invoking the pending action plays the part of the user's confirmation. No frame runs
        // before the count is read, so the repair event has to be dispatched within this call.
        screen.PendingOk!();
        Assert.Equal(1, repairs);
    }

    /// <summary>
    /// The world starts with vertical sync on and a rate of 45, values that differ from the fixed
    /// ones, so both outcomes are visible: the first row must end at off and 30, the second must
    /// keep on and 45.
    /// </summary>
    [Theory]
    [InlineData("-1", false, 30)]
    [InlineData("huawei", true, 45)]
    public void The_root_fixes_30_frames_without_vertical_sync_unless_the_channel_keeps_its_own(string pfChannel, bool vsyncAfter, int rateAfter)
    {
        using var w = new BootWorld();
        tq.util.ChannelConstant.pfChannel = pfChannel;
        w.Host.Engine.Time.VSync = true;
        w.Host.Engine.Time.TargetFrameRate = 45;
        w.Start();
        // The first web request serves as the sign that the root has started and already made its
        // choice about the frame rate.
        w.StepUntil(() => w.Urls.Count > 0);
        Assert.Equal((vsyncAfter, rateAfter), (w.Host.Engine.Time.VSync, w.Host.Engine.Time.TargetFrameRate));
    }

    [Fact]
    public void A_missing_version_check_screen_stops_the_boot_visibly()
    {
        using var w = new BootWorld();
        // Returning null stands for a screen that can't be loaded. The boot must then stop with an
        // error before it sends any web request, hence the empty Urls below.
        ClientRuntime.Current.Boot.LoadVersionCheck = _ => null;
        var failed = new List<string>();
        w.Start();
        w.Host.Step(3);
        Assert.NotNull(ProjectRoot.Instance!.BootError);
        Assert.Contains(w.Lines(), l => l.Contains("versionchek file is not found"));
        Assert.Empty(w.Urls);
    }

    [Fact]
    public void A_missing_required_configuration_key_is_a_fatal_error_with_its_name()
    {
        using var w = new BootWorld();
        // This configuration lacks srvUrl. The error has to carry the name of the key, and the
        // boot must stop before asking for any update step.
        w.Texts.Add("config", "{\"baseUrl\":\"http://a.test/u\",\"snid\":\"15\",\"errorReportUrl\":\"x\"}");
        w.Start();
        w.Host.Step(3);
        Assert.Contains("srvUrl", ProjectRoot.Instance!.BootError);
        Assert.Empty(w.StepsAsked);
    }

    [Fact]
    public void Restart_builds_a_fresh_root_whose_bus_ids_start_from_1_and_keeps_the_configuration()
    {
        using var w = new BootWorld();
        var start = w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        var first = ProjectRoot.Instance!;
        var loader = start.GetComponent<Loader>()!;
        var stale = 0;
        // A callback queued just before the restart belongs to the old root. Teardown has to drop
        // it, so the counter must still be 0 once the new root exists.
        tq.util.TimerManager2.CallNextFrame(() => stale++);
        // These two are changed after the boot, so finding them unchanged later proves that the
        // restart neither resets nor reloads them.
        AppConfig.testPTID = 77;
        tq.game.GameConfig.hasWantToZone = true;
        EventDispatcher.DispatchEventMainThread("restart.game", null);
        // Both conditions are needed: Instance may be null between the two roots, and null would
        // already differ from the first root.
        w.StepUntil(() => ProjectRoot.Instance != first && ProjectRoot.Instance != null);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, loader.initReadyListenId);
        Assert.Equal(7, loader.CS_CLOSE_GAME_APP_ID);
        Assert.Equal(0, stale);
        Assert.Equal(77, AppConfig.testPTID);
        Assert.True(tq.game.GameConfig.hasWantToZone);
        Assert.True(start.IsAlive());
        // The event list spans both roots, so the second login makes the count 2: one from the
        // first start and one from the restart.
        w.StepUntil(() => w.Events.Count(e => e == "uilayer.show.login") == 2 && ProjectRoot.Instance!.InitFrames.Count == 5);
    }

    [Fact]
    public void A_failing_teardown_step_is_logged_and_the_rest_still_runs()
    {
        using var w = new BootWorld();
        var start = w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        var ran = false;
        // One step throws and another only sets a flag. Since no frame is stepped after the
        // dispatch, the flag also shows that teardown runs inside the dispatch call itself.
        ClientRuntime.Current.Boot.TeardownSteps["tq.view.GameNodeLoader.Dispose"] = () => throw new InvalidOperationException("boom");
        ClientRuntime.Current.Boot.TeardownSteps["GameQualityCtrl.Dispose"] = () => ran = true;
        EventDispatcher.DispatchEvent("restart.game", null);
        Assert.True(ran);
        Assert.Contains(w.Lines(), l => l.Contains("step tq.view.GameNodeLoader.Dispose failed") && l.Contains("boom"));
        // A destroyed root can still hold its five InitFrames entries, so the pattern excludes it
        // and waits for the new root to finish.
        w.StepUntil(() => ProjectRoot.Instance is { IsDestroyed: false } r && r.InitFrames.Count == 5);
    }

    [Fact]
    public void Repair_restart_wipes_only_downloaded_content_of_the_client_folder()
    {
        using var w = new BootWorld();
        var start = w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        foreach (var d in new[] { "a", "cdn", "log", "runlog", "keep" }) Directory.CreateDirectory(Path.Combine(w.Root, d));
        File.WriteAllText(Path.Combine(w.Root, "a", "x"), "");
        File.WriteAllText(Path.Combine(w.Root, "top.txt"), "");
        // The wipe happens within this dispatch, as the checks follow without a frame. Downloaded
        // folders and loose files go, while "log" and the unknown "keep" stay.
        EventDispatcher.DispatchEvent("REPAIR_RESTART_GAME", new object?[] { false });
        Assert.False(Directory.Exists(Path.Combine(w.Root, "a")));
        Assert.False(Directory.Exists(Path.Combine(w.Root, "cdn")));
        Assert.False(File.Exists(Path.Combine(w.Root, "top.txt")));
        Assert.True(Directory.Exists(Path.Combine(w.Root, "log")));
        Assert.True(Directory.Exists(Path.Combine(w.Root, "keep")));
        // re-created by the start-up component
        Assert.True(File.Exists(Path.Combine(w.Root, "config", "AppConfig.txt")));
        w.StepUntil(() => ProjectRoot.Instance is { IsDestroyed: false } r && r.InitFrames.Count == 5);
    }

    /// <summary>
    /// Wiping is refused unless the folder is recognised as the client's own. This guards against
    /// deleting a user's files when the path is wrong, and the file system root must not be
    /// recognised either.
    /// </summary>
    [Fact]
    public void A_folder_without_the_clients_configuration_is_never_wiped()
    {
        var dir = Path.Combine(Path.GetTempPath(), "realm-notours-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "precious.txt"), "x");
            Assert.False(Loader.WipeDownloadedContent(dir));
            Assert.True(File.Exists(Path.Combine(dir, "precious.txt")));
            Assert.False(Loader.IsClientDataFolder("/"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The rows are a plain entry, one with updates turned off, and one that needs a download. The
    /// first two enter the zone on the existing root; the third updates, restarts and then enters.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Zone_entry(bool noUpdate, bool needDownload)
    {
        using var w = new BootWorld();
        w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        var root = ProjectRoot.Instance!;
        AppConfig.noUpdate = noUpdate;
        w.NeedDownload = needDownload;
        // The server and the wish to enter a zone must be set before SelectZoneCheckCDN. The id 3
        // comes back at the end as "t.zid=3" in the script call.
        LoginMgr.Instance.SetNowSelectSer(new LoginMsg { zid = 3, zname = "Z", ip = "127.0.0.1", port = 7000, cdn_num = "0" });
        tq.game.GameConfig.hasWantToZone = true;
        root.SelectZoneCheckCDN();
        if (needDownload)
        {
            // the update runs on the screen, then the client restarts and goes straight into the zone
            w.StepUntil(() => w.Events.Contains("restart.game"));
            w.StepUntil(() => w.Events.Contains("ui.start.login"));
            // The events cover both roots, so a single login event means the restarted client
            // skipped the login screen on its way to the zone.
            Assert.Single(w.Events, e => e == "uilayer.show.login");
        }
        else
        {
            w.StepUntil(() => w.Events.Contains("ui.start.login"));
            Assert.DoesNotContain("restart.game", w.Events);
            Assert.False(root.updateUI.IsAlive());
        }
        Assert.Contains(w.Scripts.Calls, c => c.Contains("select_service") && c.Contains("t.zid=3"));
        if (!needDownload)
        {
            // the initialisation ran again on the same root: still one runner of each kind
            var comps = root.SceneObject.GetComponents<Component>().Select(c => c.GetType().Name).ToList();
            Assert.Equal(1, comps.Count(n => n == "Timer2Runner"));
        }
        // The wish is used up by the entry; left set, it would still be there for the next start.
        Assert.False(tq.game.GameConfig.hasWantToZone);
    }

    /// <summary>
    /// Step 5 is asked only in the last two rows: a number recorded in cdn.txt or a forced update
    /// is enough on its own to bring it in.
    /// </summary>
    [Theory]
    [InlineData(false, null, new[] { 1, 2, 3, 4, 9 })]
    [InlineData(false, "4", new[] { 1, 2, 3, 4, 5, 9 })]
    [InlineData(true, null, new[] { 1, 2, 3, 4, 5, 9 })]
    public void The_update_check_runs_in_full_for_a_recorded_download_or_a_forced_update(bool force, string? cdnTxt, int[] steps)
    {
        using var w = new BootWorld();
        if (cdnTxt != null)
        {
            Directory.CreateDirectory(Path.Combine(w.Root, "cdn"));
            File.WriteAllText(Path.Combine(w.Root, "cdn", "cdn.txt"), cdnTxt);
        }
        // The answer is the usual one with only the forceUpdate value exchanged. It is installed
        // before Start because the boot requests it early.
        w.Web["http://a.test/u"] = _ => new FakeGet(null, BootWorld.UrlAnswer.Replace("\"forceUpdate\":\"0\"", "\"forceUpdate\":\"" + (force ? "1" : "0") + "\"", StringComparison.Ordinal));
        w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        Assert.Equal(steps, w.StepsAsked);
        if (cdnTxt != null) Assert.Equal("http://cdn.test/4/", tq.game.GameConfig.GetCdnRootPath());
    }
}
