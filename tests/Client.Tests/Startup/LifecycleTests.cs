/*
 * Drives the boot and what follows it on a headless engine: return from the background, content
 * checks, SDK answers, quitting, character change, stored defaults, and the smaller start-up
 * components and reports. Tests of a running client start from Booted, which reaches the login
 * event; the others build a bare BootWorld and start only what they need. They act mainly by
 * dispatching bus events or calling the engine's notifications, then compare what listeners
 * recorded. Some events are delivered during the dispatch and others wait in a queue, so a few
 * tests must step frames or drain the queue before checking.
 */
using Realm.Engine.Scene;
using tq;
using tq.startup;
using tq.util;

namespace Client.Tests.Startup;

[Collection(StartupStatics.Name)]
public sealed class LifecycleTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which is why the tests wrap it in a
    /// using block. The wait for the login event ensures that the boot's own steps are already
    /// recorded in StepsAsked and Events.
    /// </summary>
    private static (BootWorld w, ProjectRoot root) Booted()
    {
        var w = new BootWorld();
        w.Start();
        w.StepUntil(() => w.Events.Contains("uilayer.show.login"));
        return (w, ProjectRoot.Instance!);
    }

    /// <summary>
    /// Records each event as its name plus its first argument, so an event with False reads
    /// "idlemonitor.notify:False" and one without arguments is the bare name. Call it after
    /// booting, because the boot resets the bus and would drop earlier listeners.
    /// </summary>
    private static List<string> Watch(params string[] names)
    {
        var seen = new List<string>();
        foreach (var n in names) EventDispatcher.AddEventListener(n, a => seen.Add(n + (a is { Length: > 0 } ? ":" + a[0] : "")));
        return seen;
    }

    /// <summary>
    /// Rows give the update mode, the game life, the absence and the expected reaction. With
    /// updates by server and life 3 the limit is exclusive: 120000 ms only checks the notch, 120001
    /// ms also reconnects. At life 1 the mode decides, with step 5 requested only when updates are
    /// not by server; life 0 does nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 120000, "CHECK_NOTCH")]
    [InlineData(true, 3, 120001, "server.reconnect,CHECK_NOTCH")]
    [InlineData(true, 2, 300000, "server.reconnect,CHECK_NOTCH")]
    [InlineData(true, 1, 300000, "")]
    [InlineData(false, 3, 300000, "server.reconnect,CHECK_NOTCH")]
    [InlineData(false, 1, 300000, "require.resupdate:5")]
    [InlineData(false, 0, 300000, "")]
    public void Coming_back_after_an_absence(bool byServer, int life, int awayMs, string expected)
    {
        var (w, root) = Booted();
        using (w)
        {
            AppConfig.updateByServer = byServer;
            ClientRuntime.Current.Boot.GetGameLife = () => life;
            // With the fake hot update silent, a requested step stays unanswered and cannot set
            // off further steps that would blur the recorded reaction.
            w.PassSteps = false;
            try
            {
                var seen = Watch("server.reconnect", "CHECK_NOTCH", "require.resupdate", "idlemonitor.notify");
                // The time is captured once and both clock hooks build on it, so the absence is
                // exactly awayMs and the one-millisecond difference between the first two rows
                // holds on a slow machine.
                var now = DateTime.UtcNow;
                ClientRuntime.Current.Core.UtcNow = () => now;
                w.Host.Engine.NotifyFocus(false);
                ClientRuntime.Current.Core.UtcNow = () => now.AddMilliseconds(awayMs);
                w.Host.Engine.NotifyFocus(true);
                // the drain stops once its budget is spent and leaves the rest to the next frame; on a loaded machine
                // one event can spend it all, as every event does on this clock: drain until the queue is empty
                var mono = 0.0;
                ClientRuntime.Current.Core.MonotonicMilliseconds = () => mono += EventDispatcher.DrainBudgetMs + 1;
                Realm.Tests.Shared.HostRunner.RunUntil(_ => EventDispatcher.OnUpdate(), () => EventDispatcher.QueuedCount == 0,
                    "the events the return posted delivered", paced: false, maxFrames: 50);
                // Losing focus and regaining it each post one idle notice with False. These two
                // must come first, and the reaction is read only from what follows them.
                Assert.Equal(new[] { "idlemonitor.notify:False", "idlemonitor.notify:False" }, seen.Take(2));
                // the connection's own reconnection may go on to the update steps; only the reaction itself counts
                var after = seen.Skip(2).ToList();
                // When a reconnect is present, step 5 is left out of the comparison because the
                // reconnection itself may ask for it. Without a reconnect it is kept, so an
                // unexpected update request fails the rows that expect nothing.
                var reaction = after.Contains("server.reconnect")
                    ? after.Where(e => e is "server.reconnect" or "CHECK_NOTCH")
                    : after.Where(e => e is "CHECK_NOTCH" or "require.resupdate:5");
                Assert.Equal(expected, string.Join(",", reaction.Distinct()));
                // A leave time of zero means no absence is pending, so a later return cannot be
                // measured from this one.
                Assert.Equal(0, root.m_leaveTime);
            }
            finally
            {
                // Both hooks are put back even when an assertion fails, so that disposing the
                // world runs on the system clocks.
                ClientRuntime.Current.Boot.GetGameLife = static () => 0;
                CoreClock.UseSystemClocks();
            }
        }
    }

    [Fact]
    public void Failed_content_check_shows_an_alert_and_retries_on_its_answer()
    {
        var (w, root) = Booted();
        using (w)
        {
            w.PassSteps = false;
            var alerts = Watch("CS_SHOW_ALERT_ONE");
            root.StartCheckHot();
            // The arguments are step, success, error text and whether files must be fetched. The
            // dispatch delivers at once, so the alert can be checked on the next line without
            // stepping a frame.
            EventDispatcher.DispatchEvent("resupdate.result", new object?[] { 5, false, "E7", false });
            Assert.Equal(new[] { "CS_SHOW_ALERT_ONE:CHECK_HOT_ALERT" }, alerts);
            EventDispatcher.DispatchEvent("CALL_CS_ALERT_RESULT", new object?[] { "OTHER" });
            // An answer to some other alert must not retry. The boot asked for 1, 2, 3, 4 and 9,
            // leaving out 5 because no update was needed, so the single 5 comes from
            // StartCheckHot; the right answer below adds a second.
            Assert.Equal(new[] { 1, 2, 3, 4, 9, 5 }, w.StepsAsked);
            EventDispatcher.DispatchEvent("CALL_CS_ALERT_RESULT", new object?[] { ProjectRoot.CHECK_HOT_ALERT });
            Assert.Equal(new[] { 1, 2, 3, 4, 9, 5, 5 }, w.StepsAsked);
            Assert.Contains(w.Lines(), l => l.Contains("检查热更新失败：E7"));
        }
    }

    [Fact]
    public void Sdk_initialisation_counts_once_and_a_failure_shows_its_box()
    {
        using var w = new BootWorld();
        var start = w.Start();
        // The failure message goes to the update screen, so the test waits until that screen
        // exists before sending any SDK answer.
        w.StepUntil(() => ProjectRoot.Instance?.updateUI != null);
        var loader = start.GetComponent<Loader>()!;
        // Both flags are cleared so that the events below count as the first SDK answers, whatever
        // the boot has already set.
        AppConfig.SDKInit = false;
        loader.sdkInited = false;
        EventDispatcher.DispatchEvent("s.init.ready", new object?[] { false });
        w.Host.Step(2);
        var screen = (FakeUpdateScreen)ProjectRoot.Instance!.UpdateScreen!;
        Assert.Contains("网络异常，请重新启动游戏。", screen.Messages);
        EventDispatcher.DispatchEvent("s.init.ready", new object?[] { true });
        Assert.True(AppConfig.SDKInit);
        // A failure that arrives after a success must not undo it.
        EventDispatcher.DispatchEvent("s.init.ready", new object?[] { false });
        Assert.True(AppConfig.SDKInit);
    }

    [Fact]
    public void Quit_closes_in_order_without_killing_the_process()
    {
        var (w, _) = Booted();
        using (w)
        {
            var seen = Watch("ConfigAsset.Close", "scene.close.socket");
            EventDispatcher.DispatchEvent("CS_CLOSE_GAME_APP", null);
            Assert.True(w.Host.Engine.IsQuitting);
            // The close event only marks the engine as quitting; the test then sends the quit
            // notice itself, and the closing events and the pool's end flag are checked after it.
            w.Host.Engine.NotifyQuit();
            Assert.Contains("scene.close.socket", seen);
            Assert.Contains("ConfigAsset.Close", seen);
            Assert.True(tq.res.SceneObjectPool.isEnd, "the scene pool is told the application ends");
        }
    }

    [Fact]
    public void The_games_end_drops_the_version_table_and_the_configuration_and_a_new_use_starts_afresh()
    {
        var (w, _) = Booted();
        using (w)
        {
            // The old instances are taken before the end of the game, because reading Instance
            // afterwards creates new ones and leaves nothing to compare with.
            var (ver, config) = (tq.res.VerMgr.Instance, Config2.ConfigAsset2.Instance);
            Loader.Instance!.EndGame();
            Assert.NotSame(ver, tq.res.VerMgr.Instance);
            Assert.NotSame(config, Config2.ConfigAsset2.Instance);
        }
    }

    [Fact]
    public void A_character_change_disposes_the_character_services_in_order_then_creates_them_in_order()
    {
        var (w, _) = Booted();
        using (w)
        {
            var boot = ClientRuntime.Current.Boot;
            var log = new List<string>();
            // Each registered action is replaced under its own name by one that only logs, so no
            // real service is touched. The expected list is built from Names, which makes the
            // registration order the rule: all disposals, then all creations.
            foreach (var n in boot.CharacterDispose.Names) boot.CharacterDispose.Set(n, () => log.Add("dispose " + n));
            foreach (var n in boot.CharacterCreate.Names) boot.CharacterCreate.Set(n, () => log.Add("create " + n));
            EventDispatcher.DispatchEvent("server.change.character", null);
            Assert.Equal(boot.CharacterDispose.Names.Select(n => "dispose " + n).Concat(boot.CharacterCreate.Names.Select(n => "create " + n)), log);
        }
    }

    /// <summary>
    /// Each key is decided on its own: a missing count becomes 10 and a missing pet switch becomes
    /// 1. A stored 0 is the player's choice and must survive, so a test for zero cannot stand in
    /// for a test for absence.
    /// </summary>
    [Theory]
    // the players shown and the pets' switch stored before (-1: none), and after
    [InlineData(-1, -1, 10, 1)]
    [InlineData(5, 0, 5, 0)]
    [InlineData(7, -1, 7, 1)]
    [InlineData(-1, 0, 10, 0)]
    public void A_first_start_stores_the_display_defaults_and_keeps_what_the_player_chose(int shown, int pets, int shownAfter, int petsAfter)
    {
        var (w, root) = Booted();
        using (w)
        {
            var p = w.Host.Engine.Preferences;
            foreach (var (key, v) in new[] { ("cur_screen_count", shown), ("showpet", pets) })
            {
                // The boot may have stored its defaults already, so the key is removed first; a
                // value of -1 then leaves it truly absent.
                p.DeleteKey(key);
                if (v >= 0) p.SetInt(key, v);
            }
            root.initPlyerData();
            Assert.Equal((shownAfter, petsAfter), (p.GetInt("cur_screen_count", -1), p.GetInt("showpet", -1)));
        }
    }

    [Fact]
    public void System_info_is_added_once_and_posts_sixteen_lines_as_a_local_chat_message()
    {
        var (w, _) = Booted();
        using (w)
        {
            var posts = new List<object?>();
            w.Host.Engine.Graphics = new Realm.Engine.Rendering.GraphicsInfo { DeviceName = "Test Adapter", Vendor = "Realm", RenderTargetCount = 8 };
            ClientRuntime.Current.Startup.DeviceModel = () => "Test Model";
            EventDispatcher.AddEventListener("parse_chat", a => posts.Add(a![0]));
            EventDispatcher.DispatchEvent("SYSTEM_INFO", null);
            // The second request must not add the component again; a duplicate would post a second
            // message and make Assert.Single fail below.
            EventDispatcher.DispatchEvent("SYSTEM_INFO", null);
            w.Host.Step(2);
            // the chat display takes a chat message on the local channel, as the connection's trace lines come
            var chat = Assert.IsType<ProtoCmd.stChannelChatUserCmd>(Assert.Single(posts));
            Assert.Equal(16u, chat.dwType);
            var lines = chat.pstrChat.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(16, lines.Length);
            Assert.Equal("设备模型:Test Model", lines[1]);
            // the adapter's rows are what the host told the engine
            Assert.Equal(["显卡名称:Test Adapter", "显卡供应商:Realm", "显卡是否支持多线程渲染:False", "支持的渲染目标数量:8"],
                lines.Where(l => l.StartsWith("显卡名称", StringComparison.Ordinal) || l.StartsWith("显卡供应商", StringComparison.Ordinal)
                    || l.StartsWith("显卡是否", StringComparison.Ordinal) || l.StartsWith("支持的", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Three queued steps give three events with one argument each, then one without arguments that
    /// marks the end, hence 1, 1, 1, 0. The shared path list must be empty afterwards, or the next
    /// path would start with old steps.
    /// </summary>
    [Fact]
    public void Show_path_publishes_each_step_then_an_end()
    {
        using var w = new BootWorld();
        var seen = new List<int>();
        EventDispatcher.AddEventListener(ShowMapPath.CREATE_PATH, a => seen.Add(a?.Length ?? 0));
        ShowMapPath.Instance.path.AddRange(new[] { new tq.game.model.WalkStep(), new tq.game.model.WalkStep(), new tq.game.model.WalkStep() });
        ShowMapPath.Instance.ShowPath();
        Assert.Equal(new[] { 1, 1, 1, 0 }, seen);
        Assert.Empty(ShowMapPath.Instance.path);
    }

    [Fact]
    public void Splash_fades_in_and_out_in_about_two_and_a_half_seconds()
    {
        using var w = new BootWorld();
        var o = new SceneObject(w.Host.Engine, "splash");
        var s = o.AddComponent<SplashScreen>();
        s.SplashLogo = new Realm.Engine.Rendering.Texture2D("logo", 4, 4);
        s.LevelToLoad = ""; // loading "main" would replace the splash scene itself
        var frames = 0;
        // The limit of 200 frames, 10 simulated seconds, stops the loop if the splash never ends.
        // The accepted 2.4 to 2.7 seconds are 48 to 54 frames of 0.05, and full brightness must
        // come about halfway.
        while (!s.IsDestroyed && frames < 200)
        {
            w.Host.Step(1, 0.05);
            // The test reports the drawing itself after each frame, and skips it once the step has
            // destroyed the component.
            if (!s.IsDestroyed) s.OnDrawn();
            frames++;
        }
        Assert.True(s.IsDestroyed);
        Assert.InRange(frames * 0.05, 2.4, 2.7);
        Assert.InRange(s.FullAt, 1.2, 1.35);
    }

    [Fact]
    public void The_reports_device_id_and_local_address_are_the_devices()
    {
        using var w = new BootWorld();
        ClientRuntime.Current.Startup.DeviceId = () => "dev-42";
        Assert.Equal("dev-42", ReportUtil.UDID);
        Assert.Contains("&udid=dev-42&", ReportUtil.BuildRecord("load", "ok"));
        // Parse throws on text that is no address, and the family check then admits only IPv4.
        var ip = System.Net.IPAddress.Parse(ReportUtil.localIPAddress());
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, ip.AddressFamily);
    }

    /// <summary>
    /// With an empty state the phylum key must stay, with an empty value and its own closing
    /// ampersand, or the extra field would run into it.
    /// </summary>
    [Fact]
    public void Analytics_record_with_an_empty_state_ends_its_phylum_before_extra()
    {
        var r = ReportUtil.BuildRecord("loginpage", "");
        Assert.Contains("&kingdom=loginpage&phylum=&extra=ratio:", r);
        Assert.StartsWith("&creative=-1&metric=Equipment&snid=15&clientid=0&userid=", r);
    }
}
