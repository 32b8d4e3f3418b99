using System.Diagnostics;
using Realm.Engine.Scene;
using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// A player at the window, through the X server's own input (xdotool): clicks whose press and release come a few
/// milliseconds apart, inside one frame, and typed text, from the login screen through the server list and the
/// character screens to the map.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class ManualLoginWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-manual-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public ManualLoginWindowTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    private string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "manual-" + name + ".png");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_player_gets_from_the_login_screen_to_the_map_with_the_mouse_and_the_keyboard_alone()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("manual login skipped: " + reason);
            return;
        }
        if (Hand.Find("manual login") is not { } xdotool) return;
        var (tip, create, roles, map) = (Shot("tip"), Shot("create"), Shot("roles"), Shot("map"));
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
                GameThread.Start(engine);
                engine.KeepAcrossLoads(new SceneObject(engine, "probe").AddComponent<ScreenProbe>().SceneObject);
            },
        };
        ScreenProbe.Shown = "";
        ScreenProbe.TipAfterTyping = false;
        var player = new Player(xdotool);
        var playing = Task.Run(player.Play);
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        // without --frames the run ends once the last capture, the map's, is written
        var code = WindowThread.Run(() => RealmProgram.Run(
            ["--data", Path.Combine(_root, "data"), "--content", Content,
             "--screenshot-on", "messagebox.showtips+2=" + tip,
             "--screenshot-on", ScreenProbe.Event + ":named+2=" + create,
             "--screenshot-on", ScreenProbe.Event + ":roles+2=" + roles,
             "--screenshot-on", ScreenProbe.Event + ":map=" + map], app, limit.Token));
        player.Stop();

        await playing.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(player.Error is null, player.Error + "\n" + output);
        Assert.True(code == 0 && !limit.IsCancellationRequested, $"exit {code}, the screen reached: {ScreenProbe.Shown}\n{output}");
        AssertTipAboveTheTitle(Load(tip));
        Assert.False(ScreenProbe.TipAfterTyping, "the account tip stayed after an account was typed");
        AssertCreationScreen(Load(create));
        AssertCharacterList(Load(roles));
        // the map with its HUD: the settings button's white label at the top right (played by hand, the game's
        // state in text shows only with F3)
        Assert.True(Load(map).Lit(1160, 20, 1260, 60, c => c is { R: > 200, G: > 200, B: > 200 }) > 100, "the map's HUD is missing");
    }

    /// <summary>"请输入账号" on its dark strip at the top, the gold title below it whole.</summary>
    private static void AssertTipAboveTheTitle(Image shot)
    {
        Assert.True(shot.Lit(560, 6, 720, 40, c => c is { R: > 200, G: > 180, B: < 140 }) > 100, "no tip at the top");
        Assert.True(shot.Lit(440, 110, 840, 210, c => c is { R: > 200, G: > 150, B: < 120 }) > 1000, "the title is covered");
    }

    /// <summary>The creation panel: its title, the typed name in the field, the first career marked, the red button.</summary>
    private static void AssertCreationScreen(Image shot)
    {
        Assert.True(shot.Lit(440, 25, 840, 95, c => c is { R: > 200, G: > 150, B: < 120 }) > 500, "the title is missing");
        Assert.True(shot.Lit(650, 200, 1050, 240, c => c is { R: < 80, G: < 80, B: < 80 }) > 100, "the typed name is not in the field");
        Assert.Equal(new Rgb(214, 158, 46), shot[590, 305]);
        Assert.Equal(new Rgb(192, 57, 43), shot[670, 500]);
    }

    /// <summary>The list with its one character (career, level and name in white) marked as chosen, and 进入游戏.</summary>
    private static void AssertCharacterList(Image shot)
    {
        Assert.Equal(new Rgb(214, 158, 46), shot[300, 210]);
        Assert.True(shot.Lit(240, 185, 1040, 235, c => c is { R: > 240, G: > 240, B: > 240 }) > 200, "the character's line has no text");
        Assert.Equal(new Rgb(192, 57, 43), shot[900, 630]);
    }

    /// <summary>Which screen the window shows, read on the game's thread; the player's thread waits on it.</summary>
    private sealed class ScreenProbe : Behaviour
    {
        public const string Event = "test.screen";
        private static volatile string s_shown = "";
        private static volatile bool s_tipAfterTyping;
        private int _tipWithText;

        /// <summary>A tip was still up in a frame whose account field had text.</summary>
        public static bool TipAfterTyping { get => s_tipAfterTyping; set => s_tipAfterTyping = value; }

        public static string Shown { get => s_shown; set => s_shown = value; }

        protected override void Update()
        {
            // the tip goes at the end of the frame the account is typed in
            _tipWithText = Engine.Find("LoginUI/Box/Account")?.GetComponent<Realm.Engine.UI.InputField>() is { Value.Length: > 0 } && Engine.Find("TipsRoot/Tip") is not null
                ? _tipWithText + 1 : 0;
            if (_tipWithText > 2) TipAfterTyping = true;
            // the map's HUD laid out, its settings button with it: the capture of this frame draws them
            var now = GameThread.Element(Engine, "HUD/BagBtn") is not null && GameThread.Element(Engine, "SettingsRoot/SettingsButton") is not null ? "map"
                : Engine.Find("SelectRoleUI/List/Content/Role1") is not null ? "roles"
                : Engine.Find("SelectRoleUI/Create/Name")?.GetComponent<Realm.Engine.UI.InputField>() is { Value.Length: > 0 } ? "named"
                : Engine.Find("SelectRoleUI/Create/Make") is not null ? "create"
                : Engine.Find("NServiceUI/List/Content/Zone1") is not null ? "servers"
                : Engine.Find("LoginUI/Box/Login") is not null ? "login"
                : "";
            if (now == Shown) return;
            Shown = now;
            EventDispatcher.DispatchEvent(Event, [now]);
        }
    }

    /// <summary>The player: waits for each screen, then clicks and types on the X display, where the window is.</summary>
    private sealed class Player
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Hand _hand;

        public Player(string xdotool) => _hand = new Hand(xdotool, _stop.Token);

        public string? Error { get; private set; }

        public void Stop() => _stop.Cancel();

        public void Play()
        {
            try
            {
                // window points of the controls: the screens are laid out on a 1280×720 canvas around its middle
                WaitFor("login");
                // 进入游戏 without an account: the tip asks for one
                Click(640, 450);
                TypeInto(680, 340, "LoginUI/Box/Account", "hero");
                Click(640, 450);
                WaitFor("servers");
                Click(780, 208);
                Click(1020, 630);
                WaitFor("create");
                // the creation panel stands right of the middle, the career's model left of it
                TypeInto(850, 220, "SelectRoleUI/Create/Name", "Hero");
                Click(620, 320);
                Click(790, 500);
                WaitFor("roles");
                Click(640, 210);
                Click(1020, 630);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException or OperationCanceledException)
            {
                Error = e.Message + " (screen: " + ScreenProbe.Shown + ")";
            }
        }

        private void WaitFor(string screen)
        {
            var deadline = Stopwatch.StartNew();
            while (ScreenProbe.Shown != screen)
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(40)) throw new TimeoutException("waited for the " + screen + " screen");
                _stop.Token.ThrowIfCancellationRequested();
                _stop.Token.WaitHandle.WaitOne(50);
            }
            // the screen's layout settles in its first frames
            _hand.Settle(300, 10, "the " + screen + " screen's first frames");
        }

        private void Click(int x, int y) => _hand.Click(x, y);

        /// <summary>Clicks a text field and types once it has the keyboard: keys typed before would go nowhere.</summary>
        private void TypeInto(int x, int y, string field, string text)
        {
            Click(x, y);
            GameThread.Until(e => e.Find(field)?.GetComponent<Realm.Engine.UI.InputField>()?.IsFocused, field + " taking the keyboard", _stop.Token, GameThread.StepSeconds);
            _hand.Type(text);
        }
    }

    private readonly record struct Rgb(byte R, byte G, byte B);

    private sealed class Image(StbImageSharp.ImageResult image)
    {
        public Rgb this[int x, int y]
        {
            get
            {
                var i = (y * image.Width + x) * 4;
                return new Rgb(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
        }

        public int Lit(int x0, int y0, int x1, int y1, Func<Rgb, bool> lit)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (lit(this[x, y])) n++;
            return n;
        }
    }

    private static Image Load(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return new Image(image);
    }
}
