/*
 * Draws the login screen and the server list in a real window, saves the list as a PNG and samples
 * its pixels to prove that background, title and zone rows were drawn. Local web services start
 * first, since the list is fetched from them. Everything touching the window, engine or Lua then
 * runs inside WindowThread.Run, which hands back only the captured image for the checks. Client
 * statics are reset before and after, because the run points them at its own engine and services.
 */
using System.IO.Compression;
using Client.Tests.Script;
using Microsoft.Extensions.Logging;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Scene;
using Realm.Server;
using Realm.Server.Web;
using Realm.Tests.Shared;
using ScriptHost;
using tq.platform;
using tq.ui;

namespace Client.Tests.Login;

/// <summary>The login road's screens drawn in a real window (the display found, else Xvfb), captured as a PNG.</summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class LoginScreenshotTests
{
    [Fact]
    public async Task The_server_list_is_drawn_in_chinese()
    {
        // Without a usable display the test prints the reason and returns, so it counts as passed
        // with nothing checked.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("login screenshot skipped: " + reason);
            return;
        }
        LoginFixture.ResetStatics();
        await using var services = new LocalServices(new LocalServicesOptions { Logging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None) },
            [new WebApiModule(new WebApiOptions { Zones = LoginFixture.TestZones(count: 6, maintenance: 2) })]);
        await services.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), "realm-login-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var image = WindowThread.Run(() =>
            {
                using var host = new RaylibHost(new RaylibHostOptions { Width = 1280, Height = 720 },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
                // Needs the host's engine, and must come before the screens run: it directs
                // folders, clock and web requests to that engine.
                LoginFixture.AttachClient(host.Engine);
                LoginConfig.phpUrl = services.WebBaseUri.ToString();
                LoginConfig.srvListUrl = LoginConfig.phpUrl + "Server/";
                var root = new SceneObject(host.Engine, "gameroot");
                root.AddComponent<LoginFixture.RoutineHost>();
                Realm.Tests.Shared.HostRunner.AddCoreRunners(host.Engine);
                UiExports.Register();
                tq.res.AssetExports.Register();
                using var lua = new LuaHost();
                var m = lua.Start();
                try
                {
                    m.DoFile("LuaGameStart");
                    m.CallFunction("LuaGameStart.InitLua");
                    _ = tq.game.UIController.Instance;
                    _ = UILayer.Instance;
                    EventDispatcher.DispatchEvent("uilayer.show.login", null);
                    RunUntil(host, () => m.GetObject("LoginView.panel") is not null);
                    // Optional picture of the first screen, taken before the click below replaces
                    // it with the server list.
                    if (Environment.GetEnvironmentVariable("REALM_SHOT_LOGIN") is { } first)
                        ShotFile.Write(first, Realm.Client.Tests.WindowShots.Png(WindowWaits.Settled(host, "the login screen laid out")));
                    m.DoString("tq.ui.UIKit.SetText(LoginView.input, '玩家一') tq.ui.UIKit.Click(LoginView.button)");
                    // The panel can exist before its data, so this waits until the page holds at
                    // least one zone.
                    RunUntil(host, () => LoginScreenTests.Eval(m, "#(ServerListView.page or {})") is > 0L);
                    m.DoString("ServerListView.SetTab(3) ServerListView.Pick(1)");
                    return WindowWaits.Settled(host, "the server list's third tab laid out");
                }
                finally
                {
                    // Runs before the using declarations dispose the Lua host and then the window,
                    // so no static still refers to either afterwards.
                    LuaManager.ResetInstance();
                    Engine.SetCurrent(null);
                }
            });
            var png = Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath(), "realm-login-server-list.png");
            // Saved ahead of the assertions, so a failed pixel check still leaves the picture to
            // look at.
            ShotFile.Write(png, Realm.Client.Tests.WindowShots.Png(image));
            Console.WriteLine("login screenshot: " + png);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Assert.Equal((16, 24, 38), Rgb(image[20, 700]));        // the screen's background
            // Counts bright yellow pixels in a 400 by 70 area. Thresholds also accept blended
            // glyph edges that an exact colour would miss.
            int gold = 0;                                           // the title's glyphs, top centre
            for (var y = 20; y < 90; y++)
                for (var x = 440; x < 840; x++)
                    if (image[x, y].R > 200 && image[x, y].G > 150 && image[x, y].B < 120) gold++;
            Assert.True(gold > 200, "title not drawn: " + gold);
            // Samples one column at every second pixel, 175 points in all. More than 20 hits means
            // over 40 pixels' height of the blue #2C5282, which is (44, 82, 130).
            int rows = 0;                                           // the zone buttons' blue
            for (var y = 150; y < 500; y += 2)
                if (Rgb(image[600, y]) == (44, 82, 130)) rows++;
            Assert.True(rows > 20, "zone rows not drawn: " + rows);
        }
        finally
        {
            LoginFixture.ResetStatics();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps the window host one frame at a time through the shared runner, paced with real time
    /// because the zone list arrives over the network.
    /// </summary>
    private static void RunUntil(RaylibHost host, Func<bool> done)
        => Realm.Tests.Shared.HostRunner.RunUntil(_ => host.Run(1), done, "login screen", paced: true);

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>An RGBA image as PNG (one IDAT, no filtering).</summary>
}
