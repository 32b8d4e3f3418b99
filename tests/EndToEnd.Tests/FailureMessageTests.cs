using System.Net;
using System.Net.Sockets;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Hosting;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// What a run says when it cannot go on, on the screen and on the console: a login server that cannot be reached,
/// services that do not answer, a refused character name, no display, a data folder in use.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class FailureMessageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-fail-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StringWriter _out = new();
    private readonly ClientStatics _statics = new();

    public FailureMessageTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        _statics.Dispose();
        _closed.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // a loopback port nothing listens on: bound and not listening, it refuses every connect, and nobody else can take
    // it while the test holds it; a port only looked up and let go could be another test's listener by the time the
    // client connects
    private readonly Socket _closed = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>A loopback port nothing listens on, held by this test.</summary>
    private int ClosedPort()
    {
        if (!_closed.IsBound) _closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)_closed.LocalEndPoint!).Port;
    }

    /// <summary>The tips the client floated, and the alert boxes it showed with their buttons, read off the screen
    /// each frame (a tip stays up until the next).</summary>
    private sealed class ScreenWatch : Behaviour
    {
        public readonly List<string> Tips = [];
        public readonly List<string> Alerts = [];

        // the alert goes up in the frame the run ends in: looked for once more when the game quits
        protected override void OnApplicationQuit() => Look();

        protected override void Update()
        {
            Look();
            // a run that only logs in ends in the map
            if (Boot.AutoLogin.Reached && !Boot.AutoPlay.Installed) Engine.Quit();
        }

        private void Look()
        {
            if (Engine.Find("TipsRoot/Tip/Text")?.GetComponent<Text>()?.Value is { Length: > 0 } tip && (Tips.Count == 0 || Tips[^1] != tip)) Tips.Add(tip);
            if (Engine.Find("AlertRoot/AlertUI") is not { } alert) return;
            var text = string.Join(" | ", alert.GetComponentsInChildren<Text>(true).Select(t => t.Value));
            if (!Alerts.Contains(text)) Alerts.Add(text);
        }
    }

    private (int Code, ScreenWatch Watch) Run(params string[] args)
    {
        ScreenWatch? watch = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _out,
            StartClient = (engine, launch) =>
            {
                ClientStatics.LogInto(launch.DataDir);
                RealmApp.BootClient(engine, launch);
                var probe = new SceneObject(engine, "watch");
                watch = probe.AddComponent<ScreenWatch>();
                engine.KeepAcrossLoads(probe);
            },
        };
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = RealmProgram.Run([.. args, "--data", Data, "--content", Content, "--bots", "0"], app, stop.Token);
        Assert.False(stop.IsCancellationRequested, "the run did not end by itself\n" + _out);
        return (code, watch!);
    }

    [Fact]
    public void An_unreachable_login_server_is_told_at_each_try_and_when_the_client_gives_up_and_the_auto_login_says_why()
    {
        var port = ClosedPort();
        var (code, watch) = Run("--headless", "--auto-login", "hero", "--server", "127.0.0.1:" + port);

        var output = _out.ToString();
        Assert.Equal(ExitCodes.AutoLoginFailed, code);
        // the console: the first failure with its reason as it happens, the give-up, and the exit line's reason
        Assert.Contains($"the login server 127.0.0.1:{port} could not be reached (Connection refused", output);
        Assert.Contains("after 11 tries", output);
        Assert.Contains($"--auto-login hero stopped at \"logging in\": the login server 127.0.0.1:{port} could not be reached (Connection refused", output);
        // the screen: each try floats its reason, the last an alert to try again from
        var tries = watch.Tips.Where(t => t.Contains($"无法连接服务器 127.0.0.1:{port}（Connection refused", StringComparison.Ordinal)).ToList();
        Assert.True(tries.Count == 10 && tries[0].EndsWith("正在重试（1/10）", StringComparison.Ordinal), string.Join("\n", watch.Tips) + "\n" + output);
        var alert = Assert.Single(watch.Alerts);
        Assert.Contains($"无法连接服务器 127.0.0.1:{port}（Connection refused", alert);
        Assert.EndsWith("| 重试", alert);
    }

    public static TheoryData<int, string> Unanswered => new()
    {
        // a counted run is over before the web API's request is; a longer one sees the request fail
        { 30, "the client was still waiting for the service list of http://127.0.0.1:{port}/" },
        { 1200, "the client got no service list from http://127.0.0.1:{port}/" },
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void A_run_against_services_that_do_not_answer_says_so_when_it_ends(int frames, string said)
    {
        var port = ClosedPort();
        var (code, watch) = Run("--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--web", $"http://127.0.0.1:{port}/", "--server", "127.0.0.1:" + port);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("realm: when the run ended, " + said.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), _out.ToString());
        Assert.NotNull(watch);
    }

    [Fact]
    public void A_data_folder_in_use_by_another_run_is_refused_with_a_line_saying_so()
    {
        Directory.CreateDirectory(Data);
        using (DataFolderLock.TryTake(Data))
        {
            var (code, _) = Run("--headless", "--frames", "1");
            Assert.Equal(ExitCodes.StartFailed, code);
            Assert.Contains($"realm: the data folder {Data} is in use by another Realm run", _out.ToString());
        }

        // free again once the other run has ended
        Assert.Equal(ExitCodes.Ok, Run("--headless", "--frames", "1").Code);
    }

    public static TheoryData<string[], int, string> NoDisplay => new()
    {
        { [], ExitCodes.StartFailed, "realm: no window can open (no DISPLAY is set)" },
        { ["--frames", "3"], ExitCodes.Ok, "realm: no window (no DISPLAY is set); running headless" },
    };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void Without_a_display_a_window_run_with_nothing_to_do_says_how_to_run_headless_and_ends(string[] args, int exit, string said)
    {
        var app = new RealmApp
        {
            Hosts = new HostFactory(window: _ => throw new InvalidOperationException("no window here"), windowUnavailable: () => "no DISPLAY is set"),
            Out = _out,
            Error = _out,
            StartClient = RealmApp.BootClient,
        };
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);

        var code = RealmProgram.Run([.. args, "--data", Data, "--content", Content], app, stop.Token);

        Assert.True(code == exit && !stop.IsCancellationRequested, $"exit {code}\n{_out}");
        Assert.Contains(said, _out.ToString());
        if (exit != ExitCodes.Ok) Assert.Contains("--headless", _out.ToString());
    }

    [Fact]
    public void A_run_to_the_map_starts_its_log_with_the_version_and_raises_no_false_alarms()
    {
        var (code, _) = Run("--headless", "--auto-login", "hero");

        Assert.True(code == ExitCodes.Ok, _out.ToString());
        var log = Directory.GetFiles(Path.Combine(Data, "log"), "log_*.txt").Single();
        var lines = File.ReadAllLines(log);
        // the version of the program the client runs in (the test host here, Realm itself in a real run)
        // (after the writer's own "start....." line: the run's first information names the version)
        Assert.Contains("[INFO]: Realm " + tq.Loader.GetAppVersionName() + " started, data " + Data,
            lines.First(l => l.Contains(" [INFO]: ", StringComparison.Ordinal)));
        // the creation screen's models know their actor components, the world names its grids' version, and a
        // warning is written once
        var output = _out.ToString();
        Assert.DoesNotContain("unknown component type", output);
        Assert.DoesNotContain("incorrect version", output);
        Assert.DoesNotContain(lines, l => l.Contains("[SYS_WARNING]", StringComparison.Ordinal));
    }
}
