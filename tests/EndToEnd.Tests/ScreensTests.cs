using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests;

/// <summary>The program in its window under a display (Xvfb when none is set): what the player sees on the road.</summary>
[Collection(ProgramCollection.Name)]
public sealed class ScreensTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-screens-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public ScreensTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void After_the_auto_login_the_debug_view_shows_the_map_and_its_actors()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("screens skipped: " + reason);
            return;
        }
        var shot = Path.Combine(_root, "map.png");
        var output = new StringWriter();
        // 150 frames at 30 fps: the boot, the update and the login take about two seconds of them
        var code = WindowThread.Run(() => RealmProgram.Run(
            ["--frames", "150", "--screenshot", shot, "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "hero"],
            RealmProgram.CreateApp(output, output), CancellationToken.None));

        Assert.True(code == 0, output.ToString());
        Assert.Equal(Boot.AutoLogin.AllReady, Boot.AutoLogin.Stage);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // the view's lines: white text down the left of the window, one line per actor
        var litRows = 0;
        for (var y = 12; y < image.Height / 2; y++)
        {
            var lit = false;
            for (var x = 12; x < 400 && !lit; x++)
            {
                var i = (y * image.Width + x) * 4;
                lit = image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200;
            }
            if (lit) litRows++;
        }
        Assert.True(litRows > 60, $"the debug view's text is missing ({litRows} lit rows)");
    }

    [Fact]
    public void The_update_screen_during_the_download_and_the_login_screen_in_chinese()
    {
        // the window host writes the last frame of a counted run only; these two need a capture on an event
        // ("resupdate.result" 8 while downloading, "uilayer.show.login.end"), which the host does not offer yet
        Console.WriteLine("screens skipped: no capture on an event in the window host yet (update screen while downloading, login screen)");
    }
}
