/*
 * Builds two layered sprite players in a real window, lets the orbit run for 3100 ms, captures one
 * frame and checks it. Player assembles a layer from coloured quads, and QuadClip creates each
 * quad when its part first plays. All engine work stays inside WindowThread.Run, which hands back
 * the picture and a few plain values, so the assertions run after the host is gone. The wing
 * depths, the treasure's position and the body's pixels are asserted; the remaining parts are
 * there to be seen in the saved picture.
 */
using System.Numerics;
using Realm.Client.Tests;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Tests.Shared;
using tq.anim;
using tq.game;
using Camera = Realm.Engine.Rendering.Camera;

namespace Client.Tests.Control;

/// <summary>
/// Kept from running beside other collections, because the test swaps process-wide state: the
/// timers, the core clock and the client runtime.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlayerModelLayerWindowCollection : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "sprite player window";
}

/// <summary>
/// Two sprite players drawn in a real window (the display found, else Xvfb), one facing each way: the parts stack
/// in their depths, the mount lifts the rider, the wings go behind the body for the back-facing one, and the magic
/// treasure circles. The clips are flat coloured quads standing in for sprite sheets.
/// </summary>
[Collection(PlayerModelLayerWindowCollection.Name)]
public sealed class PlayerModelLayerWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>A clip that shows one coloured quad, its bottom edge on the node, mirrored when flipped.</summary>
    private sealed class QuadClip(SceneObject owner, Color color, float width, float height, float x = 0) : IMovieClip, ISpriteClipData
    {
        /// <summary>
        /// Null until the first play, so a part that is never played draws nothing.
        /// </summary>
        private SceneObject? _quad;
        public readonly List<int> Played = new();

        public void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction)
        {
            Played.Add(tp);
            // Later plays keep the first quad; a change of status does not alter the picture.
            if (_quad is not null) return;
            _quad = new SceneObject(owner.Engine, "quad");
            // Parented without keeping its world placement, so the quad sits at the node's origin
            // and follows its depth, height and orbit.
            _quad.Transform.SetParent(owner.Transform, false);
            // The bottom edge is at y 0 and x shifts the centre: width 0.45 at x -0.65 spans
            // -0.875 to -0.425. Each of the two triangles is listed in both windings, so the quad
            // is drawn from either side and also when mirrored.
            var m = new Mesh("quad")
            {
                Vertices = [new(x - width / 2, 0, 0), new(x + width / 2, 0, 0), new(x + width / 2, height, 0), new(x - width / 2, height, 0)],
                Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
                Triangles = [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3],
            };
            m.MarkChanged();
            _quad.AddComponent<MeshFilter>().Mesh = m;
            _quad.AddComponent<MeshRenderer>().Material = new Material("quad", "Unlit/Color") { Color = color };
        }

        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public bool IsFlip { get; set; }
        public int FrameCount => 1;
        public void Dispose() { }
        /// <summary>
        /// Nothing has to load, so the callback runs inside this call and the body's height is
        /// known as soon as the layer asks.
        /// </summary>
        public void WhenDataReady(Action ready) => ready();
        public (float x, float y, float width, float height) GetRect(int tp) => (x - width / 2, 0, width, height);
        public void GotoAndStop(int frame, int tp) { }
        public void SetCurrentFrame(int frame) { }
        public (float x, float y, float w, float h) GetBounds(int tp) => GetRect(tp);
        public tq.display.GameSprite? Target { set { } }
        public Action? OnClipDataReady { set { } }
        public void SetOffset(float x, float y) { }
        public string? shaderName { set { } }
        public Realm.Engine.Scene.Color addColor { set { } }
    }

    /// <summary>
    /// 101 is status 1 plus 100, the numbering a mount's front uses when the player faces away.
    /// </summary>
    private static readonly int[] Statuses = [1, 101];

    /// <summary>
    /// The clip needs the node's scene object as its owner, so the node is made first and the clip
    /// last.
    /// </summary>
    private static T Part<T>(Color color, float width, float height, float x = 0) where T : AnimNode, new()
    {
        var n = new T();
        n.setFrames(Statuses.Select(s => new FrameSegment(s, 5, true, 1, 10, 0, 1, 0, 0)));
        n.clip = new QuadClip(n.gameObject!, color, width, height, x);
        return n;
    }

    private static PlayerModelLayer Player(Vector3 at, int dir)
    {
        var layer = new PlayerModelLayer { horseHeight = 40 };
        layer.SetPos(at);
        layer.horse = Part<DirAnimNode>(new Color(0.45f, 0.3f, 0.18f), 1.7f, 0.85f);
        layer.horseFront = Part<AnimNode>(new Color(0.3f, 0.2f, 0.12f), 0.45f, 0.7f, -0.65f);
        layer.body = Part<DirAnimNode>(new Color(0.2f, 0.4f, 0.85f), 0.55f, 1.5f);
        layer.weapon = Part<DirAnimNode>(new Color(0.75f, 0.75f, 0.8f), 0.1f, 1.6f, 0.38f);
        layer.wing = Part<DirAnimNode>(new Color(0.95f, 0.95f, 0.9f), 1.5f, 0.9f);
        layer.treasurePos = Part<DirAnimNode>(new Color(0.9f, 0.15f, 0.15f), 0.18f, 0.18f);
        layer.fabaoNode = Part<AnimNode>(new Color(1f, 0.82f, 0.2f), 0.22f, 0.22f);
        layer.changeDirFrame(1, dir, null);
        // Played on its own, since the treasure's quad exists only from its first play.
        layer.fabaoNode.ChangeFrame(1, null);
        // the layer places the marker; what it shows is its owner's
        layer.treasurePos.ChangeDirFrame(1, dir, null);
        return layer;
    }

    [Fact]
    public void Two_sprite_players_stack_their_parts_and_the_treasure_circles()
    {
        // Without a display the test returns early and counts as passed; the console line is the
        // only trace.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        // A fresh name for each run keeps stored data from leaking between runs. The outer finally
        // deletes the folder.
        var dir = Path.Combine(Path.GetTempPath(), "realm-sprite-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (shot, wingsBehind, wingsBefore, treasure) = WindowThread.Run(() =>
            {
                ClientRuntime.Begin(null);
                using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
                    new EngineOptions { PersistentDataPath = dir, MakeCurrent = true, EchoLogToConsole = false });
                var engine = host.Engine;
                try
                {
                    tq.util.TimerManager.Reset();
                    // Ties the timers to engine time, so the orbit advances with the frames that
                    // are run below.
                    tq.util.CoreClock.AttachEngine(engine);
                    var front = Player(new Vector3(-1.6f, 0, 0), 0);
                    var back = Player(new Vector3(1.6f, 0, 0), 4);
                    var cam = new SceneObject(engine, "Main Camera") { Tag = Camera.MainCameraTag };
                    // The camera stands at z -6 and looks towards +z, so of two parts the one with
                    // the smaller z is nearer and covers the other.
                    cam.Transform.Position = new Vector3(0, 1.4f, -6f);
                    var camera = cam.AddComponent<Camera>();
                    camera.BackgroundColor = new Color(0.2f, 0.24f, 0.3f);
                    camera.FieldOfView = 45;
                    // past half a turn: the treasure has gone behind the body and comes round before it
                    var start = tq.util.TimerManager.getCurrentTime();
                    // Measured on the timers' clock and not in frames, so the end point does not
                    // depend on the frame rate. Each pass runs a frame and then ticks the timers
                    // that move the treasure. With a 5000 ms turn, 3100 ms is past the half at
                    // 2500.
                    while (tq.util.TimerManager.getCurrentTime() - start < 3100)
                    {
                        host.Run(1);
                        tq.util.TimerManager.Tick();
                    }
                    RgbaImage? img = null;
                    // Only registers the callback; the picture arrives during the next Run, which
                    // is why img is read after it.
                    host.CaptureNextFrame(i => img = i);
                    host.Run(1);
                    // Read before the layers are disposed, as their parts go with them. A greater
                    // z means farther from the camera.
                    var result = (img!, back.wing!.z > back.body!.z, front.wing!.z < front.body!.z, front.fabaoNode!.Position);
                    front.Dispose();
                    back.Dispose();
                    return result;
                }
                finally
                {
                    // Puts the clocks back off the engine, which is about to be disposed, so that
                    // later tests do not depend on it. It runs on failure too.
                    tq.util.TimerManager.Reset();
                    tq.util.CoreClock.UseSystemClocks();
                    ClientRuntime.Begin(null);
                }
            });
            var outDir = Environment.GetEnvironmentVariable("REALM_SHOT_DIR") ?? Path.GetTempPath();
            // Written before the assertions, so the picture is there to look at when one fails,
            // and outside the folder deleted below.
            ShotFile.Write(Path.Combine(outDir, "control-sprite-players.png"), WindowShots.Png(shot));
            Console.WriteLine("sprite player screenshot: " + Path.Combine(outDir, "control-sprite-players.png"));

            Assert.True(wingsBehind && wingsBefore, "the back-facing player's wings go behind its body, the other's before it");
            Assert.NotEqual(new Vector3(-1.6f, 0, 0), treasure);
            // the body's blue shows over the mount on both, lifted off the ground
            foreach (var x in new[] { W / 2 - 250, W / 2 + 250 })
            {
                // Seen from 6 units at 45 degrees, a unit is about 145 pixels, so the body's
                // centre lies some 232 pixels from the middle and its 80 pixel width overlaps the
                // sampled 80 columns. Wings 0.9 high cover the lower part of the front-facing body
                // and leave its upper 0.6 in view. 200 is under one percent of the 24,000 pixels
                // sampled.
                var blue = 0;
                for (var y = H / 2 - 200; y < H / 2 + 100; y++)
                    for (var dx = -40; dx < 40; dx++)
                    {
                        var c = shot[x + dx, y];
                        // The body's colour comes to about (51, 102, 217) and passes. Wings and
                        // weapon fail on red, the background on blue, at about 77.
                        if (c.B > 150 && c.R < 90) blue++;
                    }
                Assert.True(blue > 200, $"{blue} body pixels near x {x}");
            }
        }
        finally
        {
            // A folder that is still in use must not turn a passed test into a failed one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
