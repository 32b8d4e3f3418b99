/*
 * Runs the whole program in-process through RealmProgram.Run and judges it by exit code, console
 * text, files on disk and open ports. Each test case has its own temporary folder and a pair of
 * string writers, which the RealmApp it hands over uses as console. Most cases replace
 * StartClient, ServiceModules or both in that RealmApp, to look in from inside a run or to make it
 * fail at a chosen point. Run blocks until the program ends, so a test either gives a frame count,
 * expects a failure, or starts the program on another thread and waits with a time limit.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Realm.Engine.Scene;
using Realm.Server;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// Classes that carry this collection's name run one after another and not beside other
/// collections. A new test class that calls RealmProgram.Run needs the same attribute.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramCollection
{
    // the engine keeps a static current instance
    public const string Name = "program";
}

[Collection(ProgramCollection.Name)]
public sealed class RealmProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the eight hex digits of a fresh GUID give
    /// each theory row its own folder too.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-e2e-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Text from several runs within one test piles up here; the content test counts on that to
    /// compare three runs.
    /// </summary>
    private readonly StringWriter _out = new();
    private readonly StringWriter _error = new();

    /// <summary>
    /// Creates the root only. The data folder is left to the program, and the 60-frame test checks
    /// that it made one.
    /// </summary>
    public RealmProgramTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check.
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// A null app means one with only the writers set: no window host, no client delegate, no
    /// service modules of the test's own. An app passed in must bring _out and _error itself, or
    /// the asserts on them see nothing. The token never cancels, so the run has to end by its
    /// frames or by a failure.
    /// </summary>
    private int Run(RealmApp? app, params string[] args) =>
        RealmProgram.Run(args, app ?? new RealmApp { Out = _out, Error = _error }, CancellationToken.None);

    /// <summary>
    /// Returns the content folder, not the file, ready for --content. A second call adds to the
    /// same pack, which is how a test changes content between runs.
    /// </summary>
    private string PackWith(string file, string text)
    {
        var content = Path.Combine(_root, "pack", "content");
        // The file name may hold a folder: "lua/main.lua" needs pack/content/lua to exist before
        // the write.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, file))!);
        File.WriteAllText(Path.Combine(content, file), text);
        return content;
    }

    [Fact]
    public void Headless_run_of_60_frames_exits_0_with_the_services_up_meanwhile()
    {
        ClientLaunch? seen = null;
        string? health = null;
        UpdateCounter? counter = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _error,
            StartClient = (engine, launch) =>
            {
                seen = launch;
                // Added before the first frame, so 60 frames must give exactly 60 updates: one
                // more or one fewer means that the loop and its frame count disagree.
                counter = new SceneObject(engine, "probe").AddComponent<UpdateCounter>();
                using var http = new HttpClient { BaseAddress = launch.WebBase };
                // StartClient is synchronous, so the request is waited for here. It must be
                // answered while the client is starting, which shows that the services are up by
                // then.
                health = http.GetStringAsync("health").GetAwaiter().GetResult();
                using var tcp = new TcpClient();
                // Connect throws when nothing listens, so getting past this line is the check.
                tcp.Connect(launch.LoginServer.Host, launch.LoginServer.Port);
            },
        };

        var code = Run(app, "--headless", "--frames", "60", "--data", Data);

        // Passes the error text as the message, so a failed run shows its reason and not just a
        // wrong code.
        Assert.True(code == 0, _error.ToString());
        Assert.Contains("stopped after 60 frames", _out.ToString());
        Assert.Equal("ok", health);
        Assert.Equal(60, counter!.Updates);
        Assert.Equal(Data, seen!.DataDir);
        Assert.True(seen.Headless);
        Assert.Equal(new Uri(seen.WebBase, "cdn/"), seen.CdnBase);
        Assert.True(Directory.Exists(Data));
    }

    [Fact]
    public void Without_a_window_host_a_windowed_run_says_so_and_runs_headless()
    {
        // Neither --headless nor a window host is given, which forces the fallback; the run still
        // has to honour its frame count and exit 0.
        var code = Run(null, "--frames", "3", "--data", Data);

        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains("running headless", _out.ToString());
        Assert.Contains("stopped after 3 frames", _out.ToString());
    }

    [Fact]
    public void The_content_is_built_beside_the_pack_once_and_again_when_it_changes()
    {
        var content = PackWith("lua/main.lua", "print(1)");
        var cdn = Path.Combine(_root, "pack", "build", "cdn");

        // Three runs over one data folder: the first builds, the second finds nothing changed, and
        // the third sees the added file and builds again.
        Assert.Equal(ExitCodes.Ok, Run(null, "--headless", "--frames", "1", "--data", Data, "--content", content));
        Assert.Equal(ExitCodes.Ok, Run(null, "--headless", "--frames", "1", "--data", Data, "--content", content));
        PackWith("lua/more.lua", "print(2)");
        Assert.Equal(ExitCodes.Ok, Run(null, "--headless", "--frames", "1", "--data", Data, "--content", content));

        // The first file must still be there after the rebuild that the second one caused.
        Assert.Equal("print(1)", File.ReadAllText(Path.Combine(cdn, "lua/main.lua")));
        Assert.True(File.Exists(Path.Combine(cdn, "lua/more.lua")));
        // One "realm: content" line is expected per run, in run order, so index 0, 1 and 2 stand
        // for the first, second and third run. The count is checked before indexing.
        var lines = _out.ToString().Split('\n').Where(l => l.StartsWith("realm: content", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Contains("built", lines[0]);
        Assert.Contains("up to date", lines[1]);
        Assert.Contains("built", lines[2]);
    }

    [Fact]
    public void Services_elsewhere_start_nothing_here()
    {
        ClientLaunch? seen = null;
        var app = new RealmApp { Out = _out, Error = _error, StartClient = (_, l) => seen = l };

        // With both --server and --web given, the missing content folder must not matter. The same
        // kind of path without those two flags ends the start with StartFailed in
        // A_start_failure_exits_1_naming_what_failed.
        var code = Run(app, "--headless", "--frames", "1", "--data", Data, "--server", "game.example:7000", "--web", "https://web.example/api",
            "--content", Path.Combine(_root, "missing"));

        Assert.Equal(ExitCodes.Ok, code);
        Assert.DoesNotContain("local services", _out.ToString());
        Assert.Equal(("game.example", 7000), (seen!.LoginServer.Host, seen.LoginServer.Port));
        // The base gains a trailing slash. Without it, resolving "cdn/" against it would replace
        // the last segment "api" instead of going below it.
        Assert.Equal("https://web.example/api/", seen.WebBase.ToString());
    }

    /// <summary>
    /// Rows hold one to three arguments, which params gathers into one array. Ports 0 and 65536 sit
    /// just outside the valid 1-65535, and --services-only is refused together with client flags.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--server", "localhost")]
    [InlineData("--server", "localhost:0")]
    [InlineData("--server", "localhost:65536")]
    [InlineData("--web", "ftp://host/")]
    [InlineData("--web", "not a url")]
    [InlineData("--services-only", "--headless")]
    [InlineData("--services-only", "--frames", "3")]
    [InlineData("--windowed")]
    public void Bad_flags_exit_2_with_a_message(params string[] args)
    {
        var code = Run(null, [.. args, "--data", Data]);

        Assert.Equal(ExitCodes.BadFlags, code);
        Assert.StartsWith("realm: ", _error.ToString());
        // Empty output means that the flags are rejected before the start prints anything.
        Assert.Empty(_out.ToString());
    }

    /// <summary>Each flag case: the arguments ({data} the run's data folder, {file} a plain file, {shot} a PNG path),
    /// the exit code and a piece of the one line on standard error that says why.</summary>
    public static TheoryData<string[], int, string> FlagCases() => new()
    {
        { ["--frames", "0"], ExitCodes.BadFlags, "--frames wants a whole number of 1 or more" },
        { ["--frames", "99999999999"], ExitCodes.BadFlags, "--frames wants at most 2147483647 frames" },
        { ["--auto-login", "two words"], ExitCodes.BadFlags, "--auto-login wants an account of 1-32 printable characters" },
        { ["--auto-login", "--auto-play"], ExitCodes.BadFlags, "--auto-login wants an account of 1-32 printable characters" },
        { ["--bots", "many"], ExitCodes.BadFlags, "--bots wants a whole number of 0-1000, not \"many\"" },
        { ["--bots", "1001"], ExitCodes.BadFlags, "--bots wants a whole number of 0-1000, not \"1001\"" },
        { ["--screenshot", "{shot}", "--headless", "--frames", "3"], ExitCodes.ScreenshotMissed, "a headless run draws no frame" },
        { ["--screenshot", "{shot}"], ExitCodes.ScreenshotMissed, "give --frames N" },
        { ["--screenshot", "{shot}", "--frames", "3"], ExitCodes.ScreenshotMissed, "--screenshot has nothing to capture" },
        { ["--screenshot-on", "a.b={shot}", "--frames", "3"], ExitCodes.ScreenshotMissed, "--screenshot-on has nothing to capture" },
        { ["--headless", "--frames", "1", "--data", "{file}"], ExitCodes.StartFailed, "(--data) is a file, not a folder" },
        { ["--headless", "--frames", "1", "--data", "{file}/sub"], ExitCodes.StartFailed, "(--data) cannot be made: {file} is a file" },
        { ["--headless", "--frames", "1", "--content", "{data}/no-pack"], ExitCodes.StartFailed, "{data}/no-pack" },
        { ["--headless", "--frames", "30", "--auto-login", "hero", "--web", "http://127.0.0.1:1/"], ExitCodes.AutoLoginFailed,
            "--auto-login hero stopped before the login screen: the run ended after 30 frames" },
    };

    /// <summary>
    /// The rows are static and cannot know this instance's folder, so they carry placeholders that
    /// are filled in here, both in the arguments and in the expected message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlagCases))]
    public void Each_flag_case_exits_with_its_code_and_one_line_saying_why(string[] args, int code, string why)
    {
        var file = Path.Combine(_root, "plain-file");
        File.WriteAllText(file, "");
        string Fill(string a) => a.Replace("{data}", Data, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{shot}", Path.Combine(_root, "shot.png"), StringComparison.Ordinal);
        // The tests in this class that pass RealmApp.BootClient hold a ClientStatics for their
        // whole length; it is disposed after the last assert.
        using var statics = new ClientStatics();
        var app = new RealmApp { Out = _out, Error = _error, StartClient = RealmApp.BootClient };

        // The data folder is appended only when the row brings no --data of its own; the rows that
        // point --data at a plain file must keep theirs.
        var exit = Run(app, [.. args.Select(Fill), .. args.Contains("--data") ? [] : new[] { "--data", Data }]);

        Assert.True(exit == code, $"exit {exit}\n{_error}\n{_out}");
        var lines = _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("realm: ", StringComparison.Ordinal)).ToArray();
        // Lines that mention --help are left out first; exactly one "realm: " line may remain, and
        // it must hold the reason.
        Assert.Contains(Fill(why), Assert.Single(lines, l => !l.Contains("--help", StringComparison.Ordinal)));
        // "   at " is how .NET starts a stack trace line, so a raw exception dump fails the case.
        Assert.DoesNotContain("   at ", _error.ToString());
        Assert.False(File.Exists(Path.Combine(_root, "shot.png")));
    }

    [Fact]
    public void A_boot_that_stops_itself_ends_an_automatic_run_at_once_with_its_reason()
    {
        using var statics = new ClientStatics();
        var app = new RealmApp
        {
            Out = _out,
            Error = _error,
            StartClient = (engine, launch) =>
            {
                // The normal boot goes first; the stopper then waits, frame by frame, until the
                // auto-login has reached a stage.
                RealmApp.BootClient(engine, launch);
                new Realm.Engine.Scene.SceneObject(engine, "stopper").AddComponent<StopsTheBoot>();
            },
        };

        // far more frames than the stop needs: the run must end on the stop, not on the count
        var code = Run(app, "--headless", "--frames", "3000", "--auto-login", "hero", "--data", Data);

        Assert.Equal(ExitCodes.AutoLoginFailed, code);
        Assert.Contains("the boot stopped: the start script did not run", _error.ToString());
        Assert.DoesNotContain("after 3000 frames", _out.ToString());
    }

    /// <summary>Raises what a boot that cannot go on raises, once the auto-login listens.</summary>
    private sealed class StopsTheBoot : Realm.Engine.Scene.Behaviour
    {
        /// <summary>
        /// Update runs each frame; this keeps the event to a single dispatch.
        /// </summary>
        private bool done;

        protected override void Update()
        {
            // An empty stage means that the auto-login has not begun, and an event raised then
            // could go unheard.
            if (done || Boot.AutoLogin.Stage.Length == 0) return;
            done = true;
            global::EventDispatcher.DispatchEvent("boot.failed", ["the start script did not run"]);
        }
    }

    [Fact]
    public async Task Server_sends_the_login_to_its_address_whatever_the_zone_list_says_and_the_start_line_says_so()
    {
        // Port 0 lets the system pick a free port, which can only be read back after Start.
        using var elsewhere = new TcpListener(System.Net.IPAddress.Loopback, 0);
        elsewhere.Start();
        var port = ((System.Net.IPEndPoint)elsewhere.LocalEndpoint).Port;
        // Accepting begins before Run, because Run blocks this thread until the program ends.
        var accepted = elsewhere.AcceptTcpClientAsync();
        using var statics = new ClientStatics();
        var app = new RealmApp { Out = _out, Error = _error, StartClient = RealmApp.BootClient };

        // Only --server is given, so the web side still runs locally while the login goes to the
        // listener above.
        var code = Run(app, "--headless", "--frames", "150", "--auto-login", "hero", "--server", "127.0.0.1:" + port, "--data", Data);

        // Checked before the await: without a connection the accept would never complete and the
        // test would hang.
        Assert.True(accepted.IsCompletedSuccessfully, "nothing connected to the --server address\n" + _out);
        (await accepted).Dispose();
        Assert.Contains($"login server 127.0.0.1:{port} (--server)", _out.ToString());
        // that server never answers: the run says where the login stopped
        Assert.Equal(ExitCodes.AutoLoginFailed, code);
        Assert.Contains("--auto-login hero stopped at \"logging in\"", _error.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_writes_its_start_and_its_end_to_the_run_log_and_no_debug_line_to_the_console(bool fileInTheWay)
    {
        using var statics = new ClientStatics();
        var app = new RealmApp { Out = _out, Error = _error, StartClient = RealmApp.BootClient };
        // The data folder must be made by hand here, since WriteAllText does not create folders
        // and the program has not run yet.
        if (fileInTheWay)
        {
            Directory.CreateDirectory(Data);
            File.WriteAllText(Path.Combine(Data, "runlog"), "not a folder");
        }

        Assert.Equal(ExitCodes.Ok, Run(app, "--headless", "--frames", "3", "--data", Data));

        // a file where the run log's folder belongs is set aside, whole, with one line
        Assert.Equal(fileInTheWay ? 1 : 0, _error.ToString().Split('\n').Count(l => l.Contains("set aside as", StringComparison.Ordinal)));
        if (fileInTheWay) Assert.Equal("not a folder", File.ReadAllText(Path.Combine(Data, "runlog.bad")));
        // Exactly one log file is allowed per run, also when the folder could only be made after
        // moving the file away.
        var runlog = File.ReadAllLines(Assert.Single(Directory.GetFiles(Path.Combine(Data, "runlog"), "runlog_*.txt")));
        Assert.Contains(runlog, l => l.Contains("realm " + Hosting.RunLog.Version + " started: headless client", StringComparison.Ordinal));
        Assert.Contains(runlog, l => l.Contains("realm stopped after 3 frames, exit 0", StringComparison.Ordinal));
        Assert.DoesNotContain("[DEBUG]", _out.ToString());
    }

    [Fact]
    public async Task Services_that_fail_after_the_client_was_launched_end_its_run_with_their_failure()
    {
        ClientLaunch? launched = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _error,
            // the client launches once the ports are bound; the routes fail after that
            ServiceModules = () => [new HealthModule(), new FailingRoutes()],
            StartClient = (_, launch) => launched = launch,
        };

        // no frame count: only the services' failure ends this run
        var run = Task.Run(() => Run(app, "--headless", "--data", Data));

        // Run gets no stop token here, so a missed failure would leave it going for good; the
        // delay turns that into a failed assert after 60 seconds.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the run to end after its services failed");
        Assert.Equal(ExitCodes.StartFailed, await run);
        // Shows that the failure came after the launch, unlike in the next test, where the client
        // must never start.
        Assert.NotNull(launched);
        // The message starts with the name of the module that failed and ends with the text of its
        // exception.
        Assert.Contains("realm: " + nameof(FailingRoutes) + ": set-up failed: no route table", _error.ToString());
    }

    private sealed class FailingRoutes : ILocalServiceModule
    {
        /// <summary>
        /// Throws while the routes are being set up, not while the module list is made.
        /// </summary>
        public void Configure(WebApplication app) => throw new InvalidOperationException("no route table");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Services_that_cannot_be_made_end_the_start_saying_why_once_before_any_client_boots(bool headless)
    {
        // the services are made on the thread that starts them, beside the client's host: their failure still ends the
        // start with its own message, and nothing waits for services that will never be there
        ClientLaunch? launched = null;
        var app = new RealmApp
        {
            Out = _out,
            Error = _error,
            ServiceModules = () => throw new LocalServicesException("no modules to start"),
            StartClient = (_, launch) => launched = launch,
        };

        string[] args = ["--frames", "1", "--data", Data];
        var run = Task.Run(() => Run(app, headless ? ["--headless", .. args] : args));

        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the start to end once its services could not be made");
        Assert.Equal(ExitCodes.StartFailed, await run);
        Assert.Null(launched);
        // Exactly one line may carry the message, so a failure reported from two places breaks the
        // test.
        Assert.Single(_error.ToString().Split('\n'), l => l.Contains("realm: no modules to start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_failure_exits_1_naming_what_failed()
    {
        var missing = Path.Combine(_root, "no-such-pack");

        var code = Run(null, "--headless", "--frames", "1", "--data", Data, "--content", missing);

        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Contains(missing, _error.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Content_that_fails_its_build_ends_the_start_saying_why_once_before_any_client_boots(bool headless)
    {
        // a headless run checks the content beside its host and the client's preparation, a window run before them
        var content = PackWith("lua/main.lua", "print(");
        // "print(" lacks its closing bracket, so the pack exists but cannot be built. This stays
        // null only if the build's failure stops the start before the launch.
        ClientLaunch? launched = null;
        var app = new RealmApp { Out = _out, Error = _error, StartClient = (_, launch) => launched = launch };

        string[] args = ["--frames", "1", "--data", Data, "--content", content];
        var code = Run(app, headless ? ["--headless", .. args] : args);

        Assert.Equal(ExitCodes.StartFailed, code);
        Assert.Null(launched);
        // The file name and the reason must stand on the same line, and on one line only.
        Assert.Single(_error.ToString().Split('\n'), l => l.Contains("main.lua", StringComparison.Ordinal) && l.Contains("not valid Lua", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Services_only_runs_until_stopped_and_releases_its_ports()
    {
        var content = PackWith("lua/main.lua", "");
        using var stop = new CancellationTokenSource();
        // The line that contains this marker is taken as the sign that the services are up.
        var output = new SignallingWriter("Ctrl+C");
        var app = new RealmApp { Out = output, Error = _error };

        // Calls RealmProgram.Run directly, because the Run helper offers no way to pass a token.
        var run = Task.Run(() => RealmProgram.Run(["--services-only", "--data", Data, "--content", content], app, stop.Token));
        await output.Seen.WaitAsync(TimeSpan.FromSeconds(30));
        // The port differs from run to run, so it is read from the output. If the line is missing,
        // the group is empty and int.Parse throws.
        var port = int.Parse(System.Text.RegularExpressions.Regex.Match(output.ToString(), @"login 127\.0\.0\.1:(\d+)").Groups[1].Value,
            System.Globalization.CultureInfo.InvariantCulture);
        stop.Cancel();

        Assert.Equal(ExitCodes.Ok, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        using var again = new TcpListener(System.Net.IPAddress.Loopback, port);
        // Binding the same port again throws if the ended run still holds it.
        again.Start();
    }

    private sealed class UpdateCounter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    private sealed class SignallingWriter(string marker) : StringWriter
    {
        /// <summary>
        /// Keeps the waiting test from continuing inside the program's own WriteLine call.
        /// </summary>
        private readonly TaskCompletionSource _seen = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task Seen => _seen.Task;

        /// <summary>
        /// Only text that arrives through this overload can set off the signal.
        /// </summary>
        public override void WriteLine(string? value)
        {
            // Written before the signal, so the marked line is already in the buffer when the test
            // reads it. TrySetResult lets the marker appear more than once.
            base.WriteLine(value);
            if (value?.Contains(marker, StringComparison.Ordinal) == true)
                _seen.TrySetResult();
        }
    }
}
