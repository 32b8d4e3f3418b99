using Realm.Engine.Scene;
using Realm.Hosting;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>The program in its window under a display (Xvfb when none is set): what the player sees on the road.</summary>
[Collection(ProgramCollection.Name)]
public sealed class ScreensTests : IDisposable
{
    /// <summary>Raised by the test's probe in the first frame whose debug view lists a monster and an NPC.</summary>
    private const string MapShown = "test.debugview.actors";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-screens-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public ScreensTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "screens-" + name + ".png");

    [Fact]
    public void After_the_auto_login_the_debug_view_shows_the_map_and_its_actors()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("screens skipped: " + reason);
            return;
        }
        var map = Shot("map");
        var (code, output) = RunWindow(probe: true, "--auto-login", "hero", "--screenshot-on", MapShown + "=" + map);

        Assert.True(code == 0, output);
        Assert.Equal(Boot.AutoLogin.AllReady, Boot.AutoLogin.Stage);
        AssertDebugViewOfTheMap(Load(map));
    }

    [Fact]
    public void The_update_screen_during_the_download_and_the_login_screen_in_chinese()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("screens skipped: " + reason);
            return;
        }
        // the program shipped its package, then the content moved on: a new device unpacks it and downloads the change
        Realm.Content.ContentBuilder.EnsureBuilt(Content, RealmPaths.CdnDir(Content));
        RealmPaths.EnsureShipped(Content);
        File.AppendAllText(Path.Combine(Content, "lua", "LuaGameStart.lua"), "\n-- a later build\n");
        var (checkHot, download, login) = (Shot("check-hot"), Shot("download"), Shot("login"));
        // the update screen is destroyed at the end of the frame that raises the login's end: the frame after shows the login alone
        // the check is shot when it is asked for: its answer moves the screen on to the download within the frame
        var (code, output) = RunWindow(probe: false,
            "--screenshot-on", "require.resupdate:5=" + checkHot,
            "--screenshot-on", "resupdate.result:8=" + download,
            "--screenshot-on", "uilayer.show.login.end+1=" + login);

        Assert.True(code == 0, output);
        Assert.Contains("content built", output);
        AssertDownloading(Load(checkHot), Load(download));
        AssertLoginScreen(Load(login));
    }

    [Theory]
    [InlineData("--screenshot-on", "never.fires=", false, "--frames", "3")]
    [InlineData("--screenshot-on", "resupdate.result:1=", true)]
    [InlineData("--screenshot", "", true, "--frames", "3")]
    public void A_screenshot_not_written_exits_3_naming_it(string flag, string selector, bool unwritable, params string[] more)
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("screens skipped: " + reason);
            return;
        }
        // a file beneath a file cannot be made; the run goes on and says so
        var file = unwritable ? Path.Combine(Content, "lua", "LuaGameStart.lua", "shot.png") : Shot("never");
        var (code, output) = RunWindow(probe: false, [.. more, flag, selector + file]);

        Assert.True(code == ExitCodes.ScreenshotMissed, output);
        Assert.Contains($"{flag} {selector}{file}: not written", output);
        if (unwritable) Assert.Contains("could not be written", output);
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("=x.png")]
    [InlineData("ev")]
    [InlineData("ev=")]
    [InlineData("ev= ")]
    [InlineData("two words=x.png")]
    [InlineData("ev:=x.png")]
    [InlineData("ev:a:b=x.png")]
    [InlineData("ev+=x.png")]
    [InlineData("ev+x=x.png")]
    [InlineData("ev+-1=x.png")]
    [InlineData("ev+601=x.png")]
    [InlineData("ev+99999999999=x.png")]
    [InlineData("a=x.png", "--screenshot-on", "b=x.png")]
    [InlineData("a=x.png", "--headless")]
    [InlineData("a=x.png", "--services-only")]
    public void Unusable_screenshot_on_flags_exit_2_with_a_message(string shot, params string[] more)
    {
        var output = new StringWriter();
        var code = RealmProgram.Run(["--screenshot-on", shot, .. more, "--data", Path.Combine(_root, "data")],
            new RealmApp { Out = output, Error = output }, CancellationToken.None);

        Assert.Equal(ExitCodes.BadFlags, code);
        Assert.StartsWith("realm: ", output.ToString());
        Assert.False(Directory.Exists(Path.Combine(_root, "data")), "a refused run touched its data folder");
    }

    [Theory]
    [InlineData("uilayer.show.login.end=a.png", "uilayer.show.login.end", null, 0, "a.png")]
    [InlineData("resupdate.result:8=b.png", "resupdate.result", "8", 0, "b.png")]
    [InlineData("uilayer.show.login.end+1=c.png", "uilayer.show.login.end", null, 1, "c.png")]
    [InlineData("e:x+600=dir/c=d.png", "e", "x", 600, "dir/c=d.png")]
    public void Screenshot_on_reads_event_argument_offset_and_file(string text, string ev, string? arg, int after, string file)
    {
        var shot = EventShot.Parse(text, out var error);

        Assert.Null(error);
        Assert.Equal(new EventShot(ev, arg, after, file), shot);
        Assert.Equal(text, shot!.ToString());
    }

    [Theory]
    [InlineData(null, null, true)]
    [InlineData(null, new object[] { 7 }, true)]
    [InlineData("8", new object[] { 8, true, "line", 0.5f }, true)]
    [InlineData("8", new object[] { "8" }, true)]
    [InlineData("8", new object[] { 7, true, "" }, false)]
    [InlineData("8", new object[] { 80 }, false)]
    [InlineData("8", new object[0], false)]
    [InlineData("8", null, false)]
    public void A_capture_with_an_argument_waits_for_a_firing_with_that_first_argument(string? arg, object[]? args, bool matches) =>
        Assert.Equal(matches, new EventShot("e", arg, 0, "f.png").Matches(args));

    /// <summary>One window run of the program on the test's pack and a fresh data folder, with no frame count: it ends
    /// once the last capture is written; the limit only stops a run that hangs.</summary>
    private (int Code, string Output) RunWindow(bool probe, params string[] args)
    {
        var output = new StringWriter();
        var program = RealmProgram.CreateApp(output, output);
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                program.StartClient(engine, launch);
                if (probe) engine.KeepAcrossLoads(new SceneObject(engine, "probe").AddComponent<MapShownProbe>().SceneObject);
            },
        };
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = WindowThread.Run(() => RealmProgram.Run(["--data", Path.Combine(_root, "data"), "--content", Content, .. args], app, limit.Token));
        Assert.False(limit.IsCancellationRequested, "the run hit its limit\n" + output);
        return (code, output.ToString());
    }

    /// <summary>The update screen with its bar, and a progress line drawn only while the download runs.</summary>
    private static void AssertDownloading(Image checkHot, Image download)
    {
        var background = checkHot[1270, 710];
        Assert.Equal(UpdateBackground, background);
        Assert.Equal(background, download[1270, 710]);
        // the bar's track, 900 wide at 250 below the centre
        Assert.NotEqual(background, download[200, 610]);
        // the tips line, 290 below the centre: "checking" before, the download's size and wait after
        var (lit, changed) = (0, 0);
        for (var y = 634; y < 667; y++)
            for (var x = 140; x < 1140; x++)
            {
                if (download[x, y] != background) lit++;
                if (download[x, y] != checkHot[x, y]) changed++;
            }
        Assert.True(lit > 300, $"no progress line while downloading ({lit} lit pixels)");
        Assert.True(changed > 300, $"the progress line while downloading is the one of the check ({changed} pixels changed)");
    }

    /// <summary>The login panel over the whole window (the update screen gone), its gold title in Chinese at the top.</summary>
    private static void AssertLoginScreen(Image login)
    {
        Assert.Equal(LoginBackground, login[1270, 710]);
        var gold = 0;
        for (var y = 110; y < 210; y++)
            for (var x = 440; x < 840; x++)
                if (login[x, y] is { R: > 200, G: > 150, B: < 120 }) gold++;
        Assert.True(gold > 1000, $"the title's glyphs are missing ({gold} gold pixels)");
        // the account box's panel, 40 below the centre, and its red button beside its label
        Assert.NotEqual(LoginBackground, login[640, 500]);
        Assert.Equal(new Rgb(192, 57, 43), login[500, 430]);
    }

    /// <summary>The view's lines: white text beside the HUD's left column, below its top bar, one line per actor.</summary>
    private static void AssertDebugViewOfTheMap(Image map)
    {
        var litRows = 0;
        var (left, top) = ((int)tq.ui.DebugView.BodyOffset.X, (int)tq.ui.DebugView.BodyOffset.Y);
        for (var y = top; y < top + map.Height / 2; y++)
        {
            var lit = false;
            for (var x = left; x < left + 390 && !lit; x++)
                lit = map[x, y] is { R: > 200, G: > 200, B: > 200 };
            if (lit) litRows++;
        }
        Assert.True(litRows > 60, $"the debug view's text is missing ({litRows} lit rows)");
    }

    private static readonly Rgb UpdateBackground = new(31, 36, 51);
    private static readonly Rgb LoginBackground = new(16, 24, 38);

    private readonly record struct Rgb(byte R, byte G, byte B);

    private sealed class Image(StbImageSharp.ImageResult image)
    {
        public int Height => image.Height;

        public Rgb this[int x, int y]
        {
            get
            {
                var i = (y * image.Width + x) * 4;
                return new Rgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
        }
    }

    private static Image Load(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return new Image(image);
    }

    /// <summary>Raises <see cref="MapShown"/> once the debug view lists the map's actors: the capture then shows them.</summary>
    private sealed class MapShownProbe : Behaviour
    {
        private bool _raised;

        protected override void Update()
        {
            if (_raised || Engine.FindObjectOfType<tq.ui.DebugView>()?.Body?.Value is not { } text) return;
            if (!text.Contains("  monster ", StringComparison.Ordinal) || !text.Contains("  npc ", StringComparison.Ordinal)) return;
            _raised = true;
            EventDispatcher.DispatchEvent(MapShown, null);
        }
    }
}
