using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Realm.Engine.Input;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Server.World;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The window as a player and the window manager handle it, through the X server's own input: one close request
/// ends the game at once and saves it; Esc closes the top panel, then asks whether to quit, and 退出游戏 quits; a key
/// tap shorter than a frame counts.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-window-input-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();
    private readonly StringWriter _output = new();

    public WindowInputTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Why the window tests cannot run here, or null.</summary>
    private static string? Skip() => XDisplay.SkipReason ?? (XWindowInput.FindXdotool() is null ? "no xdotool (apt-get install xdotool)" : null);

    /// <summary>What the game's thread shows, for the player's thread to wait on.</summary>
    private sealed class Probe : Behaviour
    {
        private static readonly string[] Watched = ["BagBtn", "BagUI", "AlertUI", "Button1"];
        private static int s_frames, s_f3;
        private static volatile bool s_inMap, s_atLogin;
        private static volatile string s_alert = "";
        /// <summary>The watched controls shown now: their middle and height in the window's pixels.</summary>
        public static readonly ConcurrentDictionary<string, (int X, int Y, int H)> Shown = new();

        public static int Frames => Volatile.Read(ref s_frames);
        public static int F3Downs => Volatile.Read(ref s_f3);
        public static bool InMap => s_inMap;
        public static bool AtLogin => s_atLogin;
        public static string Alert => s_alert;

        public static void Clear()
        {
            (s_frames, s_f3, s_inMap, s_atLogin, s_alert) = (0, 0, false, false, "");
            Shown.Clear();
        }

        protected override void Update()
        {
            Interlocked.Increment(ref s_frames);
            if (Engine.Input.GetKeyDown(Key.F3)) Interlocked.Increment(ref s_f3);
            // the map with its HUD built
            s_inMap = Boot.AutoLogin.Reached && Engine.Find("HUD") is not null;
            s_atLogin = Engine.Find("LoginUI/Box/Login") is not null;
            Span<Vector2> c = stackalloc Vector2[4];
            foreach (var name in Watched)
            {
                var rt = Engine.FindObjectsOfType<RectTransform>().FirstOrDefault(r => r.SceneObject.Name == name && r.SceneObject.ActiveInHierarchy && r.Rect.Width > 0);
                if (rt is null)
                {
                    Shown.TryRemove(name, out _);
                    continue;
                }
                rt.GetScreenCorners(c);
                // the engine's screen runs up from the bottom; the window's pixels down from the top
                var at = (c[0] + c[2]) / 2;
                Shown[name] = ((int)at.X, Engine.ScreenHeight - (int)at.Y, (int)(c[2].Y - c[0].Y));
            }
            s_alert = Engine.Find("AlertRoot/AlertUI/Box/Text")?.GetComponent<Text>()?.Value ?? "";
        }
    }

    /// <summary>Waits on the game's thread's state, with a bound, then for a few frames more so the next input
    /// meets a settled screen.</summary>
    private static void WaitFor(Func<bool> done, string what, double seconds = 40)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) throw new TimeoutException("waited for " + what);
            Thread.Sleep(30);
        }
        var from = Probe.Frames;
        while (Probe.Frames - from < 5)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds + 20)) throw new TimeoutException("waited for frames after " + what);
            Thread.Sleep(20);
        }
    }

    /// <summary>Runs the game in its window to the map (or only to the login screen), has <paramref name="play"/> act on
    /// it from another thread, and returns the exit code and the time from the player's last act to the program's end.</summary>
    private (int Code, TimeSpan Ending) Play(Action<XWindowInput> play, bool toMap = true)
    {
        var program = RealmProgram.CreateApp(_output, _output);
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = _output,
            Error = _output,
            StartClient = (engine, launch) =>
            {
                ClientStatics.LogInto(launch.DataDir);
                program.StartClient(engine, launch);
                engine.KeepAcrossLoads(new SceneObject(engine, "probe").AddComponent<Probe>().SceneObject);
            },
        };
        Probe.Clear();
        var input = new XWindowInput(XWindowInput.FindXdotool()!, "Realm");
        var acted = new Stopwatch();
        Exception? error = null;
        var player = Task.Run(() =>
        {
            try
            {
                if (toMap) WaitFor(() => Probe.InMap, "the map");
                else WaitFor(() => Probe.AtLogin, "the login screen");
                play(input);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                error = e;
            }
            finally
            {
                acted.Start();
            }
        });
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = WindowThread.Run(() => RealmProgram.Run(
            ["--data", Data, "--content", Content, "--bots", "0", .. toMap ? new[] { "--auto-login", "hero" } : []], app, limit.Token));
        var ending = acted.Elapsed;
        Assert.True(player.Wait(TimeSpan.FromSeconds(10)), "the player did not finish");
        Assert.True(error is null, error?.Message + "\n" + _output);
        Assert.False(limit.IsCancellationRequested, "the game did not end by itself\n" + _output);
        return (code, ending);
    }

    [Fact]
    public void One_close_request_ends_the_game_at_once()
    {
        if (Skip() is { } reason)
        {
            Console.WriteLine("window input skipped: " + reason);
            return;
        }

        // the login screen's frames are quick, so the window reads its devices many times between two of them: the
        // request must be kept from whichever read saw it
        var (code, ending) = Play(input => input.RequestClose(), toMap: false);

        Assert.Equal(ExitCodes.Ok, code);
        // the services' stop and the window's close take their time on a loaded machine; a missed request waits for
        // the test's limit
        Assert.True(ending < TimeSpan.FromSeconds(20), $"the game ended {ending.TotalSeconds:0.0} s after the close request\n{_output}");
        Assert.Contains("the window was closed: the game quits", File.ReadAllText(Directory.GetFiles(Path.Combine(Data, "log"), "log_*.txt").Single()));
    }

    [Fact]
    public void Esc_closes_the_top_panel_then_asks_whether_to_quit_and_the_answer_quits()
    {
        if (Skip() is { } reason)
        {
            Console.WriteLine("window input skipped: " + reason);
            return;
        }

        var (code, _) = Play(input =>
        {
            // the bag button's lower edge: the settings button lies over its top
            var (bx, by, bh) = Probe.Shown["BagBtn"];
            input.Click(bx, by + (int)(bh * 0.38));
            WaitFor(() => Probe.Shown.ContainsKey("BagUI"), "the bag");
            input.Key("Escape");
            WaitFor(() => !Probe.Shown.ContainsKey("BagUI"), "the bag to close on Esc");
            Assert.Equal("", Probe.Alert);

            // nothing open: Esc asks, Esc again takes the question back, and once more it asks
            input.Key("Escape");
            WaitFor(() => Probe.Alert == "确定要退出游戏吗？", "the question whether to quit");
            input.Key("Escape");
            WaitFor(() => Probe.Alert == "", "the question to go on Esc");
            input.Key("Escape");
            WaitFor(() => Probe.Shown.ContainsKey("Button1"), "the question whether to quit, again");
            var (qx, qy, _) = Probe.Shown["Button1"];
            input.Click(qx, qy);
        });

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("realm: stopped after", _output.ToString());
    }

    [Fact]
    public void A_key_tap_shorter_than_a_frame_is_counted()
    {
        if (Skip() is { } reason)
        {
            Console.WriteLine("window input skipped: " + reason);
            return;
        }

        var taps = 0;
        var (code, _) = Play(input =>
        {
            input.Point(640, 300);
            var from = Probe.F3Downs;
            for (var i = 0; i < 4; i++)
            {
                // press and release in one batch: both reach the window within one of its reads
                input.Tap("F3");
                taps++;
                WaitFor(() => Probe.F3Downs - from >= taps, $"tap {taps} of F3 (the game saw {Probe.F3Downs - from})", HostRunner.Patience.TotalSeconds);
            }
            input.RequestClose();
        });

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(4, taps);
        // the map's ground and bodies draw with shaders the window knows
        Assert.DoesNotContain("shader 'Realm/", _output.ToString());
        // closed in the map: the world kept the character, the client its settings
        using var store = new WorldStore(EmbeddedWorld.DatabasePath(Data));
        Assert.Equal("hero", Assert.Single(store.LoadRoles()).Role.name);
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")), "the settings were not stored");
    }
}
