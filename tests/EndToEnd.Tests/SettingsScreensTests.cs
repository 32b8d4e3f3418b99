/*
 * Runs the whole program twice over, once in a window and once headless, and drives its settings
 * panel by clicking the real UI objects. In the window run a probe component added to the scene
 * steps through the panel frame by frame, stores what it reads in its fields and quits the engine;
 * the test then checks those fields. In the headless run a repeating timer presses one button a
 * turn, and the test ends the run by cancelling its token at the second arrival on the map. Client
 * state is static, so it is disposed after each test and the class joins the program collection.
 */
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Hosting;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>The settings panel in the program's window: quality, the other-players switch and the three volume sliders; logging out from it.</summary>
[Collection(ProgramCollection.Name)]
public sealed class SettingsScreensTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-settings-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public SettingsScreensTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    /// <summary>
    /// Setting REALM_KEEP leaves the pack and data folder behind for inspection; otherwise a folder
    /// that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _statics.Dispose();
        if (Environment.GetEnvironmentVariable("REALM_KEEP") is null) try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_volume_sliders_set_their_groups_and_the_kept_settings()
    {
        // With no display the test writes the reason and returns, which counts as a pass.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("settings screen skipped: " + reason);
            return;
        }
        // With REALM_SHOT_DIR set, the picture lands outside the test's folder and outlives
        // Dispose.
        var shot = Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "settings-volume.png");
        var output = new StringWriter();
        var program = RealmProgram.CreateApp(output, output);
        // Stays null until the client starts, so the messages and checks after the run must allow
        // for a run that never got that far.
        SettingsProbe? probe = null;
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                program.StartClient(engine, launch);
                probe = new SceneObject(engine, "settings probe").AddComponent<SettingsProbe>();
                engine.KeepAcrossLoads(probe.SceneObject);
            },
        };
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        // The frame count is only a ceiling, as the probe quits the engine long before. The
        // capture is due 6 frames after the probe's event, when the panel has had time to draw the
        // moved sliders.
        var code = WindowThread.Run(() => RealmProgram.Run(["--data", Path.Combine(_root, "data"), "--content", Content,
            "--auto-login", "hero", "--frames", "100000", "--screenshot-on", "settings.probe.shown+6=" + shot], app, limit.Token));

        // Checked before the exit code, so that a hang is reported with the step the probe was
        // stuck at.
        Assert.False(limit.IsCancellationRequested, $"the run hit its limit at step {probe?.Step}, settings {tq.game.DataRepository.Instance.systemSetting is not null}\n" + output);
        Assert.True(code == 0, output.ToString());
        Assert.NotNull(probe);
        // the panel opened at the kept values (an account's first settings: music 40, sound 70)
        Assert.Equal((40f, 70f), (probe!.MusicAtOpen, probe.SoundAtOpen));
        // the dragged sliders reached the sound manager and the settings sent back to the world
        Assert.Equal((25, 90, 10), (probe.MusicLevel, probe.SoundLevel, probe.VoiceLevel));
        Assert.Equal((25, 90), (probe.KeptMusic, probe.KeptSound));
        Assert.True(probe.Sent > 0, "the panel's close sent no settings");
        Assert.True(new FileInfo(shot).Length > 10_000, shot);
    }

    [Fact]
    public void Logging_out_from_the_panel_asks_first_then_restarts_the_client_and_the_next_login_reaches_the_map()
    {
        var output = new StringWriter();
        var allReady = 0;
        var steps = new List<string>();
        // One token serves two ends: the second arrival on the map cancels it, and so does the
        // time limit. The count of arrivals below tells them apart.
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            ServiceModules = Realm.Server.StandardModules.Create,
            StartClient = (engine, launch) =>
            {
                RealmApp.BootClient(engine, launch);
                // the program's wiring stays across the restart: this listens again before each new root
                var before = ClientRuntime.Current.Boot.BeforeStartGame;
                ClientRuntime.Current.Boot.BeforeStartGame = () =>
                {
                    before();
                    EventDispatcher.AddEventListener(Boot.AutoLogin.AllReady, _ =>
                    {
                        // The first arrival starts the presses, every 100 ms; the second can only
                        // follow the logout and ends the run.
                        if (++allReady > 1) stop.Cancel();
                        else tq.util.TimerManager2.AddTimer(100, 100, () => Press(engine, steps));
                    });
                };
            },
        };
        var code = RealmProgram.Run(["--headless", "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "hero"], app, stop.Token);

        Assert.True(code == 0, output.ToString());
        Assert.Equal(["设置", "退出登录", "LOGOUT", "确定"], steps);
        // Exactly 2: a timed-out run stops at 0 or 1, and a listener left over from before the
        // restart would count the second arrival twice, giving 3.
        Assert.True(allReady == 2, $"reached the map {allReady} times, stage \"{Boot.AutoLogin.Stage}\"\n{output}");
    }

    /// <summary>As a player would, one press a turn once its button is there: 设置, the panel's 退出登录, yes to the question.</summary>
    private static void Press(Realm.Engine.Engine engine, List<string> steps)
    {
        SceneObject? Find(string canvas, string path) =>
            engine.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.Name == canvas)?.Transform.Find(path)?.SceneObject;
        // The number of recorded steps is the state: 0, 1, 2, then 4, since the last press records
        // both the question's id and the answer. At 4 no case matches, so later timer turns do
        // nothing. A button not there yet leaves the count alone and is looked for again next
        // turn.
        switch (steps.Count)
        {
            case 0 when Find("SettingsRoot", "SettingsButton") is { } button:
                tq.ui.UIKit.Click(button);
                steps.Add("设置");
                break;
            case 1 when Find("SettingsRoot", "SettingsPanel/Logout") is { } logout:
                tq.ui.UIKit.Click(logout);
                steps.Add("退出登录");
                break;
            case 2 when Find("AlertRoot", "AlertUI/Box/Button1") is { } yes:
                // The question's id is read before the press that answers it.
                steps.Add(ScriptHost.LuaManager.Instance?.GetObject("AlertView.id") as string ?? "no question");
                tq.ui.UIKit.Click(yes);
                steps.Add("确定");
                break;
        }
    }

    /// <summary>Opens the settings panel from its button, moves the three sliders, captures, then closes it.</summary>
    private sealed class SettingsProbe : Behaviour
    {
        /// <summary>
        /// The -1 matches no expected value, so a reading never taken fails the test.
        /// </summary>
        public float MusicAtOpen = -1, SoundAtOpen = -1;
        public int MusicLevel = -1, SoundLevel = -1, VoiceLevel = -1, KeptMusic = -1, KeptSound = -1, Sent;
        private int _step, _wait;
        public int Step => _step;
        private double _ready, _sent;

        protected override void Awake()
        {
            // Only the first showing of the HUD starts the steps, 10 frames later.
            _ready = EventDispatcher.AddEventListener("hud.shown", _ => { if (_step == 0) { _step = 1; _wait = 10; } });
            // Settings sent before step 4 are not counted, so the count covers the panel's closing
            // alone.
            _sent = EventDispatcher.AddEventListener("server.send.cmd", a => { if (a is [ProtoCmd.stSystemSettingsUserCmd, ..] && _step >= 4) Sent++; });
        }

        private SceneObject? Find(string path) =>
            Engine.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.Name == "SettingsRoot")?.Transform.Find(path)?.SceneObject;

        /// <summary>
        /// A case whose guard fails leaves the step as it is and is tried again next frame, so each
        /// step waits for its settings or UI objects to exist.
        /// </summary>
        protected override void Update()
        {
            if (_wait > 0) { _wait--; return; }
            switch (_step)
            {
                case 1 when tq.game.DataRepository.Instance.systemSetting is not null && Find("SettingsButton") is { } button:
                    tq.ui.UIKit.Click(button);
                    _step = 2;
                    break;
                case 2 when Find("SettingsPanel/Volume_music") is { } music:
                    // The opening values must be read before the sliders are moved.
                    MusicAtOpen = tq.ui.UIKit.GetValue(music);
                    SoundAtOpen = tq.ui.UIKit.GetValue(Find("SettingsPanel/Volume_sound")!);
                    tq.ui.UIKit.SetValue(music, 25);
                    tq.ui.UIKit.SetValue(Find("SettingsPanel/Volume_sound")!, 90);
                    tq.ui.UIKit.SetValue(Find("SettingsPanel/Volume_voice")!, 10);
                    EventDispatcher.DispatchEvent("settings.probe.shown", []);
                    // 20 idle frames outlast the capture's 6, so the panel is still open in the
                    // picture.
                    _wait = 20; // the capture comes first
                    _step = 3;
                    break;
                case 3:
                    var audio = AudioManager.Instance;
                    (MusicLevel, SoundLevel, VoiceLevel) = (audio.PlayerLevel(PlayerVolume.Music), audio.PlayerLevel(PlayerVolume.Sound), audio.PlayerLevel(PlayerVolume.Voice));
                    // Set before the click, because the listener counts only from step 4 and the
                    // settings may be sent during the click itself.
                    _step = 4;
                    if (Find("SettingsButton") is { } again) tq.ui.UIKit.Click(again);
                    // The kept values are read after the closing click, while the client is still
                    // running.
                    var cfg = tq.game.DataRepository.Instance.systemSetting!.systemConfig.autoFightCfg;
                    (KeptMusic, KeptSound) = (cfg.music, cfg.sound);
                    _step = 5;
                    Engine.Quit();
                    break;
            }
        }

        protected override void OnDestroy()
        {
            EventDispatcher.RemoveEventListener("hud.shown", _ready);
            EventDispatcher.RemoveEventListener("server.send.cmd", _sent);
        }
    }
}
