using Realm.Tests.Shared;

namespace Realm.EndToEnd.Tests.Scene;

/// <summary>After the login the window shows the entered map: its terrain, its houses and the actors on it.</summary>
[Collection(ProgramCollection.Name)]
public sealed class MapWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-map-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public MapWindowTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_town_is_drawn_around_the_main_player_once_the_scene_is_ready()
    {
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("map window skipped: " + reason);
            return;
        }
        var shot = Path.Combine(Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? _root, "map-town.png");
        var output = new StringWriter();
        var program = RealmProgram.CreateApp(output, output);
        var app = new RealmApp { Hosts = program.Hosts, Out = output, Error = output, StartClient = program.StartClient };
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = WindowThread.Run(() => RealmProgram.Run(
            ["--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "townview",
             "--screenshot-on", "scene.all.ready+20=" + shot], app, limit.Token));
        Assert.True(code == 0 && !limit.IsCancellationRequested, $"exit {code}\n{output}");

        Assert.True(File.Exists(shot), shot + " was not written\n" + output);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * image.Width + x) * 4;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
                }
            return n;
        }
        // the right half, beside the debug text: mostly grass, with roof tiles, and the actors' markers in the middle
        var half = 640 * 720;
        Assert.True(Count(640, 0, 1280, 720, (r, g, b) => g > 110 && r < 90 && b < 90) > half / 3, "no terrain under the camera");
        Assert.True(Count(0, 0, 1280, 720, (r, g, b) => r > 140 && g < 90 && b < 80) > 5000, "no roofs of the town");
        Assert.True(Count(440, 200, 840, 520, (r, g, b) => g > 60 && g < 100 && r < 50 && b < 50) > 500, "no NPC markers near the player");
        Assert.True(Count(600, 260, 680, 440, (r, g, b) => r > 70 && r > b + 40 && g > 50 && g < 120) > 200, "no main-player marker in the middle");
    }
}
