/*
 * Boots the whole client headless against a published tree from which one scene bundle has been
 * deleted, and checks that the failed map load is reported without ending the run. The constructor
 * lays out the content in a temporary folder of its own, and the start hook deletes the bundle,
 * boots the client and attaches listeners. Those listeners and a per-frame counter fill the test's
 * local variables while the run blocks; the asserts read them once it has returned.
 */
using System.Security.Cryptography;
using System.Text;
using tq.game;
using tq.game.play;

namespace Realm.EndToEnd.Tests.Play;

/// <summary>
/// The next map's scene bundle is gone from the content servers: walking there, the client says so on screen and
/// runs on; it does not crash or stop.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class MissingMapBundleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "realm-lost-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ClientStatics _statics = new();

    public MissingMapBundleTests() => ColdStartPack.CopyTo(Content);

    private string Content => Path.Combine(_root, "pack", "content");

    public void Dispose()
    {
        _statics.Dispose();
        // A folder that is still held open is left behind, so cleaning up cannot fail a test that
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Where the published tree keeps a bundle: under the first letter of its name's hash.</summary>
    private string Published(string bundle)
    {
        // The hash must be lower-case hex, as its first character names the folder and the whole
        // of it the file.
        var hash = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("res/" + bundle)));
        return Path.Combine(_root, "pack", "build", "publish", "cdn", "appres", "android", "release", "res", hash[..1], hash);
    }

    [Fact]
    public void A_map_whose_scene_bundle_is_missing_shows_the_error_and_the_client_runs_on()
    {
        var output = new StringWriter();
        var errors = new List<string>();
        var tips = new List<string>();
        var removed = false;
        var framesAfter = 0;
        using var stop = new CancellationTokenSource(Realm.Tests.Shared.HostRunner.WholeRun);
        var app = new RealmApp
        {
            Out = output,
            Error = output,
            StartClient = (engine, launch) =>
            {
                var file = Published("scene/1002.ab");
                // Recorded before the delete, because File.Delete says nothing when the file is
                // absent and the test would then prove nothing.
                removed = File.Exists(file);
                File.Delete(file);
                RealmApp.BootClient(engine, launch);
                EventDispatcher.AddEventListener(GameScene.MAP_LOAD_ERROR, a => errors.Add(string.Join(" ", a ?? [])));
                EventDispatcher.AddEventListener(global::MessageBox.SHOW_TIPS, a => tips.Add(a?[0] as string ?? ""));
                EventDispatcher.AddEventListener("scene.all.ready", _ =>
                {
                    // the town's way point leads to the city
                    if (DataRepository.Instance.getMapInfo()?.mapid == 1001) QuestPlay.WalkTo(1002, 46, 12);
                });
                var watch = new Engine.Scene.SceneObject(engine, "watch");
                engine.KeepAcrossLoads(watch);
                watch.AddComponent<FrameCounter>().OnFrame = () =>
                {
                    // Frames count only once an error is in; the 60th cancels the run, which
                    // otherwise lasts until the source's own time limit.
                    if (errors.Count > 0 && ++framesAfter >= 60) stop.Cancel();
                };
            },
        };
        var code = RealmProgram.Run(["--headless", "--bots", "0", "--data", Path.Combine(_root, "data"), "--content", Content, "--auto-login", "lost"], app, stop.Token);

        Assert.True(removed, "the published tree has no scene bundle of map 1002 to take away");
        // Exactly one error is allowed, so a load that failed again and again would not pass.
        var error = Assert.Single(errors);
        Assert.StartsWith("1002 scene", error);
        Assert.Contains(PlayWiring.MapLoadFailedTip, tips);
        Assert.True(framesAfter >= 60, $"the client stopped {framesAfter} frames after the error (exit {code})\n{output}");
        Assert.Equal(ExitCodes.Ok, code);
    }

    private sealed class FrameCounter : Engine.Scene.Behaviour
    {
        public Action? OnFrame;

        protected override void Update() => OnFrame?.Invoke();
    }
}
