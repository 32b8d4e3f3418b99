using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.game.play;

namespace Realm.EndToEnd.Tests.Scene;

/// <summary>After the login the window shows the entered map: its terrain, its houses and the actors on it.</summary>
[Collection(ProgramCollection.Name)]
public sealed class MapWindowTests : IDisposable
{
    /// <summary>Raised by the test's probe in the first frame that draws the town as it stays (see <see cref="TownDressedProbe"/>).</summary>
    private const string TownDressed = "test.town.dressed";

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
        var app = new RealmApp
        {
            Hosts = program.Hosts,
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                program.StartClient(engine, launch);
                engine.KeepAcrossLoads(new SceneObject(engine, "probe").AddComponent<TownDressedProbe>().SceneObject);
            },
        };
        using var limit = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var code = WindowThread.Run(() => RealmProgram.Run(
            // no players of the world's own: one walking between the camera and the main player would hide it
            ["--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "townview", "--bots", "0",
             "--screenshot-on", TownDressed + "=" + shot], app, limit.Token));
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
        // the main player (the first career: a yellow robe) stands in the middle, whatever NPC stands near it
        Assert.True(Count(600, 260, 680, 440, (r, g, b) => r > 170 && g > 140 && b < 110) > 200, "no main player in the middle");
    }

    /// <summary>
    /// Raises <see cref="TownDressed"/> once the scene is ready, the main player wears its dress, every NPC of the
    /// map stands in its body and the camera held still since the frame before: the bodies load on other threads,
    /// so a count of frames after the scene's ready says nothing of whether they are drawn yet.
    /// </summary>
    private sealed class TownDressedProbe : Behaviour
    {
        private bool _raised;
        private System.Numerics.Vector3? _eye;

        protected override void Update()
        {
            if (_raised || !Realm.Boot.AutoLogin.Reached || PlayWiring.Layer is not { } layer || Engine.MainCamera is not { } cam) return;
            var eye = cam.Transform.Position;
            var still = _eye == eye;
            _eye = eye;
            if (!still || PlayWiring.MainPlayer is not { isFirstLoadAllAvatar: false } me || !me.body.IsAlive()) return;
            var npcs = layer.getNpcDict();
            if (npcs.Count == 0 || npcs.Values.Any(n => n.IsAlive() && !n.body.IsAlive())) return;
            _raised = true;
            EventDispatcher.DispatchEvent(TownDressed, null);
        }
    }
}
